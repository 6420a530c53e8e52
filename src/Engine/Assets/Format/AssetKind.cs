namespace Engine.Assets.Format;

/// <summary>The kinds of asset a package can hold; the index spells them by <see cref="AssetKinds.ToName"/>.</summary>
public enum AssetKind
{
    Text,
    Texture,
    Sprite,
    SpriteAtlas,
    Material,
    Shader,
    Font,
    Audio,
    Mesh,
    Animation,
    Template,
    Manifest,
}
