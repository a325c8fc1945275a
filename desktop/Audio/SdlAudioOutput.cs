using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tessarim.Audio;
using Tessarim.Engine;
using static SDL.SDL3;

namespace Tessarim.Desktop.Audio;

/// <summary>
/// Plays the mixer through SDL's default playback device: SDL asks for data on its audio thread and
/// the mixer fills it. Without a device the mixer is still driven in real time, silently, so voices
/// advance and end as they would with sound.
/// </summary>
public sealed unsafe class SdlAudioOutput : IDisposable
{
    const int ChunkFrames = 1024;
    static int _warnedSilent;

    readonly AudioMixer _mixer;
    readonly float[] _chunk = new float[ChunkFrames * 2];
    SDL_AudioStream* _stream;
    GCHandle _self;
    bool _sdlStarted;
    Thread? _silentPump;
    volatile bool _stopping;
    long _framesPulled;

    public SdlAudioOutput(AudioMixer mixer)
    {
        _mixer = mixer;
        if (!SdlAudioSubsystem.TryInit(out var error))
        {
            GoSilent(error);
            return;
        }
        _sdlStarted = true;
        var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 2, freq = mixer.SampleRate };
        _self = GCHandle.Alloc(this);
        _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, &OnMoreData, GCHandle.ToIntPtr(_self));
        if (_stream == null || !SDL_ResumeAudioStreamDevice(_stream))
        {
            string why = SDL_GetError() ?? "unknown error";
            CloseStream();
            GoSilent(why);
            return;
        }
        DriverName = SDL_GetCurrentAudioDriver();
    }

    /// <summary>True when a real SDL device plays the mix; false when running silent.</summary>
    public bool IsOpen => _stream != null;

    /// <summary>The SDL audio driver in use ("pulseaudio", "alsa", "dummy"…), or null when silent.</summary>
    public string? DriverName { get; }

    /// <summary>Frames of mix handed to the device (or to the silent pump) so far.</summary>
    public long FramesPulled => Interlocked.Read(ref _framesPulled);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMoreData(IntPtr userdata, SDL_AudioStream* stream, int additionalAmount, int totalAmount)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not SdlAudioOutput self) return;
        try
        {
            self.Feed(stream, additionalAmount / (2 * sizeof(float)));
        }
        catch (Exception e)
        {
            // An exception must not cross into SDL's thread; report it and keep the device quiet.
            Log.Error("Audio: mixing failed: " + e.Message);
        }
    }

    void Feed(SDL_AudioStream* stream, int frames)
    {
        while (frames > 0)
        {
            int n = Math.Min(frames, ChunkFrames);
            var span = _chunk.AsSpan(0, n * 2);
            _mixer.Mix(span);
            fixed (float* p = _chunk)
                SDL_PutAudioStreamData(stream, (IntPtr)p, n * 2 * sizeof(float));
            Interlocked.Add(ref _framesPulled, n);
            frames -= n;
        }
    }

    void GoSilent(string why)
    {
        if (Interlocked.Exchange(ref _warnedSilent, 1) == 0)
            Log.Warning($"Audio: no sound device ({why}); the game runs silent.");
        _silentPump = new Thread(PumpSilently) { IsBackground = true, Name = "audio (silent)" };
        _silentPump.Start();
    }

    // Keeps voices moving on the wall clock while nothing plays them.
    void PumpSilently()
    {
        var clock = Stopwatch.StartNew();
        long done = 0;
        while (!_stopping)
        {
            long due = (long)(clock.Elapsed.TotalSeconds * _mixer.SampleRate);
            while (done < due && !_stopping)
            {
                int n = (int)Math.Min(due - done, ChunkFrames);
                _mixer.Mix(_chunk.AsSpan(0, n * 2));
                done += n;
                Interlocked.Add(ref _framesPulled, n);
            }
            Thread.Sleep(10);
        }
    }

    void CloseStream()
    {
        if (_stream != null)
        {
            SDL_DestroyAudioStream(_stream);   // also closes the device it opened
            _stream = null;
        }
        if (_self.IsAllocated) _self.Free();
    }

    public void Dispose()
    {
        _stopping = true;
        _silentPump?.Join();
        CloseStream();
        if (_sdlStarted)
        {
            SdlAudioSubsystem.Quit();
            _sdlStarted = false;
        }
    }
}
