using Engine;

namespace Plugins.Media.Video;

/// <summary>The video plug-in's player. Main thread only.</summary>
public class MediaPlayer : Behaviour
{
    /// <summary>Receives a frame extracted from the video as a texture.</summary>
    public delegate void ProcessExtractFrame(Texture2D texture);
}
