/*
 * Checks that AudioClip.FromData works out format, channels, rate and length from the file's own
 * headers and throws FormatException when they are unusable. The Ogg input is built by hand from
 * two minimal pages.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Assets;

public class AudioClipTests
{
    /// <summary>
    /// Lays out a 27-byte page header, a segment table with one entry, then the body. One entry can
    /// describe a complete packet of at most 254 bytes, so bodies must stay below 255. Fields not
    /// written here, such as the checksum, remain zero.
    /// </summary>
    private static byte[] OggPage(long granule, byte[] body)
    {
        var page = new byte[27 + 1 + body.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)body.Length;
        body.CopyTo(page, 28);
        return page;
    }

    [Fact]
    public void Ogg_clip_reads_channels_rate_and_length_from_its_pages()
    {
        // A Vorbis identification packet: type 1, the codec name, four zero version bytes, then
        // the channel count at 11 and the sample rate at 12.
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), 44100);
        // The last page's granule position counts samples per channel, so 88200 / 44100 gives the
        // 2 s expected below.
        byte[] data = [.. OggPage(0, id), .. OggPage(88200, [0, 0, 0])];
        var clip = AudioClip.FromData(data);
        Assert.Equal((AudioFileFormat.Ogg, 2, 44100), (clip.Format, clip.Channels, clip.Frequency));
        Assert.Equal(2f, clip.Length);
        Assert.Equal(data, clip.Data.ToArray());
    }

    /// <summary>
    /// The cases are a bare Ogg signature without a page, a RIFF/WAVE start with no chunks after
    /// it, and bytes of no known format.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { 1, 2, 3 })]
    public void Audio_without_a_usable_header_is_refused(byte[] data) =>
        Assert.Throws<FormatException>(() => AudioClip.FromData(data));
}
