/*
 * Turns WAV bytes into an AudioClip and float samples into 16-bit WAV bytes, keeping no state
 * between calls. Decode walks the chunk list first, noting the format fields and a slice of the
 * sample data, and converts only after the walk, so the format and data chunks may come in either
 * order. Convert then cuts the data into fixed-width samples and passes each to the reader chosen
 * for the format. Encode16 writes a 44-byte header followed by the samples.
 */
using System.Buffers.Binary;
using System.Text;

namespace QuorelCode.Engine;

/// <summary>Reads and writes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file into a clip; throws <see cref="InvalidDataException"/> on anything it cannot read.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a RIFF WAVE file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        var haveData = false;
        var pos = 12;
        // A chunk header takes 8 bytes (id and size), so a shorter tail is ignored. Unknown chunks
        // are stepped over.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // A size that runs past the end of the file is cut to the bytes present, so a
            // truncated file still yields the samples it has.
            var available = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (available < 16)
                {
                    throw new InvalidDataException("format chunk too short");
                }

                var fmt = bytes.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The sub-format starts at offset 24 of the chunk, so reading its two bytes needs
                // at least 26.
                if (format == FormatExtensible && available >= 26)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = bytes.Slice(body, available);
                haveData = true;
            }

            // Chunks are padded to an even size.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }

        // Both stay 0 when no format chunk was found; a rate too large for int has turned negative
        // by now and is refused here too.
        if (channels < 1 || rate < 1)
        {
            throw new InvalidDataException("no usable format chunk");
        }

        if (!haveData)
        {
            throw new InvalidDataException("no data chunk");
        }

        // Integers are divided by half their range, so the lowest value gives -1 and the highest
        // just under 1. 8-bit samples are unsigned: 0 gives -1, 128 gives 0, 255 about 0.992. For
        // 24 bits the sbyte cast on the top byte carries the sign, so FF FF FF becomes -1 before
        // the division. Floats pass through unscaled and unclipped.
        var samples = (format, bits) switch
        {
            (FormatPcm, 8) => Convert(data, 1, static s => (s[0] - 128) / 128f),
            (FormatPcm, 16) => Convert(data, 2, static s => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f),
            (FormatPcm, 24) => Convert(data, 3, static s => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16)) / 8388608f)),
            (FormatPcm, 32) => Convert(data, 4, static s => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f),
            (FormatFloat, 32) => Convert(data, 4, static s => BinaryPrimitives.ReadSingleLittleEndian(s)),
            _ => throw new InvalidDataException($"unsupported sample format {format} with {bits} bits"),
        };
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>Encodes mono or interleaved samples (-1..1, clipped) as 16-bit PCM.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        // A trailing partial frame is dropped: 5 samples in 2 channels give 2 frames, 8 data bytes
        // and a 52-byte result.
        var frames = interleaved.Length / channels;
        var dataBytes = frames * channels * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (var i = 0; i < frames * channels; i++)
        {
            var v = Math.Clamp(interleaved[i], -1f, 1f);
            // Scaling by 32767 keeps 1 within short, where 32768 would overflow. Decode divides by
            // 32768, so 1 comes back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], (short)MathF.Round(v * 32767f));
        }

        return bytes;
    }

    private delegate float SampleReader(ReadOnlySpan<byte> sample);

    private static float[] Convert(ReadOnlySpan<byte> data, int width, SampleReader read)
    {
        // Bytes short of a whole sample are left out: 7 bytes at width 2 give 3 samples.
        var result = new float[data.Length / width];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = read(data.Slice(i * width, width));
        }

        return result;
    }
}
