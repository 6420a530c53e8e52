/*
 * Lets the test assembly double as a download process: Main checks the arguments, then Download
 * registers one QVDownload and steps the object updates until its delegate reports.
 */
using QVFramework;

namespace Client.Tests;

public static class Program
{
    /// <summary>"download URL PATH MD5": runs one download to its end, printing its position as it goes.</summary>
    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "download") return Download(args[1], args[2], args[3]);
        Console.Error.WriteLine("this assembly holds tests; run it with dotnet test");
        return 2;
    }

    private static int Download(string url, string path, string md5)
    {
        var d = new QVDownload();
        int result = int.MinValue;
        d.mCompleteDelegate = (code, _) => result = code;
        QVObject.sRegister("download", d);
        d.downloadFile(url, path, md5, true);
        // int.MinValue stands for "no result yet"; the delegate's code ends the loop.
        while (result == int.MinValue)
        {
            QVObject.sUpdate(0.016f, 0.016f);
            Thread.Sleep(10);
        }
        return result == 1 ? 0 : 1;
    }
}
