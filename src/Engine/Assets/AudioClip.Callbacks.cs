namespace Engine;

public sealed partial class AudioClip
{
    /// <summary>Fills the buffer with the next samples of a streamed clip.</summary>
    public delegate void PCMReaderCallback(float[] data);

    /// <summary>The read position of a streamed clip moved to the given sample.</summary>
    public delegate void PCMSetPositionCallback(int position);
}
