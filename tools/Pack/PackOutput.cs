namespace Pack;

/// <summary>What a build produces: the packaged files by name (relative to the packaged assets root) and the built-in "fileList" text.</summary>
public sealed class PackOutput(SortedDictionary<string, byte[]> files, string fileList)
{
    public SortedDictionary<string, byte[]> Files { get; } = files;

    /// <summary>Record form: "name,md5" per packaged file, joined by ";", no ";" after the last.</summary>
    public string FileList { get; } = fileList;

    /// <summary>Writes the packages under <paramref name="assetsDirectory"/> and "fileList.txt" under <paramref name="resourcesDirectory"/>.</summary>
    public void WriteTo(string assetsDirectory, string? resourcesDirectory)
    {
        foreach (var (name, bytes) in Files)
        {
            string path = Path.Combine(assetsDirectory, name.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteIfChanged(path, bytes);
        }
        if (resourcesDirectory is not null)
        {
            Directory.CreateDirectory(resourcesDirectory);
            WriteIfChanged(Path.Combine(resourcesDirectory, PackBuilder.FileListName + ".txt"),
                System.Text.Encoding.UTF8.GetBytes(FileList));
        }
    }

    // Unchanged files keep their time stamps, so incremental builds downstream stay quiet.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
