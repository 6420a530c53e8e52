using System.Runtime.InteropServices;

namespace QVFramework;

/// <summary>
/// Reads gzip data (one member or several in a row, as gzip writes them) through the system's zlib,
/// which checks each member's CRC-32 and length against its trailer. Unlike the runtime's decoder it
/// knows where a member ends: input that stops before a member's trailer is an error, whatever the bytes
/// before the cut. Bytes after a member that do not start another one are ignored, as gzip does.
/// Read-only, not seekable; one thread at a time.
/// </summary>
internal sealed unsafe class GzipDecoder : Stream
{
    private const string Library = "libz.so.1";
    private const int GzipOnly = 15 + 16;
    private const int ZOk = 0, ZStreamEnd = 1, ZBufError = -5;

    private readonly Stream _source;
    private readonly byte[] _input;
    private ZStream* _z;
    private bool _eof, _ended;

    public GzipDecoder(Stream source, int bufferSize = 1 << 16)
    {
        _source = source;
        _input = GC.AllocateArray<byte>(bufferSize, pinned: true);
        _z = (ZStream*)NativeMemory.AllocZeroed((nuint)sizeof(ZStream));
        int rc = inflateInit2_(_z, GzipOnly, zlibVersion(), sizeof(ZStream));
        if (rc != ZOk)
        {
            NativeMemory.Free(_z);
            _z = null;
            throw new InvalidOperationException("zlib could not start (" + rc + ")");
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_z == null, this);
        if (buffer.IsEmpty) return 0;
        fixed (byte* output = buffer)
        {
            while (!_ended)
            {
                if (_z->avail_in == 0) Fill();
                _z->next_out = output;
                _z->avail_out = (uint)buffer.Length;
                int rc = inflate(_z, 0);
                int produced = buffer.Length - (int)_z->avail_out;
                if (rc == ZStreamEnd)
                    NextMember();
                else if (rc == ZBufError || (rc == ZOk && produced == 0 && _z->avail_in == 0 && _eof))
                {
                    if (_eof && _z->avail_in == 0) throw new InvalidDataException("gzip data ends before its trailer");
                }
                else if (rc != ZOk)
                    throw new InvalidDataException("damaged gzip data: " + (Marshal.PtrToStringUTF8((nint)_z->msg) ?? "error " + rc));
                if (produced > 0) return produced;
            }
        }
        return 0;
    }

    private void Fill()
    {
        if (_eof) return;
        int n = _source.Read(_input, 0, _input.Length);
        if (n == 0)
        {
            _eof = true;
            return;
        }
        _z->next_in = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(_input, 0);
        _z->avail_in = (uint)n;
    }

    /// <summary>After a member's trailer: another member follows, or the data has ended.</summary>
    private void NextMember()
    {
        if (_z->avail_in == 0) Fill();
        if (_z->avail_in == 0 || _z->next_in[0] != 0x1F)
        {
            _ended = true;
            return;
        }
        if (_z->avail_in == 1)
        {
            // The second magic byte is in the next read: keep the first in front of it.
            byte first = _z->next_in[0];
            int n = _source.Read(_input, 1, _input.Length - 1);
            _input[0] = first;
            _z->next_in = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(_input, 0);
            _z->avail_in = (uint)(1 + n);
            if (n == 0) _eof = true;
        }
        if (_z->avail_in < 2 || _z->next_in[1] != 0x8B)
        {
            if (_z->avail_in < 2) throw new InvalidDataException("gzip data ends before its trailer");
            _ended = true;
            return;
        }
        inflateReset(_z);
    }

    protected override void Dispose(bool disposing)
    {
        if (_z != null)
        {
            inflateEnd(_z);
            NativeMemory.Free(_z);
            _z = null;
        }
        if (disposing) _source.Dispose();
        base.Dispose(disposing);
    }

    ~GzipDecoder() => Dispose(false);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>zlib's z_stream on a 64-bit system (uLong is 64 bits).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ZStream
    {
        public byte* next_in;
        public uint avail_in;
        public nuint total_in;
        public byte* next_out;
        public uint avail_out;
        public nuint total_out;
        public byte* msg;
        public nint state;
        public nint zalloc, zfree, opaque;
        public int data_type;
        public nuint adler, reserved;
    }

    [DllImport(Library)] private static extern byte* zlibVersion();
    [DllImport(Library)] private static extern int inflateInit2_(ZStream* strm, int windowBits, byte* version, int streamSize);
    [DllImport(Library)] private static extern int inflate(ZStream* strm, int flush);
    [DllImport(Library)] private static extern int inflateReset(ZStream* strm);
    [DllImport(Library)] private static extern int inflateEnd(ZStream* strm);
}
