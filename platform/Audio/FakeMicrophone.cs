namespace Tessarim.Audio;

/// <summary>A microphone for tests and headless runs, fed with samples from code or a WAV clip.</summary>
public sealed class FakeMicrophone : IMicrophone
{
    readonly List<string> _devices;
    readonly Dictionary<string, MicrophoneRecording> _recordings = new();

    /// <param name="devices">Device names, the default first; none means the machine has no microphone.</param>
    public FakeMicrophone(params string[] devices) => _devices = devices.ToList();

    public IReadOnlyList<string> Devices => _devices;
    public string? DefaultDevice => _devices.Count > 0 ? _devices[0] : null;

    /// <summary>When set, the next starts fail with this message (an opened-but-broken device).</summary>
    public string? FailStartWith { get; set; }

    public AudioClip Start(string? deviceName, bool loop = true, int lengthSec = 10, int frequency = 44100)
    {
        string device = Resolve(deviceName);
        if (FailStartWith != null) throw new MicrophoneUnavailableException(FailStartWith);
        End(device);
        var recording = new MicrophoneRecording(device, loop, lengthSec, frequency);
        _recordings[device] = recording;
        return recording.Clip;
    }

    public int GetPosition(string? deviceName) => Find(deviceName)?.Position ?? 0;
    public bool IsRecording(string? deviceName) => Find(deviceName)?.IsRecording ?? false;

    public void End(string? deviceName)
    {
        var r = Find(deviceName);
        if (r == null) return;
        r.Stop();
        _recordings.Remove(_recordings.First(p => p.Value == r).Key);
    }

    /// <summary>Captures mono samples on the device (ignored when it isn't recording).</summary>
    public void Push(ReadOnlySpan<float> samples, string? deviceName = null) => Find(deviceName)?.Write(samples);

    /// <summary>Captures a clip as if played into the microphone: channels averaged, resampled to the recording's rate.</summary>
    public void Push(AudioClip sound, string? deviceName = null)
    {
        var r = Find(deviceName);
        if (r == null) return;
        int rate = r.Clip.Frequency, channels = sound.Channels;
        int frames = (int)((long)sound.Samples * rate / sound.Frequency);
        var mono = new float[frames];
        double step = (double)sound.Frequency / rate;
        for (int i = 0; i < frames; i++)
        {
            double src = i * step;
            int i0 = (int)src, i1 = Math.Min(i0 + 1, sound.Samples - 1);
            float t = (float)(src - i0), sum = 0;
            for (int c = 0; c < channels; c++)
            {
                float a = sound.Data[i0 * channels + c], b = sound.Data[i1 * channels + c];
                sum += a + (b - a) * t;
            }
            mono[i] = sum / channels;
        }
        r.Write(mono);
    }

    string Resolve(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName))
            return DefaultDevice ?? throw new MicrophoneUnavailableException("no microphone on this machine");
        if (!_devices.Contains(deviceName)) throw new MicrophoneUnavailableException($"no microphone named \"{deviceName}\"");
        return deviceName;
    }

    MicrophoneRecording? Find(string? deviceName)
    {
        string? device = string.IsNullOrEmpty(deviceName) ? DefaultDevice : deviceName;
        return device != null && _recordings.TryGetValue(device, out var r) ? r : null;
    }
}
