namespace Engine;

/// <summary>
/// Where requests for sprite atlases that are not loaded go: a handler (the game's atlas manager) loads
/// the atlas of the tag and hands it to the callback. Main thread only.
/// </summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised with the atlas tag and the callback that takes the atlas (or none).</summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>
    /// Asks for the atlas of <paramref name="tag"/>. The callback is called once: by the handler, or
    /// with none when there is no handler; a handler that throws is logged and the callback gets none.
    /// </summary>
    public static void RequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        bool answered = false;
        void Answer(SpriteAtlas? atlas)
        {
            if (answered) return;
            answered = true;
            callback(atlas);
        }
        var handlers = AtlasRequested;
        if (handlers is null)
        {
            Answer(null);
            return;
        }
        try
        {
            handlers(tag, Answer);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Answer(null);
        }
    }

    internal static void Reset() => AtlasRequested = null;
}
