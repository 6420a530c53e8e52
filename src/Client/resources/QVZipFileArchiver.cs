/*
 * Reads a zip's file list on the calling thread and copies the files out on a worker. init fills
 * mZipEntrys and totalFileSize, asyncCopyTo hands a snapshot of them to Copy, and onUpdate polls
 * the job record in mTrdData to call the callbacks. Call init before asyncCopyTo, and release
 * before opening another archive with the same object. Unregistering releases the archive as well.
 */
using SharpCompress.Archives;

namespace QVFramework;

/// <summary>
/// Opens a zip (optionally with a password and restricted to one of its folders), lists its files and
/// copies them into a folder as a job of the worker-thread service (each file put in place only once its
/// CRC-32 matches; a damaged entry fails the job). The job writes its record's
/// <c>process</c> (fraction done) and failure mark; <see cref="onUpdate"/> reports progress, the finish
/// and a failure once, on the main thread.
/// </summary>
public class QVZipFileArchiver : QVObject
{
    public delegate void ProgressCallback(float process);

    public delegate void FinishCallback();

    private const int CopyBuffer = 10240;

    /// <summary>One archive file to copy, by its index in the archive.</summary>
    public class QVZipFile
    {
        public IArchive zipFile;
        public string name;
        public long size;
        /// <summary>
        /// Position among all the archive's entries, not a byte offset; directories and skipped
        /// entries count too.
        /// </summary>
        public long offset;

        public QVZipFile(IArchive zipFile, string name)
        {
            this.zipFile = zipFile;
            this.name = name;
        }

        /// <summary>
        /// Opens a new stream on each call, which the caller has to dispose; the archive must still
        /// be open.
        /// </summary>
        public Stream getStream() => zipFile.Entries.ElementAt((int)offset).OpenEntryStream();

        /// <summary>
        /// Set by init to spare the lookup by index; when it is null, Copy finds the entry through
        /// offset.
        /// </summary>
        internal IArchiveEntry? entry;
    }

    public IArchive? mZipfile;
    public Dictionary<string, QVZipFile>? mZipEntrys;
    public long totalFileSize;
    public ProgressCallback? mProgressCallback;
    public FinishCallback? mFinishCallback;
    public FinishCallback? mFailCallback;
    public QVThreadData? mTrdData;

    private string? _fileName;
    private CancellationTokenSource? _cancel;

    public void init(string fileName, string password, string matchDirectory)
    {
        // An archive that is already open is kept, and the new arguments are ignored until release
        // is called.
        if (mZipfile != null) return;
        try
        {
            _fileName = fileName;
            mZipfile = ZipEntries.Open(fileName, password);
            var list = new Dictionary<string, QVZipFile>(StringComparer.Ordinal);
            long total = 0;
            long index = -1;
            foreach (var entry in mZipfile.Entries)
            {
                // Counted before any entry is skipped, because ElementAt later counts every entry.
                index++;
                if (entry.IsDirectory) continue;
                string name = entry.Key ?? "";
                if (!string.IsNullOrEmpty(matchDirectory))
                {
                    if (!name.StartsWith(matchDirectory, StringComparison.Ordinal)) continue;
                    // With the folder "res", the entry "res/a.png" becomes "/a.png" and, after the
                    // slash is cut below, "a.png"; a name left empty is skipped.
                    name = name[matchDirectory.Length..];
                }
                if (name.StartsWith('/')) name = name[1..];
                if (name.Length == 0) continue;
                if (ZipEntries.IsLink(entry))
                {
                    ArchivePaths.LogSkipped(fileName, entry.Key ?? "", "link entry");
                    continue;
                }
                list.Add(name, new QVZipFile(mZipfile, name) { size = entry.Size, offset = index, entry = entry });
                total += entry.Size;
            }
            // Published only when the whole list is built, so an error, such as a duplicate name
            // refused by Add, leaves no partial list. Errors are logged and not thrown, so a
            // caller has to check mZipEntrys; mZipfile may be open by then and needs release
            // before another try.
            mZipEntrys = list;
            totalFileSize = total;
        }
        catch (Exception e)
        {
            QVLog.LogError("QVZipFile.init() error!" + e.Message + ", StackTrace:" + e.StackTrace, QVLog.LogType.Other);
        }
    }

