using Engine;

namespace Pack.Tests;

/// <summary>A component of the sample template with references inside the template and to assets.</summary>
#pragma warning disable CS0649 // set by templates
public sealed class PanelView : Behaviour
{
    [SerializeField] private Sprite? _icon;
    [SerializeField] private Material? _material;
    [SerializeField] private Texture2D? _texture;
    [SerializeField] private Transform? _label;

    public Sprite? Icon => _icon;
    public Material? Material => _material;
    public Texture2D? Texture => _texture;
    public Transform? Label => _label;
}
#pragma warning restore CS0649
