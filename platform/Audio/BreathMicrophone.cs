namespace Tessarim.Audio;

/// <summary>
/// The phone's microphone on a computer: what the computer's microphone hears, plus a breath while the
/// device panel's blow control is held, so the blowing riddles work on a machine without a microphone too.
/// It keeps its own recordings, filled on the frame clock from the computer's one (when it records).
/// </summary>
public sealed class BreathMicrophone : IMicrophone
{
    public const string EmulatedDevice = "Phone microphone";
    /// <summary>Mean |sample| of a held breath, and of the room around the phone.</summary>
    public const float BreathLevel = 0.1f, RoomLevel = 0.002f;

    readonly IMicrophone _inner;
    readonly Random _random;
    readonly Dictionary<string, Session> _sessions = new();

    public BreathMicrophone(IMicrophone inner, int seed = 1)
    {
        _inner = inner;
        _random = new Random(seed);
    }

    /// <summary>The blow control is held.</summary>
    public bool Blowing { get; set; }

    public IReadOnlyList<string> Devices => _inner.Devices.Count > 0 ? _inner.Devices : [EmulatedDevice];
    public string? DefaultDevice => Devices[0];

    public AudioClip Start(string? deviceName, bool loop = true, int lengthSec = 10, int frequency = 44100)
    {
        var key = deviceName ?? "";
        if (key.Length > 0 && !Devices.Contains(key)) throw new MicrophoneUnavailableException($"no microphone named \"{key}\"");
        End(key);
        AudioClip? source = null;
        if (_inner.Devices.Count > 0)
        {
            // Without the computer's microphone the breath alone is heard.
            try { source = _inner.Start(deviceName, loop, lengthSec, frequency); }
            catch (MicrophoneUnavailableException e) { Tessarim.Engine.Log.Warning("Audio: " + e.Message + "; the phone hears the panel's breath only."); }
        }
        var session = new Session(new MicrophoneRecording(key.Length == 0 ? EmulatedDevice : key, loop, lengthSec, frequency), source, deviceName);
        _sessions[key] = session;
        return session.Recording.Clip;
    }

    public int GetPosition(string? deviceName) => Find(deviceName)?.Recording.Position ?? 0;
    public bool IsRecording(string? deviceName) => Find(deviceName)?.Recording.IsRecording ?? false;

    public void End(string? deviceName)
    {
        if (!_sessions.Remove(deviceName ?? "", out var session)) return;
        session.Recording.Stop();
        if (session.Source != null) _inner.End(session.DeviceName);
    }

    /// <summary>Moves every recording on by <paramref name="seconds"/> of sound (main thread, once a frame).</summary>
    public void Step(float seconds)
    {
        foreach (var s in _sessions.Values)
        {
            if (!s.Recording.IsRecording) continue;
            var clip = s.Recording.Clip;
            s.Debt += seconds * clip.Frequency;
            var n = (int)s.Debt;
            if (n <= 0) continue;
            s.Debt -= n;
            var block = new float[Math.Min(n, clip.Samples)];
            // A breath comes in gusts: its loudness wavers from one frame to the next.
            var level = Blowing ? BreathLevel * (0.7f + 0.3f * (float)_random.NextDouble()) : RoomLevel;
            for (var i = 0; i < block.Length; i++) block[i] = level * (_random.Next(2) == 0 ? -1f : 1f);
            if (s.Source != null) AddCaptured(s, block);
            s.Recording.Write(block);
        }
    }

    // What the computer's microphone wrote since the last step, laid over the block's end.
    void AddCaptured(Session s, float[] block)
    {
        var data = s.Source!.Data;
        int length = s.Source.Samples, now = _inner.GetPosition(s.DeviceName);
        var fresh = ((now - s.SourceRead) % length + length) % length;
        var from = ((now - Math.Min(fresh, block.Length)) % length + length) % length;
        for (int i = block.Length - Math.Min(fresh, block.Length), p = from; i < block.Length; i++, p = (p + 1) % length)
            block[i] += data[p * s.Source.Channels];
        s.SourceRead = now;
    }

    Session? Find(string? deviceName) => _sessions.GetValueOrDefault(deviceName ?? "");

    sealed class Session(MicrophoneRecording recording, AudioClip? source, string? deviceName)
    {
        public MicrophoneRecording Recording { get; } = recording;
        public AudioClip? Source { get; } = source;
        public string? DeviceName { get; } = deviceName;
        public int SourceRead;
        public double Debt;
    }
}
