/*
 * WAV bytes are decoded by WavFile and compared with known samples, without any host. One test
 * round-trips through Encode16, while the others use Build to assemble headers and sample formats
 * the encoder is not asked for, or pass damaged input that must raise InvalidDataException.
 */
using System.Buffers.Binary;

namespace QuorelCode.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Fact]
    public void Sixteen_bit_files_round_trip_within_one_step_and_keep_rate_and_length()
    {
        var samples = Enumerable.Range(0, 2205).Select(i => MathF.Sin(i * 0.05f) * 0.9f).ToArray();
        samples[10] = 1.5f; // clipped on the way out

        var clip = WavFile.Decode("tone", WavFile.Encode16(samples, 1, 22050));

        Assert.Equal(("tone", 22050, 1, 2205), (clip.name, clip.frequency, clip.channels, clip.samples));
        Assert.Equal(0.1f, clip.length, 5);
        Assert.Equal(32767 / 32768f, clip.Data[10], 5);
        // A full-scale sample of 1 comes back as 32767/32768, one step short, so the bound of 1.5
        // steps covers that as well as rounding.
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.InRange(clip.Data[i] - Math.Clamp(samples[i], -1f, 1f), -1.5f / 32768, 1.5f / 32768);
        }
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 128, so 0xFF gives (255 − 128) / 128. The wider
    /// integers are signed and little-endian, and format 3 holds floats that are taken as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0x00, 0x80, 0xFF }, new[] { -1f, 0f, 127 / 128f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f })]
    [InlineData(1, 32, new byte[] { 0x00, 0x00, 0x00, 0xC0 }, new[] { -0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x80, 0x3E }, new[] { 0.25f })]
    public void Other_sample_formats_decode_to_the_same_scale(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavFile.Decode("x", Build(format, 1, 8000, bits, data));

        Assert.Equal(expected, clip.Data.ToArray());
    }

    [Fact]
    public void Stereo_frames_count_once_and_unknown_chunks_are_skipped()
    {
        // Two stereo frames of 16-bit samples. The first averages 0.5 and −0.5 to 0, and the
        // second holds 0.25 on both sides.
        var pcm = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(pcm, 16384);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(2), -16384);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(4), 8192);
        BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(6), 8192);

        var clip = WavFile.Decode("st", Build(1, 2, 44100, 16, pcm, extraChunk: true));

        Assert.Equal((2, 2), (clip.channels, clip.samples));
        Assert.Equal(0f, clip.MonoAt(0));
        Assert.Equal(0.25f, clip.MonoAt(1));
    }

    [Theory]
    [InlineData("RIFF")]
    [InlineData("RIFF\0\0\0\0WAVEjunk")]
    [InlineData("OggS not a wave file")]
    public void Broken_files_are_refused(string content)
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("bad", System.Text.Encoding.ASCII.GetBytes(content)));
    }

    [Fact]
    public void A_format_without_data_or_with_an_odd_sample_size_is_refused()
    {
        // 36 bytes are the 12 of the RIFF header plus the 24 of the "fmt " chunk, so the file ends
        // just before "data".
        var noData = Build(1, 1, 8000, 16, []).AsSpan(0, 36).ToArray();
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("n", noData));
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("n", Build(1, 1, 8000, 12, [0, 0])));
    }

    private static byte[] Build(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The chunk declares 3 bytes but takes up 4, because RIFF chunks are padded to even
            // length. A reader that skips only 3 would miss the "fmt " chunk.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }

        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size is known only once everything is written. It counts what follows the first
        // 8 bytes, the id and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
