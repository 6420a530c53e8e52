using Engine;
using Engine.UI;

namespace Plugins.Media.Video;

/// <summary>
/// A UI graphic that shows the frame of its player (<see cref="Player"/>), or <see cref="DefaultTexture"/>
/// until the first frame arrives (nothing when that is unset). Main thread only.
/// </summary>
public class VideoDisplay : RawImage
{
    [SerializeField] private MediaPlayer? _mediaPlayer;
    [SerializeField] private Texture? _defaultTexture;

    public MediaPlayer? Player { get => _mediaPlayer ? _mediaPlayer : null; set => _mediaPlayer = value; }

    public Texture? DefaultTexture { get => _defaultTexture; set => _defaultTexture = value; }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Texture = Player?.FrameTexture ?? DefaultTexture;
    }
}
