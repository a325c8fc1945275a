/*
 * Records microphones into audio clips, one session per device name, with an empty key for the
 * default device. Start opens an SDL stream, and SDL then calls OnCaptured, which finds the
 * session through a GCHandle and drains the captured samples into its recording. GetPosition,
 * IsRecording and End look sessions up by the same key. A session stays in the table until End, a
 * new Start on its key or Dispose takes it out and closes it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tessarim.Audio;
using Tessarim.Engine;
using static SDL.SDL3;

namespace Tessarim.Desktop.Audio;

/// <summary>
/// Microphones through SDL audio recording. Each recording opens its own SDL stream (mono float at
/// the asked rate; SDL converts) whose callback writes into the recording's clip. Nothing of this
/// reaches the playback device.
/// </summary>
public sealed unsafe class SdlMicrophone : IMicrophone, IDisposable
{
    readonly bool _sdlStarted;
    /// <summary>
    /// Guards _sessions only. Sessions are closed after the lock is released, so a lookup doesn't
    /// wait while SDL shuts a device down.
    /// </summary>
    readonly object _gate = new();
    readonly Dictionary<string, Session> _sessions = new();

    public SdlMicrophone()
    {
        _sdlStarted = SdlAudioSubsystem.TryInit(out var error);
        if (!_sdlStarted) Log.Warning($"Audio: microphones unavailable ({error}).");
    }

    public IReadOnlyList<string> Devices
    {
        get
        {
            var names = new List<string>();
            if (!_sdlStarted) return names;
            int count;
            SDL_AudioDeviceID* ids = SDL_GetAudioRecordingDevices(&count);
            if (ids == null) return names;
            for (int i = 0; i < count; i++)
                names.Add(SDL_GetAudioDeviceName(ids[i]) ?? $"Microphone {i + 1}");
            SDL_free(ids);
            return names;
        }
    }

    public string? DefaultDevice
    {
        get
        {
            var devices = Devices;
            return devices.Count > 0 ? devices[0] : null;
        }
    }

    public AudioClip Start(string? deviceName, bool loop = true, int lengthSec = 10, int frequency = 44100)
    {
        if (!_sdlStarted) throw new MicrophoneUnavailableException("the audio system could not start");
        string key = deviceName ?? "";
        // A name that isn't found throws here, before End, so a session already stored under that
        // key is left running.
        SDL_AudioDeviceID id = key.Length == 0 ? SDL_AUDIO_DEVICE_DEFAULT_RECORDING : FindDevice(key);
        if (key.Length == 0 && Devices.Count == 0) throw new MicrophoneUnavailableException("no microphone on this machine");

        // The table holds one session per key, so the old one is closed before a stream is opened
        // again. If the opening below fails, the key is left without a session.
        End(key);
        var session = new Session(new MicrophoneRecording(key, loop, lengthSec, frequency));
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        // SDL keeps only a pointer-sized value, so the handle both keeps the session from being
        // collected and lets OnCaptured find it.
        session.Handle = GCHandle.Alloc(session);
        session.Stream = SDL_OpenAudioDeviceStream(id, &wanted, &OnCaptured, GCHandle.ToIntPtr(session.Handle));
        if (session.Stream == null || !SDL_ResumeAudioStreamDevice(session.Stream))
        {
            string why = SDL_GetError() ?? "unknown error";
            session.Close();
            throw new MicrophoneUnavailableException($"microphone \"{(key.Length == 0 ? "default" : key)}\" could not open: {why}");
        }
        lock (_gate) _sessions[key] = session;
        return session.Recording.Clip;
    }

    public int GetPosition(string? deviceName) => Find(deviceName)?.Recording.Position ?? 0;
    public bool IsRecording(string? deviceName) => Find(deviceName)?.Recording.IsRecording ?? false;

    public void End(string? deviceName)
    {
        Session? session;
        lock (_gate)
        {
            if (!_sessions.Remove(deviceName ?? "", out session)) return;
        }
        session.Close();
    }

    public void Dispose()
    {
        List<Session> all;
        lock (_gate)
        {
            all = _sessions.Values.ToList();
            _sessions.Clear();
        }
        // Streams are closed before the subsystem they run on, and Quit balances only a TryInit
        // that succeeded.
        foreach (var s in all) s.Close();
        if (_sdlStarted) SdlAudioSubsystem.Quit();
    }

    SDL_AudioDeviceID FindDevice(string name)
    {
        int count;
        SDL_AudioDeviceID* ids = SDL_GetAudioRecordingDevices(&count);
        try
        {
            for (int i = 0; i < count; i++)
                if (SDL_GetAudioDeviceName(ids[i]) == name) return ids[i];
        }
        finally
        {
            if (ids != null) SDL_free(ids);
        }
        throw new MicrophoneUnavailableException($"no microphone named \"{name}\"");
    }

    Session? Find(string? deviceName)
    {
        lock (_gate) return _sessions.GetValueOrDefault(deviceName ?? "");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnCaptured(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not Session session) return;
        try
        {
            session.Drain(stream);
        }
        catch (Exception e)
        {
            Log.Error("Audio: microphone capture failed: " + e.Message);
        }
    }

    sealed class Session
    {
        readonly float[] _buffer = new float[4096];

        public Session(MicrophoneRecording recording) => Recording = recording;

        public MicrophoneRecording Recording { get; }
        public SDL_AudioStream* Stream;
        public GCHandle Handle;

        public void Drain(SDL_AudioStream* stream)
        {
            int got;
            fixed (float* p = _buffer)
            {
                // SDL counts in bytes, four per mono sample. With 4800 samples waiting (19200
                // bytes) the passes yield 4096 and 704 samples, then 0 ends the loop; a negative
                // error result ends it too.
                while ((got = SDL_GetAudioStreamData(stream, (IntPtr)p, _buffer.Length * sizeof(float))) > 0)
                    Recording.Write(_buffer.AsSpan(0, got / sizeof(float)));
            }
        }

        /// <summary>
        /// The stream goes before the handle, because a callback still running would look its
        /// session up through a freed handle. The checks let Close also clean up after an opening
        /// that failed.
        /// </summary>
        public void Close()
        {
            Recording.Stop();
            if (Stream != null)
            {
                SDL_DestroyAudioStream(Stream);
                Stream = null;
            }
            if (Handle.IsAllocated) Handle.Free();
        }
    }
}
