using System.Text;

namespace Pack;

/// <summary>What a build produces: the packaged files by name (relative to the packaged assets root) and the built-in "fileList" text.</summary>
public sealed class PackOutput(SortedDictionary<string, byte[]> files, string fileList)
{
    private const string StagedSuffix = ".pack-new";
    private const string ReplacedSuffix = ".pack-old";

    public SortedDictionary<string, byte[]> Files { get; } = files;

    /// <summary>Record form: "name,md5" per packaged file, joined by ";", no ";" after the last.</summary>
    public string FileList { get; } = fileList;

    /// <summary>
    /// Writes the packages under <paramref name="assetsDirectory"/> and "fileList.txt" under
    /// <paramref name="resourcesDirectory"/>, all or nothing: every changed file is first written beside
    /// the one it replaces and moved into place only when all were written, so a failure leaves the
    /// previous build whole. Packaged files the previous "fileList" named that this build no longer has
    /// are removed.
    /// </summary>
    public void WriteTo(string assetsDirectory, string? resourcesDirectory)
    {
        var targets = new List<(string Path, byte[] Bytes)>();
        foreach (var (name, bytes) in Files)
            targets.Add((PathOf(assetsDirectory, name), bytes));
        string? fileListPath = resourcesDirectory is null ? null : Path.Combine(resourcesDirectory, PackBuilder.FileListName + ".txt");
        var stale = fileListPath is null ? [] : PreviousFiles(fileListPath).Where(n => !Files.ContainsKey(n)).ToList();
        // The list goes last, so it never names a build that is not in place.
        if (fileListPath is not null) targets.Add((fileListPath, Encoding.UTF8.GetBytes(FileList)));

        // Unchanged files keep their time stamps, so incremental builds downstream stay quiet.
        var changed = targets.Where(t => !File.Exists(t.Path) || !File.ReadAllBytes(t.Path).AsSpan().SequenceEqual(t.Bytes)).ToList();
        var staged = new List<string>();
        try
        {
            foreach (var (path, bytes) in changed)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                staged.Add(path);
                File.WriteAllBytes(path + StagedSuffix, bytes);
            }
        }
        catch
        {
            foreach (var path in staged) TryDelete(path + StagedSuffix);
            throw;
        }

        var placed = new List<string>();
        try
        {
            foreach (var path in staged)
            {
                if (File.Exists(path)) File.Move(path, path + ReplacedSuffix, overwrite: true);
                placed.Add(path);
                File.Move(path + StagedSuffix, path);
            }
        }
        catch
        {
            foreach (var path in placed)
            {
                if (File.Exists(path + ReplacedSuffix)) File.Move(path + ReplacedSuffix, path, overwrite: true);
                else TryDelete(path);
            }
            foreach (var path in staged) TryDelete(path + StagedSuffix);
            throw;
        }
        foreach (var path in placed) TryDelete(path + ReplacedSuffix);
        foreach (var name in stale) RemoveWithEmptyFolders(assetsDirectory, name);
    }

    private static string PathOf(string assetsDirectory, string name) =>
        Path.Combine(assetsDirectory, name.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The file names of an earlier "fileList"; none when there is none or it cannot be read.</summary>
    private static IEnumerable<string> PreviousFiles(string fileListPath)
    {
        string text;
        try
        {
            if (!File.Exists(fileListPath)) return [];
            text = File.ReadAllText(fileListPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        // Only names that could be outputs of a build: a hand-edited list must not remove anything outside.
        return text.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split(',')[0])
            .Where(n => n.Length > 0 && !n.StartsWith('/') && !n.Contains('\\') && n.Split('/').All(s => s.Length > 0 && s != "." && s != ".."));
    }

    private static void RemoveWithEmptyFolders(string assetsDirectory, string name)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assetsDirectory));
        string path = PathOf(assetsDirectory, name);
        TryDelete(path);
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(path)); dir is not null && dir.Length > root.Length; dir = Path.GetDirectoryName(dir))
        {
            try
            {
                if (Directory.EnumerateFileSystemEntries(dir).Any()) break;
                Directory.Delete(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                break;
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
