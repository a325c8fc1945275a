namespace Tessarim.Audio;

/// <summary>Raised when a sound file can't be decoded; the message names the file.</summary>
public sealed class AudioFormatException : Exception
{
    public AudioFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A sound held in memory as interleaved float samples. Loaded from WAV or OGG, or made in code
/// (generated tones, the microphone's recording buffer).
/// </summary>
public sealed class AudioClip
{
    // Interleaved; Samples frames of Channels values. The mixer and the microphone read it directly.
    internal readonly float[] Data;

    public string Name { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Length in sample frames (one frame = one value per channel).</summary>
    public int Samples { get; }
    public float Length => (float)Samples / Frequency;

    /// <summary>A microphone's recording: a source playing it is heard by its output data only, never by the speakers.</summary>
    public bool IsCapture { get; internal set; }

    AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        Data = data;
    }

    /// <summary>A silent clip to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs at least one sample");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip(name, lengthSamples, channels, frequency, new float[(long)lengthSamples * channels]);
    }

    internal static AudioClip Wrap(string name, string label, int channels, int frequency, float[] interleaved)
    {
        int frames = interleaved.Length / channels;
        if (frames == 0) throw new AudioFormatException($"{label}: the file holds no samples.");
        if (interleaved.Length != frames * channels) Array.Resize(ref interleaved, frames * channels);
        return new AudioClip(name, frames, channels, frequency, interleaved);
    }

    /// <summary>
    /// Writes interleaved samples starting at frame <paramref name="offsetSamples"/>, wrapping
    /// around the end of the clip (a looping recording writes this way).
    /// </summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (data.Length > Data.Length) data = data[^Data.Length..];
        int start = Mod(offsetSamples, Samples) * Channels;
        int first = Math.Min(data.Length, Data.Length - start);
        data[..first].CopyTo(Data.AsSpan(start));
        data[first..].CopyTo(Data);
    }

    /// <summary>Reads interleaved samples starting at frame <paramref name="offsetSamples"/>, wrapping around the end.</summary>
    public void GetData(Span<float> data, int offsetSamples)
    {
        int start = Mod(offsetSamples, Samples) * Channels;
        int done = 0;
        while (done < data.Length)
        {
            int n = Math.Min(data.Length - done, Data.Length - start);
            Data.AsSpan(start, n).CopyTo(data[done..]);
            done += n;
            start = 0;
        }
    }

    public void SetData(float[] data, int offsetSamples) => SetData((ReadOnlySpan<float>)data, offsetSamples);
    public void GetData(float[] data, int offsetSamples) => GetData((Span<float>)data, offsetSamples);

    static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>A sound of the game is seconds long; a file this large is not one.</summary>
    public const long MaxFileBytes = 256 << 20;

    /// <summary>Loads a .wav or .ogg file; the clip is named after the file, without extension.</summary>
    /// <exception cref="AudioFormatException">unsupported type or malformed content; the message names the path.</exception>
    public static AudioClip FromFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string label = $"Sound file \"{path}\"";
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".wav" && ext != ".ogg")
            throw new AudioFormatException($"{label}: unsupported type \"{ext}\" (expected .wav or .ogg).");
        FileStream stream;
        try { stream = Tessarim.Storage.RegularFile.OpenRead(path, MaxFileBytes); }
        catch (IOException e) when (e is not FileNotFoundException) { throw new AudioFormatException($"{label}: {e.Message}"); }
        using (stream)
            return ext == ".wav" ? WavDecoder.Decode(stream, name, label) : DecodeOgg(stream, name, label);
    }

    /// <exception cref="AudioFormatException">the stream is not a WAV file this loader reads.</exception>
    public static AudioClip FromWav(Stream stream, string name) => WavDecoder.Decode(stream, name, $"Sound \"{name}\"");

    /// <exception cref="AudioFormatException">the stream is not OGG Vorbis.</exception>
    public static AudioClip FromOgg(Stream stream, string name) => DecodeOgg(stream, name, $"Sound \"{name}\"");

    static AudioClip DecodeOgg(Stream stream, string name, string label)
    {
        int channels, rate;
        float[] samples;
        try
        {
            using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            channels = reader.Channels;
            rate = reader.SampleRate;
            var all = new List<float>(4096);
            var buffer = new float[4096 * Math.Max(1, channels)];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                all.AddRange(buffer.AsSpan(0, read));
            samples = all.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException($"{label}: not a readable OGG Vorbis file ({e.Message}).", e);
        }
        if (channels <= 0 || rate <= 0)
            throw new AudioFormatException($"{label}: the OGG stream has no valid channel count or rate.");
        return Wrap(name, label, channels, rate, samples);
    }
}
