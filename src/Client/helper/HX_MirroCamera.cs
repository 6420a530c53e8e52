using Engine;

/// <summary>Keeps the mirror camera at the reflection of the main camera's position in the mirror plane (its local x-z plane). Main thread only.</summary>
public class HX_MirroCamera : Behaviour
{
    [SerializeField]
    public GameObject? mirrorPlane;

    [SerializeField]
    public Camera? mainCamera;

    public Camera? mirrorCamera;

    protected override void Start() => mirrorCamera = GetComponent<Camera>();

    protected override void Update()
    {
        if (mirrorPlane is null || !mirrorPlane || mainCamera is null || !mainCamera || mirrorCamera is null || !mirrorCamera) return;
        var plane = mirrorPlane.Transform;
        var local = plane.InverseTransformPoint(mainCamera.Transform.Position);
        mirrorCamera.Transform.Position = plane.TransformPoint(new Vector3(local.X, -local.Y, local.Z));
    }
}
