/*
 * Writes the test schemas to a temporary folder, compiles them once with protoc and keeps the
 * descriptor bytes, from which NewPool fills a fresh pool for each caller. Encode and Decode then
 * start one protoc process per call against the same folder, so they work only until Dispose
 * deletes it.
 */
using System.Diagnostics;
using System.Text;
using Scripting.Modules.Pb;

namespace Scripting.Tests.Pb;

/// <summary>
/// Debian's protoc as the peer: compiles the test schemas to a descriptor set and encodes and
/// decodes text-format messages. Every run is bounded in time; the work folder is removed at the end.
/// </summary>
public sealed class ProtocFixture : IDisposable
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(30);
    private readonly DirectoryInfo _dir;

    public ProtocFixture()
    {
        _dir = Directory.CreateTempSubdirectory("pb-protoc-");
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "common"));
        Directory.CreateDirectory(Path.Combine(_dir.FullName, "test"));
        File.WriteAllText(Path.Combine(_dir.FullName, "common", "common.proto"), TestProtos.Common);
        File.WriteAllText(Path.Combine(_dir.FullName, "test", "all_types.proto"), TestProtos.AllTypes);
        DescriptorSetPath = Path.Combine(_dir.FullName, "all.pb");
        // The imported file has to be in the set as well, because test.AllTypes refers to
        // common.Shared.
        Run(["-I", _dir.FullName, "--descriptor_set_out=" + DescriptorSetPath, "--include_imports", "test/all_types.proto"], []);
        DescriptorSet = File.ReadAllBytes(DescriptorSetPath);
    }

    public string DescriptorSetPath { get; }

    public byte[] DescriptorSet { get; }

    public PbTypePool NewPool()
    {
        var pool = new PbTypePool();
        pool.Load(DescriptorSet);
        return pool;
    }

    /// <summary>Text format in, wire format out.</summary>
    public byte[] Encode(string type, string text) =>
        Run(["-I", _dir.FullName, "--encode=" + type, "test/all_types.proto"], Encoding.UTF8.GetBytes(text));

    /// <summary>Wire format in, protoc's text format out.</summary>
    public string Decode(string type, byte[] data) =>
        Encoding.UTF8.GetString(Run(["-I", _dir.FullName, "--decode=" + type, "test/all_types.proto"], data));

    private static byte[] Run(string[] args, byte[] input)
    {
        var info = new ProcessStartInfo("protoc")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("protoc did not start");
        var stdout = new MemoryStream();
        // Both output pipes are drained in the background while input is written; otherwise protoc
        // could block on a full pipe and never exit.
        var copy = process.StandardOutput.BaseStream.CopyToAsync(stdout);
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end, which protoc waits for when encoding or decoding.
        process.StandardInput.Close();
        if (!process.WaitForExit(_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("protoc did not finish");
        }
        // The process can exit before the copy has taken the last bytes, so stdout is complete
        // only after this wait.
        copy.Wait(_timeout);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"protoc {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.ToArray();
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error does not fail the test run.
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}
