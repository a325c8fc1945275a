/*
 * Builds small WAV files in memory and checks what AudioClip makes of them: sample values that
 * survive a round trip, and malformed files refused with a message naming the sound. Wav is the
 * shared builder, and its optional arguments let a caller write a header that disagrees with the
 * data. Further tests go through files on disk, decode an Ogg file lying beside this source, and
 * read and write a clip past its end.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Tessarim.Audio;

namespace Tessarim.Tests.Audio;

public class AudioClipTests
{
    static readonly float[] Samples = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.999f, 0.125f, -0.75f };

    // A WAV as common writers make it, with an odd-sized chunk before the data to exercise padding.
    static byte[] Wav(int format, int bits, int channels, int rate, float[] samples, int? blockAlign = null, int extraDataBytes = 0)
    {
        var data = new MemoryStream();
        Span<byte> b = stackalloc byte[8];
        foreach (float s in samples)
        {
            b.Clear();
            switch (format, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(b, s); break;
                // Eight-bit samples are unsigned with silence at 128: -0.5 becomes 64 and -1
                // becomes 0, while 0.999 rounds to 256 and is clamped to 255.
                case (_, 8): b[0] = (byte)Math.Clamp((int)Math.Round(s * 128 + 128), 0, 255); break;
                case (_, 16): BinaryPrimitives.WriteInt16LittleEndian(b, (short)Math.Clamp(Math.Round(s * 32768), short.MinValue, short.MaxValue)); break;
                case (_, 24): int v = (int)Math.Clamp(Math.Round(s * 8388608), -8388608, 8388607); b[0] = (byte)v; b[1] = (byte)(v >> 8); b[2] = (byte)(v >> 16); break;
                default: BinaryPrimitives.WriteInt32LittleEndian(b, (int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
            data.Write(b[..Math.Max(1, bits / 8)]);
        }
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16);
        w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // A given blockAlign replaces the derived frame size, so a header can contradict itself:
        // two channels of 16 bits need 4, and the block size case passes 2.
        int align = blockAlign ?? channels * bits / 8;
        w.Write(rate * align); w.Write((short)align); w.Write((short)bits);
        // The chunk declares 3 bytes but takes 4, as RIFF chunks are padded to an even length. A
        // reader that skipped just 3 would look for the next chunk one byte early and miss the
        // data.
        w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write((int)data.Length + extraDataBytes); w.Write(data.ToArray());
        w.Flush();
        var bytes = o.ToArray();
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// The tolerances follow the sample width: 1/64 is two steps of 1/128 at 8 bits, 1/16384 is two
    /// steps of 1/32768 at 16 bits, and the float format must come back exactly.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, 1f / 64)]
    [InlineData(1, 16, 2, 1f / 16384)]
    [InlineData(1, 24, 1, 1e-6f)]
    [InlineData(1, 32, 2, 1e-6f)]
    [InlineData(3, 32, 1, 0f)]
    public void WavRoundTrip(int format, int bits, int channels, float tolerance)
    {
        var clip = AudioClip.FromWav(new MemoryStream(Wav(format, bits, channels, 22050, Samples)), "tap");
        Assert.Equal(("tap", channels, 22050, Samples.Length / channels), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(Samples.Length / channels / 22050f, clip.Length, 6);
        var back = new float[Samples.Length];
        clip.GetData(back, 0);
        for (int i = 0; i < Samples.Length; i++) Assert.Equal(Samples[i], back[i], tolerance);
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        var good = Wav(1, 16, 1, 44100, Samples);
        var notRiff = (byte[])good.Clone(); notRiff[0] = (byte)'X';
        var truncated = Wav(1, 16, 1, 44100, Samples, extraDataBytes: 100);
        // The good file is 72 bytes: cutting the 16 sample bytes and the 8-byte data header leaves
        // 48, which ends right after the padded LIST chunk.
        var noData = good[..(good.Length - Samples.Length * 2 - 8)];
        return new TheoryData<string, byte[], string>
        {
            { "not RIFF", notRiff, "not a RIFF/WAVE file" },
            { "truncated", truncated, "declares 116 bytes but only 16 remain" },
            { "no data", noData, "no data chunk" },
            { "12-bit", Wav(1, 12, 1, 44100, Samples, blockAlign: 2), "unsupported encoding" },
            { "64-bit float", Wav(3, 64, 1, 44100, Samples, blockAlign: 8), "unsupported encoding" },
            { "block size", Wav(1, 16, 2, 44100, Samples, blockAlign: 2), "block size" },
            { "no channels", Wav(1, 16, 0, 44100, Samples, blockAlign: 0), "zero channels" },
            { "empty", Array.Empty<byte>(), "not a RIFF/WAVE file" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedWavIsRejectedNamingTheFile(string why, byte[] bytes, string reason)
    {
        var e = Assert.Throws<AudioFormatException>(() => AudioClip.FromWav(new MemoryStream(bytes), "bonus"));
        Assert.StartsWith("Sound \"bonus\": ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.NotEmpty(why);
    }

    [Fact]
    public void FileLoadersNameThePath()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var bad = Path.Combine(dir.FullName, "error.wav");
            File.WriteAllBytes(bad, new byte[20]);
            var e = Assert.Throws<AudioFormatException>(() => AudioClip.FromFile(bad));
            Assert.Contains(bad, e.Message);

            var badOgg = Path.Combine(dir.FullName, "boom.ogg");
            // Valid WAV bytes under an .ogg name must still be refused, so the loader can't fall
            // back on the content.
            File.WriteAllBytes(badOgg, Wav(1, 16, 1, 44100, Samples));
            Assert.Contains(badOgg, Assert.Throws<AudioFormatException>(() => AudioClip.FromFile(badOgg)).Message);

            var good = Path.Combine(dir.FullName, "pop_drip.wav");
            File.WriteAllBytes(good, Wav(1, 16, 1, 44100, Samples));
            Assert.Equal("pop_drip", AudioClip.FromFile(good).Name);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void OggDecodes()
    {
        var clip = AudioClip.FromFile(Path.Combine(HereDir(), "tone440.ogg"));
        Assert.Equal(("tone440", 1, 22050), (clip.Name, clip.Channels, clip.Frequency));
        Assert.Equal(0.1f, clip.Length, 2);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        // A sine of amplitude 0.5 has an RMS of 0.5/√2, about 0.354, and 10% either way is
        // allowed. Skipping 200 samples and taking 1500 stays clear of both ends of the roughly
        // 2205-sample clip.
        float rms = MathF.Sqrt(data.Skip(200).Take(1500).Average(s => s * s));
        Assert.InRange(rms, 0.5f / MathF.Sqrt(2) * 0.9f, 0.5f / MathF.Sqrt(2) * 1.1f);
    }

    static string HereDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    [Fact]
    public void SetAndGetDataWrapAroundTheEnd()
    {
        var clip = AudioClip.Create("ring", 4, 1, 1000);
        // Three values from index 3 of a 4-sample clip put 1 at 3, then 2 at 0 and 3 at 1; index 2
        // stays 0. Reading six from index 2 gives 0, 1, 2, 3 and then 0, 1 on a second lap.
        clip.SetData(new[] { 1f, 2f, 3f }, 3);
        var all = new float[6];
        clip.GetData(all, 2);
        Assert.Equal(new[] { 0f, 1f, 2f, 3f, 0f, 1f }, all);
    }
}
