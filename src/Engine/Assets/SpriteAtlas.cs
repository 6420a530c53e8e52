namespace Engine;

/// <summary>A texture with named sprites cut from it; the sprites share the atlas's texture.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Sprite[] _sprites;

    public SpriteAtlas(Texture2D texture, IEnumerable<Sprite> sprites, string? name = null) : base(name)
    {
        Texture = texture;
        _sprites = sprites.ToArray();
    }

    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite of that name (exact, then ignoring case), or null.</summary>
    public Sprite? GetSprite(string name) =>
        Array.Find(_sprites, s => s.Name == name) ?? Array.Find(_sprites, s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();

    protected override EngineObject CopyAsset() => new SpriteAtlas(Texture, _sprites, Name);
}
