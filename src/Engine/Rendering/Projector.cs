namespace Engine;

/// <summary>
/// Casts its material onto the renderers in its frustum: each receiver on a layer it does not ignore is
/// drawn again with the material, which reads the projector's matrix. Main thread only.
/// </summary>
public sealed class Projector : Behaviour
{
    private static readonly List<Projector> _enabled = [];

    static Projector() => EngineLoop.AddResetHandler(_enabled.Clear);

    [SerializeField] private bool _orthographic = true;
    [SerializeField] private float _orthographicSize = 10f;
    [SerializeField] private float _nearClipPlane = 0.1f;
    [SerializeField] private float _farClipPlane = 100f;
    [SerializeField] private float _fieldOfView = 60f;
    [SerializeField] private float _aspectRatio = 1f;
    [SerializeField] private int _ignoreLayers;
    [SerializeField] private Material? _material;

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }
    public float AspectRatio { get => _aspectRatio; set => _aspectRatio = value; }

    /// <summary>Layers whose renderers receive nothing.</summary>
    public int IgnoreLayers { get => _ignoreLayers; set => _ignoreLayers = value; }

    public Material? Material { get => _material ? _material : null; set => _material = value; }

    /// <summary>The enabled projectors on active objects.</summary>
    internal static IReadOnlyList<Projector> AllEnabled => _enabled;

    /// <summary>World space to the projector's clip space (x and y from -1 to 1 inside its frustum, z from -1 at the near plane to 1 at the far one).</summary>
    public Matrix4x4 WorldToProjectorMatrix
    {
        get
        {
            var t = Transform;
            var view = Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One).Inverse;
            var projection = _orthographic
                ? Matrix4x4.Ortho(-_orthographicSize * _aspectRatio, _orthographicSize * _aspectRatio, -_orthographicSize, _orthographicSize, _nearClipPlane, _farClipPlane)
                : Matrix4x4.Perspective(_fieldOfView, _aspectRatio, _nearClipPlane, _farClipPlane);
            return projection * view;
        }
    }

    protected override void OnEnable() => _enabled.Add(this);

    protected override void OnDisable() => _enabled.Remove(this);
}
