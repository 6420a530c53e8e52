using SharpCompress.Compressors.LZMA;

namespace QVFramework;

/// <summary>
/// LZMA-alone single files (13-byte header: properties, dictionary size, uncompressed size): written by
/// the archive library's encoder, read through the system's liblzma. Decoding refuses a header whose
/// dictionary claim exceeds 64 MiB, and never allocates a window larger than the stored size when that
/// is known.
/// </summary>
public class QVLzmaArchiver : QVZipArchiver
{
    private const int DictionarySize = 1 << 22;
    private const int FastBytes = 32;
    private const long MaxDictionary = 64L << 20;
    private const int Chunk = 1 << 16;

    /// <summary>The codec's progress sink: input bytes into <c>totalSize</c>, output bytes into <c>currentSize</c>.</summary>
    public class Progress : ICodeProgress
    {
        public QVZipInfo info;

        public Progress(QVZipInfo info) => this.info = info;

        public void SetProgress(long inSize, long outSize)
        {
            info.totalSize = inSize;
            info.currentSize = outSize;
        }
    }

    public static void LzmaCompress(string inPath, string outPath) => Encode(inPath, outPath, null, CancellationToken.None);

    public static void LzmaDeCompress(string inPath, string outPath) => Decode(inPath, outPath, CancellationToken.None);

    public override void Compress(string inPath, string outPath) => LzmaCompress(inPath, outPath);

    public override void DeCompress(string inPath, string outPath) => LzmaDeCompress(inPath, outPath);

    public override void CompressAsync(string inPath, string outPath) =>
        StartJob(inPath, outPath, (info, cancel) =>
        {
            info.state = QVZipInfo.InfoState._Progress;
            Encode(inPath, outPath, new Progress(info), cancel);
            info.state = QVZipInfo.InfoState._Done;
        });

    public override void DeCompressAsync(string inPath, string outPath) =>
        StartJob(inPath, outPath, (info, cancel) =>
        {
            info.state = QVZipInfo.InfoState._Progress;
            Decode(inPath, outPath, cancel);
            info.state = QVZipInfo.InfoState._Done;
        });

    public void _Compress(object[] p) => Encode(mInfo.inPath, mInfo.outPath, new Progress(mInfo), CancellationToken.None);

    public void _DeCompress(object[] p) => Decode(mInfo.inPath, mInfo.outPath, CancellationToken.None);

    private static void Encode(string inPath, string outPath, Progress? progress, CancellationToken cancel)
    {
        using var input = new FileStream(inPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(outPath, FileMode.Create, FileAccess.Write, FileShare.None);
        var properties = new LzmaEncoderProperties(false, DictionarySize, FastBytes);
        long length = input.Length;
        using (var encoder = LzmaStream.Create(properties, false, new Sink(output, cancel)))
        {
            output.Write(encoder.Properties);
            Span<byte> size = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(size, length);
            output.Write(size);
            byte[] buffer = new byte[Chunk];
            long read = 0;
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                encoder.Write(buffer, 0, n);
                read += n;
                progress?.SetProgress(read, output.Position);
            }
        }
        output.Flush();
        progress?.SetProgress(length, output.Length);
    }

    private static void Decode(string inPath, string outPath, CancellationToken cancel)
    {
        using var input = new FileStream(inPath, FileMode.Open, FileAccess.Read, FileShare.Read, Chunk);
        byte[] header = new byte[13];
        input.ReadExactly(header);
        uint dictionary = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(1));
        long size = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(5));
        if (header[0] >= 9 * 5 * 5) throw new InvalidDataException("LZMA header: bad properties byte");
        if (dictionary > MaxDictionary) throw new InvalidDataException("LZMA header: dictionary of " + dictionary + " bytes refused");
        if (size < -1) throw new InvalidDataException("LZMA header: bad size");
        byte[] properties = header[..5];
        // The window never needs to be larger than the output: a claim beyond it would only cost memory.
        if (size >= 0 && size < dictionary)
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(properties.AsSpan(1), (uint)Math.Max(size, 4096));
        using var part = new PartFile(outPath, Chunk);
        // An empty file needs no decoding: the bytes after its header only flush the range coder.
        if (size != 0)
        {
            long written = LzmaAloneDecoder.Decode(properties, header.AsSpan(5), input, part.Stream, MaxDictionary + (1 << 20), cancel);
            if (size >= 0 && written != size)
                throw new InvalidDataException("LZMA data ended after " + written + " of " + size + " bytes");
        }
        part.Commit();
    }

    /// <summary>
    /// A write-only view of a file for the codec: disposing it leaves the file open (the encoder flushes
    /// its range coder then), and each write first looks at the cancellation.
    /// </summary>
    private sealed class Sink(Stream inner, CancellationToken cancel) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            cancel.ThrowIfCancellationRequested();
            inner.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            cancel.ThrowIfCancellationRequested();
            inner.Write(buffer);
        }

        public override void WriteByte(byte value)
        {
            cancel.ThrowIfCancellationRequested();
            inner.WriteByte(value);
        }
    }
}
