/*
 * Prepares the input files in a folder and leaves a marker there, so that later calls with the
 * same sizes return at once. Ensure writes plain files through Write, has shell commands pack them
 * through Run, and creates the marker as its last step. A run that stops with an exception leaves
 * no marker, and the next call starts again from an empty folder.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>Makes the file benchmarks' data once per machine: a tree as tar.gz and zip, an .lzma file and one large file.</summary>
internal static class BenchData
{
    private const int MiB = 1 << 20;

    public static void Ensure(string dir, int treeMiB, int lzmaMiB, int bigMiB)
    {
        // The sizes are part of the name, so changing one of them misses the marker and rebuilds
        // everything.
        string marker = Path.Combine(dir, $"ready-{treeMiB}-{lzmaMiB}-{bigMiB}");
        if (File.Exists(marker)) return;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        string tree = Path.Combine(dir, "tree");
        var random = new Random(1);
        for (int i = 0; i < treeMiB; i++)
            Write(Path.Combine(tree, "d" + (i % 10), "f" + i + ".bin"), MiB, random);
        Run(dir, "tar -C tree -cf - . | gzip -1 > tree.tar.gz");
        Run(dir, "cd tree && zip -q -1 -r ../tree.zip .");
        Write(Path.Combine(dir, "lzma.bin"), lzmaMiB * MiB, random);
        Run(dir, "xz --format=lzma -1 -T1 -c lzma.bin > data.lzma && rm lzma.bin");
        Write(Path.Combine(dir, "big.bin"), bigMiB * MiB, random);
        Directory.Delete(tree, true);
        File.WriteAllText(marker, "");
    }

    /// <summary>Alternating 64 KiB blocks of random bytes and of one repeated byte.</summary>
    private static void Write(string path, long length, Random random)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        var block = new byte[1 << 16];
        // One MiB takes 16 blocks, eight random and eight of a single letter; the length passed to
        // the write below cuts the last block when the total is no multiple of 64 KiB.
        for (long at = 0, i = 0; at < length; at += block.Length, i++)
        {
            if (i % 2 == 0) random.NextBytes(block);
            else Array.Fill(block, (byte)('a' + i % 26));
            file.Write(block, 0, (int)Math.Min(block.Length, length - at));
        }
    }

    private static void Run(string dir, string command)
    {
        var psi = new ProcessStartInfo("/bin/sh") { WorkingDirectory = dir };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(command + " failed");
    }
}
