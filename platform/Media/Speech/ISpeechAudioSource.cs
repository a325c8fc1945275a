namespace Tessarim.Media.Speech;

/// <summary>
/// 16-bit mono samples for the recogniser. Every member is called from the recogniser's own
/// thread, never from the main thread.
/// </summary>
public interface ISpeechAudioSource
{
    /// <summary>Samples per second; the acoustic model wants 16000.</summary>
    int SampleRate { get; }

    /// <summary>Begins delivering samples (a file starts again from its beginning).</summary>
    void Start();

    void Stop();

    /// <summary>
    /// Copies up to <paramref name="buffer"/>.Length samples, waiting at most
    /// <paramref name="timeoutMs"/> for the first. Returns the count (0: none yet), or -1 once
    /// the source has ended and will give no more.
    /// </summary>
    int Read(Span<short> buffer, int timeoutMs);
}
