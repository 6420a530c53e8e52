namespace QVFramework;

/// <summary>LZMA archive service; so far only its callback types.</summary>
public class QVZipArchiver : QVObject
{
    public delegate void ProgressCallback(long curSize, long totalSize);

    /// <summary>Raised on finish and on failure.</summary>
    public delegate void FinishCallback();
}
