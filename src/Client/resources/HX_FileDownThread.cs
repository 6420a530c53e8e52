/// <summary>Script file downloader thread; so far only its callback types.</summary>
public class HX_FileDownThread
{
    public delegate void DownloadProcessCall(int total, int cur, int nowCount);

    public delegate void CompletedCall(int code, string err);
}
