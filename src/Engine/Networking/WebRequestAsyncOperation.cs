namespace Engine;

/// <summary>The running send of a <see cref="WebRequest"/>; done on the main thread once the answer is in place.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal void Ready()
    {
        ReportProgress(1f);
        MarkReady();
    }
}
