using System.Formats.Tar;
using System.IO.Compression;

namespace QVFramework;

/// <summary>Progress sink of the gzip copy: the length of the file under the source, and the bytes copied.</summary>
public delegate void ProgressDelegate(long fileSize, long processSize);

/// <summary>Thread argument of the threaded gzip operations.</summary>
public class FileChangeInfo
{
    public string inpath = "";
    public string outpath = "";
    public ProgressDelegate? progressDelegate;
}

/// <summary>
/// Gzip compression and decompression of single files, and tar.gz extraction into a folder. The threaded
/// forms run on a thread of their own and publish through their sink or <see cref="UnGzipInfo"/>; they
/// watch a cancellation token and end by throwing into their caller's guard.
/// </summary>
public static class GZipFile
{
    private const int CopyBuffer = 4096;
    private const int TarChunk = 32768;

    /// <summary>Progress of one gzip or tar.gz job (see <see cref="ArchiveProgress"/>).</summary>
    public class UnGzipInfo : ArchiveProgress
    {
        public const short Idle = 0, Running = 1, Done = 2, Failed = 3;

        /// <summary>0 idle or reported, 1 running, 2 done, 3 failed (<see cref="ArchiveProgress.errorText"/> says why).</summary>
        public short state { get => (short)rawState; set => rawState = value; }

        /// <summary>Asked to stop; the worker ends at its next chunk.</summary>
        internal CancellationToken cancel;
    }

    /// <summary>Progress sink wrapper of the codec interface.</summary>
    public class CodeProgress
    {
        public ProgressDelegate? m_ProgressDelegate;

        public CodeProgress(ProgressDelegate? progress) => m_ProgressDelegate = progress;

        public void SetProgressPercent(long fileSize, long processSize) => m_ProgressDelegate?.Invoke(fileSize, processSize);

        public void SetProgress(long inSize, long outSize) { }
    }

    public static void Compress(string inpath, string outpath, ProgressDelegate? progress) =>
        Compress(inpath, outpath, progress, CancellationToken.None);

    internal static void Compress(string inpath, string outpath, ProgressDelegate? progress, CancellationToken cancel)
    {
        using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        using var encoder = new GZipStream(new BufferedStream(output, CopyBuffer), CompressionLevel.Optimal);
        Copy(input, encoder, input.Length, new CodeProgress(progress), cancel);
    }

    public static void CompressAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        StartThread(() => Compress(inpath, outpath, progress), false);

    public static void DeCompress(string inpath, string outpath, ProgressDelegate? progress) =>
        DeCompress(inpath, outpath, progress, CancellationToken.None);

    internal static void DeCompress(string inpath, string outpath, ProgressDelegate? progress, CancellationToken cancel)
    {
        using var input = new FileStream(inpath, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBuffer);
        using var part = new PartFile(outpath);
        using var decoder = new GzipDecoder(input, CopyBuffer);
        Copy(decoder, part.Stream, input.Length, new CodeProgress(progress), cancel);
        part.Commit();
    }

    /// <summary>A failure is logged; the caller learns of it only through its sink stopping.</summary>
    public static Thread DeCompressAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        StartThread(() => DeCompress(inpath, outpath, progress), true);

