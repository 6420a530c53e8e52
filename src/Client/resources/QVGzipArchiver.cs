namespace QVFramework;

/// <summary>Gzip and tar extraction service; so far only its callback types.</summary>
public class QVGzipArchiver : QVObject
{
    public delegate void ProgressCallback(long curSize, long totalSize);

    /// <summary>Raised on finish and on failure.</summary>
    public delegate void FinishCallback();
}
