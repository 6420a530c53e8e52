/*
 * Compares the client's file operations with command-line tools on identical input. Setup makes
 * sure the shared data exists, chooses an output folder for this process and starts the server
 * that both download benchmarks read from. Before each iteration Clean empties the output folder,
 * and each benchmark then performs one whole operation, the baselines by starting a process
 * through Tool. A failed tool, unzip job or download throws instead of yielding a time.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using QVFramework;

namespace Bench;

/// <summary>
/// Unpacking, hashing and downloading, each beside the system's own tool on the same data in the same run
/// (the tool is the baseline of its category, so Ratio is ours / tool). The data is made at the first run
/// (mixed random and repetitive blocks) and kept in a folder under the system's temporary folder, so the
/// benchmark processes share it; every iteration is one whole operation.
/// </summary>
[Config(typeof(Config))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class FileBenchmarks
{
    private sealed class Config : ManualConfig
    {
        /// <summary>
        /// The in-process toolchain runs the benchmarks inside the host process, with one warm-up
        /// and three measured iterations, as one operation is long.
        /// </summary>
        public Config() => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1)
            .WithIterationCount(3).WithToolchain(InProcessEmitToolchain.Instance));
    }

    // Sizes in MiB.
    private const int TreeSize = 200, LzmaSize = 50, BigSize = 1024;

    private static readonly string _data = Path.Combine(Path.GetTempPath(), "client-bench-files");
    private string _out = "";
    private NginxProcess? _nginx;

    [GlobalSetup]
    public void Setup()
    {
        BenchData.Ensure(_data, TreeSize, LzmaSize, BigSize);
        // The process id keeps two runs at the same time from emptying each other's output, while
        // the input data stays shared.
        _out = Path.Combine(_data, "out-" + Environment.ProcessId);
        _nginx = new NginxProcess(_data);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is null when Setup threw before starting it.
        _nginx?.Dispose();
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
    }

    [IterationSetup]
    public void Clean()
    {
        // Unpacking must not meet files of the previous iteration, and the folder has to exist
        // again because tar's -C option does not create it.
        if (Directory.Exists(_out)) Directory.Delete(_out, true);
        Directory.CreateDirectory(_out);
    }

    [BenchmarkCategory("tar.gz"), Benchmark(Baseline = true)]
    public void TarGz_tar() => Tool("tar", "-xzf", Path.Combine(_data, "tree.tar.gz"), "-C", _out);

    [BenchmarkCategory("tar.gz"), Benchmark]
    public void TarGz_client() => GZipFile.UnGzip(new GZipFile.UnGzipInfo { inPath = Path.Combine(_data, "tree.tar.gz"), outPath = _out });

    [BenchmarkCategory("zip"), Benchmark(Baseline = true)]
    public void Zip_unzip() => Tool("unzip", "-q", Path.Combine(_data, "tree.zip"), "-d", _out);

    [BenchmarkCategory("zip"), Benchmark]
    public void Zip_client()
    {
        var archiver = new QVZipFileArchiver();
        archiver.init(Path.Combine(_data, "tree.zip"), "", "");
        // The copy runs as a job that is polled every millisecond or so, which adds at most a
        // small wait to the measured time.
        var job = archiver.asyncCopyTo(_out);
        while (!job.isDone) Thread.Sleep(1);
        if (job.isFailed) throw new InvalidOperationException(job.errorText);
        archiver.release();
    }

    /// <summary>
    /// The redirection into a file needs a shell; the tool's start therefore includes that of sh.
    /// </summary>
    [BenchmarkCategory("lzma"), Benchmark(Baseline = true)]
    public void Lzma_xz() => Tool("/bin/sh", "-c", $"xz --format=lzma -dc '{Path.Combine(_data, "data.lzma")}' > '{Path.Combine(_out, "data")}'");

    [BenchmarkCategory("lzma"), Benchmark]
    public void Lzma_client() => QVLzmaArchiver.LzmaDeCompress(Path.Combine(_data, "data.lzma"), Path.Combine(_out, "data"));

    [BenchmarkCategory("md5"), Benchmark(Baseline = true)]
    public void Md5_md5sum() => Tool("md5sum", Path.Combine(_data, "big.bin"));

    [BenchmarkCategory("md5"), Benchmark]
    public string Md5_client() => QVUtility.GetMD5HashFromFile(Path.Combine(_data, "big.bin"));

    [BenchmarkCategory("download"), Benchmark(Baseline = true)]
    public void Download_curl() => Tool("curl", "-s", "-f", "-o", Path.Combine(_out, "big.bin"), _nginx!.Url("big.bin"));

    [BenchmarkCategory("download"), Benchmark]
    public void Download_client()
    {
        var d = new QVDownload();
        // The minimum value means that no result has arrived; the delegate replaces it and so ends
        // the loop below.
        int code = int.MinValue;
        d.mCompleteDelegate = (c, _) => code = c;
        d.downloadFile(_nginx!.Url("big.bin"), Path.Combine(_out, "big.bin"), false);
        while (code == int.MinValue)
        {
            // The download is driven by these update calls, as by a game loop, with a fixed step
            // of 16 ms whatever time really passed.
            d.onUpdate(0.016f, 0.016f);
            Thread.Sleep(1);
        }
        // Only code 1 counts as success here.
        if (code != 1) throw new InvalidOperationException("download failed: " + code);
    }

    private static void Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting, because a child blocked on a full pipe would
        // never exit.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(file + " failed");
    }
}
