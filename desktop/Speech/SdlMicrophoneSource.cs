/*
 * Pulls recorded samples from an SDL audio stream by polling. Start opens the stream, Read waits
 * for samples and copies them out, and Stop destroys it. They share one pointer, null while
 * stopped, so a stopped source can be started again.
 */
using SDL;
using Tessarim.Media.Speech;
using static SDL.SDL3;

namespace Tessarim.Desktop.Speech;

/// <summary>
/// The default microphone through SDL3, converted by SDL to 16 kHz mono 16-bit for the speech
/// recogniser. Used from the recogniser's thread only.
/// </summary>
public sealed unsafe class SdlMicrophoneSource : ISpeechAudioSource
{
    SDL_AudioStream* _stream;

    public int SampleRate => 16000;

    public void Start()
    {
        if (_stream != null) return;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            throw new InvalidOperationException("SDL audio is not available: " + SDL_GetError());
        var wanted = new SDL_AudioSpec { format = SDL_AUDIO_S16, channels = 1, freq = SampleRate };
        _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_RECORDING, &wanted, null, IntPtr.Zero);
        if (_stream == null)
            throw new InvalidOperationException("no microphone could be opened: " + SDL_GetError());
        // SDL opens the device paused; without this call no samples would arrive and Read would
        // only time out.
        SDL_ResumeAudioStreamDevice(_stream);
    }

    public void Stop()
    {
        if (_stream == null) return;
        SDL_DestroyAudioStream(_stream);
        _stream = null;
    }

    /// <summary>
    /// Returns a count of samples, not bytes: -1 when stopped, 0 when the timeout passes without a
    /// whole sample.
    /// </summary>
    public int Read(Span<short> buffer, int timeoutMs)
    {
        if (_stream == null) return -1;
        var deadline = Environment.TickCount64 + timeoutMs;
        int available;
        while ((available = SDL_GetAudioStreamAvailable(_stream)) < sizeof(short))
        {
            if (available < 0) throw new InvalidOperationException("the microphone failed: " + SDL_GetError());
            if (Environment.TickCount64 >= deadline) return 0;
            Thread.Sleep(5);   // the recogniser's thread, waiting for audio
        }
        // Clearing the lowest bit keeps samples whole: 7 bytes waiting become 6, read as 3
        // samples. What exceeds the buffer stays queued for the next call.
        int bytes = Math.Min(available, buffer.Length * sizeof(short)) & ~1;
        fixed (short* p = buffer)
        {
            int got = SDL_GetAudioStreamData(_stream, (IntPtr)p, bytes);
            if (got < 0) throw new InvalidOperationException("the microphone failed: " + SDL_GetError());
            return got / sizeof(short);
        }
    }
}
