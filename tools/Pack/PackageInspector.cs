/*
 * Reads one package file and reports on it as text. List and Verify both go through Open, which
 * writes the reason for a failure to the error writer and returns null. They turn that into false,
 * which Program maps to exit code 1.
 */
using System.Globalization;
using Engine.Assets.Format;

namespace Pack;

/// <summary>The list and verify commands over one package file.</summary>
public static class PackageInspector
{
    /// <summary>
    /// On success the caller owns the archive and must dispose it. Read failures and a refused
    /// format both end as one error line with the path in front.
    /// </summary>
    public static PackageArchive? Open(string path, TextWriter errors)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{path}: {e.Message}");
            return null;
        }
        var archive = PackageArchive.TryOpen(data, path, out string error);
        if (archive is null) errors.WriteLine($"{path}: {error}");
        return archive;
    }

    /// <summary>Writes the package name, its dependencies and one line per asset (type, size, CRC, entry, name).</summary>
    public static bool List(string path, TextWriter output, TextWriter errors)
    {
        using var archive = Open(path, errors);
        if (archive is null) return false;
        var index = archive.Index;
        output.WriteLine($"package {index.Name}");
        // A lone "-" marks an empty list, so the line always has a value.
        output.WriteLine("dependencies " + (index.Dependencies.Count == 0 ? "-" : string.Join(" ", index.Dependencies)));
        // Kind is padded to 9 on the right, size to 10 on the left, and the CRC has 8 hex digits:
        // 0x1a2b shows as 00001a2b.
        foreach (var a in index.Assets)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{AssetKinds.ToName(a.Kind),-9} {a.Size,10} {a.Crc:x8} {a.Entry} {a.Name}"));
        return true;
    }

    /// <summary>Opens the package and reads every payload against its CRC.</summary>
    public static bool Verify(string path, TextWriter output, TextWriter errors)
    {
        using var archive = Open(path, errors);
        if (archive is null) return false;
        if (!archive.VerifyAll(out string error))
        {
            errors.WriteLine($"{path}: {error}");
            return false;
        }
        output.WriteLine($"{path}: ok, {archive.Index.Assets.Count} assets");
        return true;
    }
}
