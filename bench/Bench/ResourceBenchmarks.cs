/*
 * Times two resource paths with BenchmarkDotNet: reading a whole package file, and cycling objects
 * through a pool. Each class builds its data in the global setup, so the timed methods hold little
 * beyond the work compared. The package setup writes one temporary file that both package
 * benchmarks read and the cleanup deletes with its folder.
 */
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Format;
using QVFramework;

namespace Bench;

/// <summary>
/// Opening a 100 MB package (every payload checked) and loading all its assets, beside `unzip -p` of
/// the same file to /dev/null, which inflates and checks every entry once.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class PackageOpenBenchmarks
{
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Directory.CreateTempSubdirectory("bench-package").FullName, "big.ab");
        var random = new Random(7);
        // The fixed seed gives the same text in each process, so runs stay comparable. A word is
        // one letter repeated one to nine times.
        var words = Enumerable.Range(0, 4096).Select(_ => new string((char)('a' + random.Next(26)), 1 + random.Next(9))).ToArray();
        var assets = new List<PackageAsset>();
        for (int i = 0; i < 100; i++)
        {
            // Appending stops at the first length of 1,048,576 or more; the last round adds at
            // most 13 characters, so an asset overshoots by 12 bytes at most.
            var text = new StringBuilder(1 << 20);
            while (text.Length < 1 << 20) text.Append(words[random.Next(words.Length)]).Append(random.Next(1000)).Append(' ');
            assets.Add(new PackageAsset("A" + i, AssetKind.Text, Encoding.ASCII.GetBytes(text.ToString())));
        }
        File.WriteAllBytes(_path, PackageWriter.Write("big.ab", [], assets));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_path)!, true);

    [Benchmark(Baseline = true)]
    public int Unzip_to_dev_null()
    {
        // The operand after the command text becomes $0, so the path needs no escaping inside the
        // script.
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", "unzip -p \"$0\" > /dev/null", _path]))!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark]
    public int Open_and_load_all_assets()
    {
        var package = AssetPackage.LoadFromFile(_path) ?? throw new InvalidOperationException("package did not open");
        int n = package.LoadAllAssets().Length;
        package.Unload(true);
        return n;
    }
}

/// <summary>10,000 takes and returns of a pooled copy; after warm-up nothing is allocated.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PoolBenchmarks
{
    private QVResManager.PoolInfo _pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        var template = new GameObject("PooledTemplate");
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<ParticleSystem>();
        _pool = new QVResManager.PoolInfo("Pooled", QVResManager.Instance, template, 1, -1);
        for (int i = 0; i < 100; i++) _pool.Get(null)!.Release();
    }

    [Benchmark]
    public int Get_and_release_10000()
    {
        int n = 0;
        for (int i = 0; i < 10_000; i++)
        {
            var node = _pool.Get(null)!;
            node.Release();
            // Validity is read after the release, so n counts copies that are still valid once
            // returned.
            n += node.valid ? 1 : 0;
        }
        return n;
    }
}
