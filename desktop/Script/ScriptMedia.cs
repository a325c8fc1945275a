using Tessarim.Audio;
using Tessarim.Desktop.Camera;
using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Media.Speech;

namespace Tessarim.Desktop.Script;

/// <summary>
/// What the phone's microphone and cameras take in under a script, on the game's clock: the microphone hears a
/// recording the script plays, then room tone, and both the game's recordings and the speech recogniser hear
/// it; the cameras see the panel's scenes or a picture. The real recogniser and face detector run on them.
/// </summary>
public sealed class ScriptMedia
{
    /// <summary>The recogniser's rate; recordings are turned to it once.</summary>
    public const int Rate = 16000;
    // A quiet room under everything the recogniser hears: never digital silence, which no microphone gives, and
    // well under a recording's own noise (louder room tone turns synthetic speech into the grammar's decoys).
    const float Room = BreathMicrophone.RoomLevel / 4;

    readonly FakeMicrophone _computerMic = new(Tessarim.Media.Microphone.HeadlessDevice);
    readonly System.Random _noise = new(7);
    float[] _playing = [];
    int _played;
    double _debt;

    public ScriptMedia(GameEngine engine, string? facePicture)
    {
        Speech = new ScriptSpeechSource(engine.MainThread);
        Cameras = new StandInCameras(facePicture, () => engine.Time.RealtimeSinceStartup);
        // Set before the desktop services, which put the panel's breath over this microphone as the window does.
        engine.Set<IMicrophone>(_computerMic);
        engine.Set<ISpeechAudioSource>(Speech);
        engine.Set<ICameraDevices>(Cameras);
        engine.FixedStep += () => Step(GameEngine.FixedDeltaTime);
    }

    public ScriptSpeechSource Speech { get; }
    public StandInCameras Cameras { get; }

    /// <summary>The microphone hears this recording from the next frame on (any WAV; its channels are mixed).</summary>
    /// <exception cref="AudioFormatException">the file is not a sound this game reads.</exception>
    public void Play(string path)
    {
        var clip = AudioClip.FromFile(path);
        var data = new float[clip.Samples * clip.Channels];
        clip.GetData(data, 0);
        var frames = (int)((long)clip.Samples * Rate / clip.Frequency);
        var mono = new float[frames];
        var step = (double)clip.Frequency / Rate;
        for (var i = 0; i < frames; i++)
        {
            var at = Math.Min((int)(i * step), clip.Samples - 1);
            float sum = 0;
            for (var c = 0; c < clip.Channels; c++) sum += data[at * clip.Channels + c];
            mono[i] = sum / clip.Channels;
        }
        _playing = mono;
        _played = 0;
    }

    /// <summary>True while a recording is still being heard.</summary>
    public bool Playing => _played < _playing.Length;

    void Step(float dt)
    {
        _debt += dt * Rate;
        var n = (int)_debt;
        if (n <= 0) return;
        _debt -= n;
        var sound = new float[n];
        var take = Math.Min(n, _playing.Length - _played);
        if (take > 0) Array.Copy(_playing, _played, sound, 0, take);
        _played += Math.Max(take, 0);
        // The game's own recordings get the room from the panel's breath microphone; only the recording is added.
        var clip = AudioClip.Create("room", n, 1, Rate);
        clip.SetData(sound, 0);
        _computerMic.Push(clip);
        var pcm = new short[n];
        for (var i = 0; i < n; i++)
        {
            var s = sound[i] + Room * (_noise.Next(2) == 0 ? -1f : 1f);
            pcm[i] = (short)Math.Clamp(s * 32767f, short.MinValue, short.MaxValue);
        }
        Speech.Feed(pcm);
    }
}

/// <summary>
/// The recogniser's input under a script: samples the game clock fed, handed over as the recogniser reads them.
/// Fed samples count as work in flight until the recogniser comes back for more, so the stepped host waits for
/// the decoding of each frame's sound before the next frame.
/// </summary>
public sealed class ScriptSpeechSource(MainThreadQueue mainThread) : ISpeechAudioSource
{
    readonly object _gate = new();
    readonly Queue<short> _buffer = new();
    bool _started, _inFlight;

    public int SampleRate => ScriptMedia.Rate;

    public void Start()
    {
        lock (_gate) _started = true;
    }

    public void Stop()
    {
        lock (_gate)
        {
            _started = false;
            _buffer.Clear();
            Settled();
        }
    }

    /// <summary>Main thread: this frame's sound; heard only while the recogniser listens.</summary>
    public void Feed(ReadOnlySpan<short> samples)
    {
        lock (_gate)
        {
            if (!_started || samples.Length == 0) return;
            foreach (var s in samples) _buffer.Enqueue(s);
            if (!_inFlight) { _inFlight = true; mainThread.BeginWork(); }
            Monitor.PulseAll(_gate);
        }
    }

    public int Read(Span<short> buffer, int timeoutMs)
    {
        lock (_gate)
        {
            if (_buffer.Count == 0)
            {
                // Back for more: what was read before is decoded and its events are posted.
                Settled();
                Monitor.Wait(_gate, timeoutMs);
                if (_buffer.Count == 0) return 0;
            }
            var n = Math.Min(buffer.Length, _buffer.Count);
            for (var i = 0; i < n; i++) buffer[i] = _buffer.Dequeue();
            return n;
        }
    }

    void Settled()
    {
        if (!_inFlight) return;
        _inFlight = false;
        mainThread.EndWork();
    }
}
