using Engine;

namespace Game;

/// <summary>Keeps a UI element over a point of a 3D object: the point, seen by the game camera, placed where the UI camera shows that spot. Main thread only.</summary>
public class UIFollowTarget : Behaviour
{
    public Transform? target;
    public Camera? gameCamera;
    public Camera? uiCamera;
    public Vector3 posShift;
    [NonSerialized] public Transform? mTrans;

    protected override void Awake() => mTrans = Transform;

    protected override void Start()
    {
        if (target)
        {
            if (!gameCamera) gameCamera = Camera.Main;
            if (!uiCamera)
            {
                var ui = GameObject.Find("UICamera");
                if (ui) uiCamera = ui!.GetComponent<Camera>();
            }
        }
        Follow();
    }

    protected override void Update() => Follow();

    public void SetFollowTarget(Transform? trans, Vector3 pos)
    {
        target = trans;
        posShift = pos;
    }

    private void Follow()
    {
        if (!target || !gameCamera || !uiCamera || mTrans is null) return;
        var parent = mTrans.Parent;
        if (parent is null) return;
        var world = target!.TransformPoint(posShift);
        var viewport = gameCamera!.WorldToViewportPoint(world);
        var onUi = uiCamera!.ViewportToWorldPoint(viewport);
        var local = parent.InverseTransformPoint(onUi);
        mTrans.LocalPosition = new Vector3(local.X, local.Y, 0f);
    }
}
