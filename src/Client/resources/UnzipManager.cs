using System.Collections;
using Engine;
using QVFramework;

/// <summary>
/// Extracts a zip into a folder on the main thread, one file per frame, announcing each entry and the end
/// to the scripts ("DownFile" messages), and deletes the zip when done. Entries that would land outside
/// the folder (a link already in the folder is followed for the check) and link entries are announced
/// but not written. Each file is put in place only once its CRC-32 matches. A failure (a damaged entry
/// included) ends the extraction with the message ("DownFile", "EVENT_FILE_UNPRESS_FAIL", error) and
/// keeps the zip.
/// </summary>
public class UnzipManager : Behaviour
{
    public string zipFilePath = "";
    public string outputFolderPath = "";

    public void StartUnzip(string zipPath, string outputFolder)
    {
        zipFilePath = zipPath;
        outputFolderPath = outputFolder;
        StartRoutine(Unzip());
    }

    private IEnumerator Unzip()
    {
        var scripts = QVObject.sGetObject(QVConfig_Module.MODULE_SCTIPT) as IQVScripts;
        Extraction? x = null;
        string? failure = null;
        try
        {
            x = new Extraction(zipFilePath, outputFolderPath);
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        while (x != null && failure == null)
        {
            bool wrote;
            try
            {
                if (!x.Next(scripts, out wrote)) break;
            }
            catch (Exception e)
            {
                failure = e.Message;
                break;
            }
            if (wrote) yield return null;
        }
        x?.Dispose();
        if (failure != null)
        {
            QVLog.LogError("unzip failed: " + zipFilePath + ": " + failure, QVLog.LogType.Download);
            scripts?.postMessage(new object[] { "DownFile", "EVENT_FILE_UNPRESS_FAIL", failure });
            yield break;
        }
        QVFile.delete(x!.ZipPath);
        scripts?.postMessage(new object[] { "DownFile", "EVENT_FILE_UNPRESS_OVER", "" });
    }

    /// <summary>One extraction's open archive and position.</summary>
    private sealed class Extraction : IDisposable
    {
        private readonly SharpCompress.Archives.IArchive _archive;
        private readonly List<SharpCompress.Archives.IArchiveEntry> _entries;
        private readonly string _root;
        private readonly byte[] _buffer = new byte[81920];
        private int _current;

        public Extraction(string zipPath, string folder)
        {
            ZipPath = zipPath;
            _archive = ZipEntries.Open(zipPath, null);
            _entries = _archive.Entries.ToList();
            _root = ArchivePaths.Root(folder);
        }

        public string ZipPath { get; }

        /// <summary>Handles the next entry; false after the last. <paramref name="wrote"/>: a file was written (the frame is spent).</summary>
        public bool Next(IQVScripts? scripts, out bool wrote)
        {
            wrote = false;
            if (_current >= _entries.Count) return false;
            var entry = _entries[_current++];
            string name = entry.Key ?? "";
            scripts?.postMessage(new object[] { "DownFile", "EVENT_FILE_UNPRESS", _current.ToString(), _entries.Count.ToString() });
            string? target = ArchivePaths.Resolve(_root, name, false);
            if (target is null)
            {
                ArchivePaths.LogSkipped(ZipPath, name, "outside the destination");
                return true;
            }
            if (entry.IsDirectory || name.EndsWith('/'))
            {
                Directory.CreateDirectory(target);
                return true;
            }
            if (ZipEntries.IsLink(entry))
            {
                ArchivePaths.LogSkipped(ZipPath, name, "link entry");
                return true;
            }
            QVDirectory.create(target, false);
            using (var input = entry.OpenEntryStream())
                ZipEntries.Extract(entry, input, target, _buffer, CancellationToken.None);
            wrote = true;
            return true;
        }

        public void Dispose() => _archive.Dispose();
    }
}
