/*
 * Decodes a whole WAV file into memory when constructed, then hands the samples out in consecutive
 * pieces. Start rewinds, Read copies from the shared position and advances it, and a negative
 * count from Read makes the recogniser finish its utterance. A malformed or unsupported file
 * therefore fails in the constructor, before any listening.
 */
using System.Buffers.Binary;

namespace Tessarim.Media.Speech;

/// <summary>A 16 kHz mono 16-bit PCM WAV file as the recogniser's input; it ends with the file.</summary>
public sealed class WavFileAudioSource : ISpeechAudioSource
{
    readonly short[] _samples;
    int _position;

    public WavFileAudioSource(string path)
    {
        Path = path;
        (_samples, SampleRate) = ReadPcm16Mono(path);
    }

    public string Path { get; }
    public int SampleRate { get; }
    public TimeSpan Duration => TimeSpan.FromSeconds((double)_samples.Length / SampleRate);
    public ReadOnlySpan<short> Samples => _samples;

    /// <summary>
    /// Rewinding lets one instance serve several utterances, each hearing the file from its
    /// beginning.
    /// </summary>
    public void Start() => _position = 0;
    public void Stop() { }

    public int Read(Span<short> buffer, int timeoutMs)
    {
        // The end is -1 rather than 0, because the recogniser takes 0 as no audio yet and keeps
        // polling.
        if (_position >= _samples.Length) return -1;
        int n = Math.Min(buffer.Length, _samples.Length - _position);
        _samples.AsSpan(_position, n).CopyTo(buffer);
        _position += n;
        return n;
    }

    /// <summary>Reads a RIFF/WAVE file that holds 16-bit PCM, one channel.</summary>
    public static (short[] Samples, int SampleRate) ReadPcm16Mono(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"\"{path}\" is not a WAV file");
        int rate = 0, format = 0, channels = 0, bits = 0;
        int pos = 12;
        // Walks the chunks after the 12-byte header, skipping unknown ones. The format chunk must
        // precede the data, since the data branch checks the values read so far.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            // A size that is negative or runs past the file is cut to the bytes left, so a
            // truncated recording still yields its samples: 5000 declared with 3000 present gives
            // 1500.
            if (size < 0 || body + size > span.Length) size = span.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // 1 = PCM; 0xFFFE = extensible, which sox writes for some layouts.
                if ((format != 1 && format != 0xFFFE) || channels != 1 || bits != 16)
                    throw new InvalidDataException(
                        $"\"{path}\" must be 16-bit PCM mono (it is format {format}, {channels} channel(s), {bits} bits)");
                // An odd trailing byte is dropped by the integer division.
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 2 * i, 2));
                return (samples, rate);
            }
            // Chunks are padded to even length, so a 5-byte body advances by 6; without this the
            // next header would be misread.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"\"{path}\" has no audio data");
    }
}
