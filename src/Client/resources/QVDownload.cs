namespace QVFramework;

/// <summary>Resumable download service; so far only its callback types.</summary>
public class QVDownload : QVObject
{
    /// <summary>Progress: total bytes and bytes done.</summary>
    public delegate void DownloadProcessCall(int totle, int cur);

    /// <summary>Completion: 1 success, 0 failure, -1 not found, -2 digest mismatch.</summary>
    public delegate void CompletedCall(int code, string err);
}
