using Engine.Rendering;

namespace Engine;

/// <summary>
/// Base of components that draw: materials (one per sub-mesh), enabled flag, sort order. The render
/// pass finds every live renderer through <see cref="All"/>. Main thread only.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly List<Renderer> _registry = [];

    // Stored state (copies and templates carry it); the rest is run-time state.
    [SerializeField] private Material?[] _sharedMaterials = [];
    [SerializeField] private bool _enabled = true;
    [SerializeField] private int _sortingOrder;
    [SerializeField] private int _sortingLayerId;
    [SerializeField] private string _sortingLayerName = "Default";
    [SerializeField] private ShadowCastingMode _shadowCastingMode = ShadowCastingMode.On;
    [SerializeField] private bool _receiveShadows = true;
    private bool _materialsInstanced;
    private MaterialPropertyBlock? _propertyBlock;

    /// <summary>Copies this renderer's property values into <paramref name="dest"/> (empty when none were set).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_propertyBlock is null) dest.Clear();
        else dest.CopyFrom(_propertyBlock);
    }

    /// <summary>Stores a copy of the values; none clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null) { _propertyBlock = null; return; }
        (_propertyBlock ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    protected Renderer()
    {
        _registry.Add(this);
        Order = _registry.Count == 1 ? 0 : _registry[^2].Order + 1;
    }

    /// <summary>Creation order, the last tie-break when sorting.</summary>
    internal long Order { get; }

    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => this && Enabled && GameObject.ActiveInHierarchy;

    /// <summary>True when some camera drew it in the last frame.</summary>
    public bool IsVisible { get; internal set; }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Which installed light map this renderer reads (<see cref="LightmapSettings"/>); -1 for none.</summary>
    public int LightmapIndex { get => _lightmapIndex; set => _lightmapIndex = value; }

    /// <summary>Where in its light map this renderer's second texture coordinates fall: scale x, scale y, offset x, offset y.</summary>
    public Vector4 LightmapScaleOffset { get => _lightmapScaleOffset; set => _lightmapScaleOffset = value; }

    [SerializeField] private int _lightmapIndex = -1;
    [SerializeField] private Vector4 _lightmapScaleOffset = new(1f, 1f, 0f, 0f);

    /// <summary>The sorting layer's id (<see cref="SortingLayer"/>); a known id also sets the name.</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => SortingLayer.AssignId(value, ref _sortingLayerId, ref _sortingLayerName);
    }

    /// <summary>The sorting layer's name; setting it sets the id the table gives that name (0 for a name it lacks).</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => SortingLayer.AssignName(value, ref _sortingLayerId, ref _sortingLayerName);
    }

    public ShadowCastingMode ShadowCastingMode { get => _shadowCastingMode; set => _shadowCastingMode = value; }

    public bool ReceiveShadows { get => _receiveShadows; set => _receiveShadows = value; }

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 && _sharedMaterials[0] ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = [value];
            else _sharedMaterials[0] = value;
            _materialsInstanced = false;
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value is null ? [] : (Material?[])value.Clone();
            _materialsInstanced = false;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access.</summary>
    public Material? Material
    {
        get
        {
            InstanceMaterials();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    public Material?[] Materials
    {
        get
        {
            InstanceMaterials();
            return SharedMaterials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>World-space box around what it draws.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = GetMesh();
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The geometry the render pass draws for this renderer, or none.</summary>
    internal abstract Mesh? GetMesh();

    /// <summary>The materials the render pass draws with, one per sub-mesh; renderers that bring their own texture override it.</summary>
    internal virtual Material?[] GetDrawMaterials() => _sharedMaterials;

    /// <summary>Live renderers, oldest first; destroyed ones are dropped on the way.</summary>
    internal static IReadOnlyList<Renderer> All
    {
        get
        {
            _registry.RemoveAll(r => r.IsDestroyed);
            return _registry;
        }
    }

    private void InstanceMaterials()
    {
        if (_materialsInstanced) return;
        for (int i = 0; i < _sharedMaterials.Length; i++)
        {
            var m = _sharedMaterials[i];
            if (m) _sharedMaterials[i] = new Material(m!) { Name = m!.Name };
        }
        _materialsInstanced = true;
    }
}
