using System.Globalization;

namespace Tessarim.Media.Speech;

/// <summary>
/// The same speech decoded at several vocal-tract warps, read as one decoder. The acoustic model was trained on
/// grown-up voices; a child's or a high voice has its formants higher, and a decoder that draws the spectrum down
/// hears it the way the model expects. Each reading is scored, and the best-scoring one is the hypothesis. The
/// unwarped decoder's voice detector says when there is speech. One thread at a time.
/// <para>
/// While the utterance goes on, a decoder takes out a cepstral mean it knows from the model's training data,
/// which fits a new microphone and voice badly until it has heard one utterance. So the final reading decodes the
/// utterance's samples once more as one whole, with the mean taken over it, as the model was trained.
/// </para>
/// </summary>
public sealed class WarpedDecoders : IDisposable
{
    /// <summary>1 is the voice as it is; 1.25 and 1.5 draw the formants down by a fifth and a third.</summary>
    public static readonly IReadOnlyList<float> Warps = [1f, 1.25f, 1.5f];

    // The voice detector ends a stretch of speech after this many 10 ms frames without it (its own default is 50):
    // a pause of up to about 0.7 s inside or before a phrase ("okay, … open sesame") stays in the stretch.
    internal const int SpeechEndsAfterFrames = 90;

    // Longer than any listening the door does (its time-out is 3 s of silence); more is not kept for the final reading.
    const int MaxUtteranceSamples = 16000 * 30;

    readonly PocketSphinxDecoder[] _decoders;
    short[] _heard = new short[16000 * 8];
    int _heardCount;

    WarpedDecoders(PocketSphinxDecoder[] decoders) => _decoders = decoders;

    // The library keeps the warp of the decoder built last in one process-wide slot, and builds a decoder unwarped
    // when it is given the same text again: each warp's text differs from the one given before it.
    static readonly object BuildGate = new();
    static string _lastWarpText = "";

    /// <summary>The settings of each decoder: the game's own, with the voice detector's hangover and one warp each.</summary>
    static List<PocketSphinxSettings> SettingsFor(PocketSphinxSettings settings) =>
        Warps.Select(w => settings with
        {
            Options =
            [
                .. settings.Options,
                new("-vad_postspeech", SpeechEndsAfterFrames.ToString(CultureInfo.InvariantCulture)),
                .. w == 1f ? [] : new KeyValuePair<string, string>[] { new("-warp_type", "inverse_linear"), new("-warp_params", WarpText(w)) },
            ],
        }).ToList();

    static string WarpText(float warp)
    {
        var text = warp.ToString("0.0##", CultureInfo.InvariantCulture);
        if (text == _lastWarpText) text += "0";
        return _lastWarpText = text;
    }

    /// <exception cref="PocketSphinxException">a decoder could not be built; none is left open.</exception>
    public static WarpedDecoders Create(PocketSphinxSettings settings)
    {
        var made = new List<PocketSphinxDecoder>();
        try
        {
            lock (BuildGate)
                foreach (var s in SettingsFor(settings)) made.Add(PocketSphinxDecoder.Create(s));
            return new WarpedDecoders([.. made]);
        }
        catch
        {
            foreach (var d in made) d.Dispose();
            throw;
        }
    }

    public bool InUtterance => _decoders[0].InUtterance;

    public bool SetSearch(string name) => _decoders.All(d => d.SetSearch(name));

    public void StartUtterance()
    {
        foreach (var d in _decoders) d.StartUtterance();
        _heardCount = 0;
    }

    /// <summary>Feeds the samples to every decoder; returns whether the voice detector now hears speech.</summary>
    public bool Process(ReadOnlySpan<short> samples)
    {
        var inSpeech = _decoders[0].Process(samples);
        for (var i = 1; i < _decoders.Length; i++) _decoders[i].Process(samples);
        Keep(samples);
        return inSpeech;
    }

    /// <summary>The best-scoring reading so far (or final, after <see cref="EndUtterance"/>); "" when none has words.</summary>
    public string Hypothesis => Best();

    /// <summary>
    /// Ends the utterance in every decoder and returns the best-scoring final reading of its samples decoded as one
    /// whole; the best reading as heard when none of those has words.
    /// </summary>
    public string EndUtterance()
    {
        PocketSphinxException? failed = null;
        foreach (var d in _decoders)
        {
            try { d.EndUtterance(); }
            catch (PocketSphinxException e) { failed ??= e; }
        }
        if (failed != null) throw failed;
        var heard = Best();
        if (_heardCount == 0) return heard;
        var samples = _heard.AsSpan(0, _heardCount);
        var whole = ("", int.MinValue);
        foreach (var d in _decoders) whole = Better(whole, d.DecodeWhole(samples));
        _heardCount = 0;
        return whole.Item1.Length > 0 ? whole.Item1 : heard;
    }

    string Best()
    {
        var best = ("", int.MinValue);
        foreach (var d in _decoders) best = Better(best, d.Best());
        return best.Item1;
    }

    static (string, int) Better((string Words, int Score) best, (string Words, int Score) reading) =>
        reading.Words.Length > 0 && reading.Score > best.Score ? reading : best;

    void Keep(ReadOnlySpan<short> samples)
    {
        var n = Math.Min(samples.Length, MaxUtteranceSamples - _heardCount);
        if (n <= 0) return;
        if (_heardCount + n > _heard.Length) Array.Resize(ref _heard, Math.Min(MaxUtteranceSamples, Math.Max(_heard.Length * 2, _heardCount + n)));
        samples[..n].CopyTo(_heard.AsSpan(_heardCount));
        _heardCount += n;
    }

    public void Dispose()
    {
        foreach (var d in _decoders) d.Dispose();
    }
}
