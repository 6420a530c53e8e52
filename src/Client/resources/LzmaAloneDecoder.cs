using System.Runtime.InteropServices;

namespace QVFramework;

/// <summary>
/// Decodes an LZMA-alone stream through the system's liblzma, loaded by its name as the system's loader
/// finds it. The caller has read and checked the 13-byte header and passes its two parts (the properties
/// possibly with a smaller dictionary); the decoder stops at the stored size or the end marker and
/// ignores what follows. Input that ends before either is an error. Stateless; any thread.
/// </summary>
internal static unsafe class LzmaAloneDecoder
{
    private const string Library = "liblzma.so.5";
    private const int Run = 0, Finish = 3;
    private const int LzmaOk = 0, LzmaStreamEnd = 1, LzmaBufError = 10;
    private const int InChunk = 1 << 16, OutChunk = 1 << 20;

    /// <summary>
    /// Decodes <paramref name="input"/> (positioned after the header) into <paramref name="output"/>, using
    /// no more than <paramref name="memoryLimit"/> bytes; returns the bytes written.
    /// </summary>
    public static long Decode(ReadOnlySpan<byte> properties, ReadOnlySpan<byte> size, Stream input, Stream output, ulong memoryLimit,
        CancellationToken cancel)
    {
        byte[] inBuffer = GC.AllocateArray<byte>(InChunk, pinned: true);
        byte[] outBuffer = GC.AllocateArray<byte>(OutChunk, pinned: true);
        properties.CopyTo(inBuffer);
        size.CopyTo(inBuffer.AsSpan(properties.Length));
        int headerLength = properties.Length + size.Length;
        var strm = (LzmaStream*)NativeMemory.AllocZeroed((nuint)sizeof(LzmaStream));
        try
        {
            int rc = lzma_alone_decoder(strm, memoryLimit);
            if (rc != LzmaOk) throw new InvalidOperationException("liblzma could not start (" + rc + ")");
            byte* inBase = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(inBuffer, 0);
            byte* outBase = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(outBuffer, 0);
            strm->next_in = inBase;
            strm->avail_in = (nuint)headerLength;
            strm->next_out = outBase;
            strm->avail_out = OutChunk;
            int action = Run;
            long written = 0;
            while (true)
            {
                if (strm->avail_in == 0 && action == Run)
                {
                    int n = input.Read(inBuffer, 0, InChunk);
                    if (n == 0) action = Finish;
                    strm->next_in = inBase;
                    strm->avail_in = (nuint)n;
                }
                rc = lzma_code(strm, action);
                int produced = OutChunk - (int)strm->avail_out;
                if (produced > 0 && (strm->avail_out == 0 || rc != LzmaOk))
                {
                    cancel.ThrowIfCancellationRequested();
                    output.Write(outBuffer, 0, produced);
                    written += produced;
                    strm->next_out = outBase;
                    strm->avail_out = OutChunk;
                }
                if (rc == LzmaStreamEnd) return written;
                if (rc == LzmaBufError || (rc == LzmaOk && action == Finish && produced == 0 && strm->avail_in == 0))
                    throw new InvalidDataException("LZMA data ended after " + (written + produced) + " bytes, before its end");
                if (rc != LzmaOk) throw new InvalidDataException("damaged LZMA data (liblzma error " + rc + ")");
            }
        }
        finally
        {
            lzma_end(strm);
            NativeMemory.Free(strm);
        }
    }

    /// <summary>liblzma's lzma_stream on a 64-bit system.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LzmaStream
    {
        public byte* next_in;
        public nuint avail_in;
        public ulong total_in;
        public byte* next_out;
        public nuint avail_out;
        public ulong total_out;
        public nint allocator, @internal;
        public nint reserved_ptr1, reserved_ptr2, reserved_ptr3, reserved_ptr4;
        public ulong seek_pos, reserved_int2;
        public nuint reserved_int3, reserved_int4;
        public int reserved_enum1, reserved_enum2;
    }

    [DllImport(Library)] private static extern int lzma_alone_decoder(LzmaStream* strm, ulong memlimit);
    [DllImport(Library)] private static extern int lzma_code(LzmaStream* strm, int action);
    [DllImport(Library)] private static extern void lzma_end(LzmaStream* strm);
}