    private static Thread StartThread(Action body, bool background)
    {
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                QVLog.LogError("gzip error: " + e.Message, QVLog.LogType.Download);
            }
        }) { IsBackground = background, Name = "GZipFile" };
        thread.Start();
        return thread;
    }

    private static void Copy(Stream source, Stream destination, long sourceLength, CodeProgress progress, CancellationToken cancel)
    {
        if (source is null || destination is null) throw new IOException("Null Stream");
        byte[] buffer = new byte[CopyBuffer];
        if (buffer.Length < 128) throw new IOException("Buffer is too small");
        long copied = 0;
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            destination.Write(buffer, 0, n);
            copied += n;
            progress.SetProgressPercent(sourceLength, copied);
        }
        destination.Flush();
    }

    /// <summary>
    /// Extracts the tar.gz <c>info.inPath</c> into the folder <c>info.outPath</c>. Links, entries that
    /// would land outside the folder and special files are skipped with a log line. The files are written
    /// under temporary names and put in place only once the whole gzip data has passed its trailer's
    /// CRC-32 and length (tar itself checks no data): a damaged or cut archive leaves no file of it behind.
    /// </summary>
    public static void UnGzip(object info)
    {
        var record = (UnGzipInfo)info;
        string root = ArchivePaths.Root(record.outPath);
        Directory.CreateDirectory(root);
        using var archive = new FileStream(record.inPath, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBuffer);
        using var gzip = new GzipDecoder(archive, CopyBuffer);
        using var tar = new TarReader(gzip);
        var staged = new List<PartFile>();
        try
        {
            Extract(record, tar, root, archive, staged);
            // The tar reader stops at the end blocks: the rest of the gzip data holds the trailer.
            gzip.CopyTo(Stream.Null);
            foreach (var part in staged) part.Commit();
        }
        finally
        {
            foreach (var part in staged) part.Dispose();
        }
        record.state = UnGzipInfo.Done;
    }

    private static void Extract(UnGzipInfo record, TarReader tar, string root, FileStream archive, List<PartFile> staged)
    {
        byte[] chunk = new byte[TarChunk];
        long length = archive.Length;
        TarEntry? entry;
        while ((entry = tar.GetNextEntry()) != null)
        {
            record.cancel.ThrowIfCancellationRequested();
            switch (entry.EntryType)
            {
                case TarEntryType.HardLink:
                case TarEntryType.SymbolicLink:
                    ArchivePaths.LogSkipped(record.inPath, entry.Name, "link entry");
                    continue;
                case TarEntryType.Directory:
                case TarEntryType.RegularFile:
                case TarEntryType.V7RegularFile:
                case TarEntryType.ContiguousFile:
                    break;
                default:
                    if (entry.EntryType != TarEntryType.GlobalExtendedAttributes)
                        ArchivePaths.LogSkipped(record.inPath, entry.Name, "entry type " + entry.EntryType);
                    continue;
            }
            string? target = ArchivePaths.Resolve(root, entry.Name, true);
            if (target is null)
            {
                ArchivePaths.LogSkipped(record.inPath, entry.Name, "outside the destination");
                continue;
            }
            if (entry.EntryType == TarEntryType.Directory)
            {
                Directory.CreateDirectory(target);
                continue;
            }
            if (target == root) continue;
            QVDirectory.create(target, false);
            if (File.Exists(target) && (File.GetAttributes(target) & FileAttributes.ReadOnly) != 0)
            {
                ArchivePaths.LogSkipped(record.inPath, entry.Name, "read-only file in the way");
                continue;
            }
            var part = new PartFile(target);
            staged.Add(part);
            record.state = UnGzipInfo.Running;
            var data = entry.DataStream;
            int n;
            while (data != null && (n = data.Read(chunk, 0, chunk.Length)) > 0)
            {
                record.cancel.ThrowIfCancellationRequested();
                part.Stream.Write(chunk, 0, n);
                record.currentSize = archive.Position;
                record.totalSize = length;
            }
            part.Close();
        }
    }

    /// <summary>
    /// <see cref="UnGzip"/> on a background thread. A failure is logged and recorded in the record (state 3),
    /// where its owner reports it on the main thread.
    /// </summary>
    public static Thread UnGzipAsync(UnGzipInfo info) => RunRecorded(info, () => UnGzip(info));

    /// <summary>Runs body on a background thread, turning any failure into the record's failed state.</summary>
    internal static Thread RunRecorded(UnGzipInfo info, Action body)
    {
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                string why = info.cancel.IsCancellationRequested ? "cancelled" : e.Message;
                info.errorText = why;
                QVLog.LogError("Decompress file error! " + info.inPath + ": " + why, QVLog.LogType.Download);
                info.state = UnGzipInfo.Failed;
            }
        }) { IsBackground = true, Name = "UnGzip" };
        thread.Start();
        return thread;
    }
}