    public QVZipFile? findFile(string fileName) =>
        mZipEntrys != null && mZipEntrys.TryGetValue(fileName, out var f) ? f : null;

    /// <summary>Starts copying every listed file below <paramref name="dir"/>; returns the job record.</summary>
    public QVThreadData asyncCopyTo(string dir)
    {
        // A new copy cancels the earlier one. The files are copied into a list of their own, so
        // release can clear the dictionary while the worker goes through them.
        _cancel?.Cancel();
        var cancel = (_cancel = new CancellationTokenSource()).Token;
        var files = mZipEntrys?.Values.ToList() ?? new List<QVZipFile>();
        long total = totalFileSize;
        string archive = _fileName ?? "";
        return mTrdData = QVThread.sStartThread(new QVThreadFunction(p =>
        {
            // The thread service passes the job record first and the given arguments after it, so
            // the folder is at index 1.
            var job = (QVThreadData)p[0];
            mTrdData = job;
            Copy(job, files, total, (string)p[1], archive, cancel);
        }), null, new object[] { dir });
    }

    private static void Copy(QVThreadData job, List<QVZipFile> files, long total, string dir, string archive, CancellationToken cancel)
    {
        if (!dir.EndsWith('/')) dir += "/";
        QVDirectory.create(dir, true);
        string root = ArchivePaths.Root(dir);
        byte[] buffer = new byte[CopyBuffer];
        long sum = 0;
        foreach (var file in files)
        {
            cancel.ThrowIfCancellationRequested();
            string? target = ArchivePaths.Resolve(root, file.name, false);
            // A name that cannot be resolved, or that resolves to the destination folder itself,
            // is logged and skipped while the other files go on.
            if (target is null || target == root)
            {
                ArchivePaths.LogSkipped(archive, file.name, "outside the destination");
                continue;
            }
            QVDirectory.create(target, false);
            var entry = file.entry ?? file.zipFile.Entries.ElementAt((int)file.offset);
            using (var input = entry.OpenEntryStream())
                ZipEntries.Extract(entry, input, target, buffer, cancel);
            sum += file.size;
            // Progress goes by size and moves after each finished file: sizes 100 and 300 give
            // 0.25, then 1. The test avoids dividing by zero when all files are empty.
            if (total > 0) job.process = (float)((double)sum / total);
        }
        // Needed because skipped files add nothing to the sum and an empty list never sets a
        // fraction; the finish is recognised by this value.
        job.process = 1;
    }

    public void release()
    {
        // Cancelling comes before the archive is disposed, since a running copy reads from it;
        // Copy checks the token before each file and passes it to Extract.
        _cancel?.Cancel();
        mZipEntrys?.Clear();
        mZipEntrys = null;
        mZipfile?.Dispose();
        mZipfile = null;
    }

    public override void onUpdate(float dtTime, float unscaleDtTime)
    {
        base.onUpdate(dtTime, unscaleDtTime);
        var job = mTrdData;
        if (job == null) return;
        // Failure is tested first, so a job that failed part way does not go on reporting its last
        // fraction as progress.
        if (job.isFailed)
        {
            mTrdData = null;
            mFailCallback?.Invoke();
            return;
        }
        float p = job.process;
        if (p > 0 && p < 1 && mProgressCallback != null)
        {
            mProgressCallback(p);
            return;
        }
        if (p >= 1 && mFinishCallback != null)
        {
            // The record is dropped before the callback, so the finish is reported once and a
            // callback that starts another copy does not have its new record erased. Without a
            // finish callback the record stays.
            mTrdData = null;
            mFinishCallback();
        }
    }

    public override void onUnregister()
    {
        base.onUnregister();
        release();
    }
}
