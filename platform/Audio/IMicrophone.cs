namespace Tessarim.Audio;

/// <summary>Raised by <see cref="IMicrophone.Start"/> when no recording can start; the message says why.</summary>
public sealed class MicrophoneUnavailableException : Exception
{
    public MicrophoneUnavailableException(string message) : base(message) { }
}

/// <summary>
/// Sound capture into a clip. A device name of null or "" means the default microphone.
/// Recording never reaches the speakers: the clip only plays if a caller plays it.
/// </summary>
public interface IMicrophone
{
    IReadOnlyList<string> Devices { get; }

    /// <summary>Name of the default microphone, or null when there is none.</summary>
    string? DefaultDevice { get; }

    /// <summary>
    /// Starts recording mono samples into a new clip of <paramref name="lengthSec"/> seconds, which
    /// the recording fills from its start (wrapping when <paramref name="loop"/>). Returns at once;
    /// <see cref="GetPosition"/> becomes positive as samples arrive. A device already recording is restarted.
    /// </summary>
    /// <exception cref="MicrophoneUnavailableException">no such device, no microphone at all, or it can't be opened.</exception>
    AudioClip Start(string? deviceName, bool loop = true, int lengthSec = 10, int frequency = 44100);

    /// <summary>Next sample frame the recording writes in its clip; 0 before it has begun or when not recording.</summary>
    int GetPosition(string? deviceName);

    bool IsRecording(string? deviceName);

    /// <summary>Stops recording on the device; the clip keeps what was captured.</summary>
    void End(string? deviceName);
}

/// <summary>Loudness of captured sound, read from the recording clip itself.</summary>
public static class MicrophoneLoudness
{
    public const int Window = 256;

    /// <summary>
    /// Mean absolute sample value × 100 over the <paramref name="window"/> frames just before
    /// <paramref name="position"/> on channel 0, wrapping to the clip's end (a looping recording).
    /// </summary>
    public static float Measure(AudioClip clip, int position, int window = Window)
    {
        window = Math.Min(window, clip.Samples);
        if (window <= 0) return 0f;
        var data = clip.Data;
        int channels = clip.Channels, length = clip.Samples;
        int frame = ((position - window) % length + length) % length;
        double sum = 0;
        for (int i = 0; i < window; i++)
        {
            sum += Math.Abs(data[frame * channels]);
            if (++frame == length) frame = 0;
        }
        return (float)(sum / window * 100.0);
    }
}

/// <summary>One running capture: writes incoming mono samples into its clip. Writers may be on any thread.</summary>
internal sealed class MicrophoneRecording
{
    int _position;
    volatile bool _recording = true;

    public MicrophoneRecording(string device, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSec));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Loop = loop;
        Clip = AudioClip.Create(device.Length == 0 ? "Microphone" : device, lengthSec * frequency, 1, frequency);
        Clip.IsCapture = true;
    }

    public AudioClip Clip { get; }
    public bool Loop { get; }
    public bool IsRecording => _recording;
    public int Position => Volatile.Read(ref _position);

    public void Write(ReadOnlySpan<float> mono)
    {
        if (!_recording) return;
        var data = Clip.Data;
        int length = Clip.Samples, pos = _position;
        foreach (float s in mono)
        {
            data[pos++] = s;
            if (pos < length) continue;
            if (!Loop) { _recording = false; break; }
            pos = 0;
        }
        // Samples land before the position that announces them.
        Volatile.Write(ref _position, pos);
    }

    public void Stop() => _recording = false;
}
