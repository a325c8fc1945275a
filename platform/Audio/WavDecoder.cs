/*
 * Turns a whole WAV stream into an AudioClip of interleaved floats. Decode buffers the stream,
 * checks the RIFF/WAVE header and walks the chunks until the first data chunk, whose bytes it
 * passes to Build with the fields of the format chunk read before it. Build validates those
 * fields, scales each sample to float and hands the array to AudioClip.Wrap. Content that breaks a
 * check ends in an AudioFormatException whose message starts with the caller's label.
 */
using System.Buffers.Binary;

namespace Tessarim.Audio;

/// <summary>RIFF/WAVE reader: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, plain or extensible.</summary>
static class WavDecoder
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(Stream stream, string name, string label)
    {
        byte[] bytes;
        using (var copy = new MemoryStream())
        {
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }
        var b = bytes.AsSpan();
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8))
            throw Fail(label, "not a RIFF/WAVE file");

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int rate = 0;
        bool haveFormat = false;
        int pos = 12;
        // Needs a full 8-byte chunk header, so a shorter tail ends the walk. Chunks with other ids
        // are stepped over.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // Compared unsigned, before the cast to int: a size above int.MaxValue would turn
            // negative there and break the slice.
            if (size > (uint)(b.Length - body))
                throw Fail(label, $"chunk \"{System.Text.Encoding.ASCII.GetString(id)}\" declares {size} bytes but only {b.Length - body} remain");
            var chunk = b.Slice(body, (int)size);

            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw Fail(label, "format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format GUID starts with the plain format tag.
                    if (size < 40) throw Fail(label, "extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw Fail(label, "data chunk before the format chunk");
                return Build(name, label, format, channels, rate, bits, blockAlign, chunk);
            }
            // A 5-byte chunk advances by 6. If the final pad byte is absent, pos lands one past
            // the end and the loop ends.
            pos = body + (int)size + (int)(size & 1);   // chunks are padded to even sizes
        }
        throw Fail(label, haveFormat ? "no data chunk" : "no format chunk");
    }

    static AudioClip Build(string name, string label, ushort format, int channels, int rate, int bits, int blockAlign, ReadOnlySpan<byte> data)
    {
        if (channels < 1) throw Fail(label, "zero channels");
        if (rate < 1) throw Fail(label, $"invalid sample rate {rate}");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool flt = format == FormatFloat && bits == 32;
        if (!pcm && !flt) throw Fail(label, $"unsupported encoding (format {format}, {bits} bits)");
        int bytesPerSample = bits / 8;
        // Samples are read back to back, so padded containers are refused: stereo 24-bit must
        // declare 6, not 8.
        if (blockAlign != channels * bytesPerSample)
            throw Fail(label, $"block size {blockAlign} does not match {channels} channel(s) of {bits} bits");

        // Integer division, left to right: 11 bytes of 16-bit stereo give 5 samples, then 4, which
        // is two whole frames.
        int count = data.Length / bytesPerSample / channels * channels;   // drop a trailing partial frame
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Dividing by the magnitude of the lowest value maps integers to -1 up to just below
            // 1. For 24 bits the sbyte cast carries the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (flt, bits) switch
            {
                (true, _) => Finite(BinaryPrimitives.ReadSingleLittleEndian(s)),
                (_, 8) => (s[0] - 128) / 128f,                  // 8-bit WAV is unsigned
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        // An empty data chunk gets this far; Wrap rejects it for holding no samples.
        return AudioClip.Wrap(name, label, channels, rate, samples);
    }

    // A NaN in a file would silence the whole mix.
    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    static AudioFormatException Fail(string label, string why) => new($"{label}: malformed WAV: {why}.");
}
