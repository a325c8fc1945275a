using System.Globalization;
using System.Runtime.InteropServices;

namespace Tessarim.Media.Speech;

/// <summary>What a decoder is built from: resolved paths and the options set by the game.</summary>
public sealed record PocketSphinxSettings
{
    public required string AcousticModelPath { get; init; }
    public required string DictionaryPath { get; init; }
    public float? KeywordThreshold { get; init; }
    /// <summary>Boolean command-line options, name with its leading dash (e.g. "-allphone_ci").</summary>
    public IReadOnlyList<KeyValuePair<string, bool>> Booleans { get; init; } = [];
    /// <summary>Other command-line options, name with its leading dash, and value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Options { get; init; } = [];
    /// <summary>JSGF grammar searches: search name and grammar file.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> GrammarSearches { get; init; } = [];
}

/// <summary>Set-up failed; the message says what is missing or refused.</summary>
public sealed class PocketSphinxException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One native decoder, used from a single thread. Creation checks the files first, because the
/// library's own failures are terse and some of them end the process.
/// </summary>
public sealed unsafe class PocketSphinxDecoder : IDisposable
{
    /// <summary>
    /// Both are owned here and become zero on Dispose; Live relies on that to detect a disposed
    /// decoder.
    /// </summary>
    IntPtr _config, _ps;
    readonly string _logFile;
    /// <summary>
    /// True only between a successful StartUtterance and the next EndUtterance, even if that end
    /// fails.
    /// </summary>
    bool _inUtterance;

    PocketSphinxDecoder(IntPtr config, IntPtr ps, string logFile)
    {
        _config = config;
        _ps = ps;
        _logFile = logFile;
    }

    public static PocketSphinxDecoder Create(PocketSphinxSettings settings)
    {
        CheckFiles(settings);
        var logFile = Path.Combine(Path.GetTempPath(), $"tessarim-pocketsphinx-{Environment.ProcessId}-{Guid.NewGuid():N}.log");
        var args = new List<string>
        {
            "-hmm", settings.AcousticModelPath,
            "-dict", settings.DictionaryPath,
            "-logfn", logFile,
        };
        if (settings.KeywordThreshold is { } threshold)
        {
            args.Add("-kws_threshold");
            args.Add(((double)threshold).ToString("R", CultureInfo.InvariantCulture));
        }
        foreach (var (name, value) in settings.Booleans)
        {
            args.Add(name);
            args.Add(value ? "yes" : "no");
        }
        foreach (var (name, value) in settings.Options)
        {
            args.Add(name);
            args.Add(value);
        }

        IntPtr config = IntPtr.Zero, ps = IntPtr.Zero;
        try
        {
            config = PocketSphinxNative.cmd_ln_parse_r(IntPtr.Zero, PocketSphinxNative.ps_args(), args.Count, args.ToArray(), 1);
            if (config == IntPtr.Zero)
                throw new PocketSphinxException("PocketSphinx refused the options " + string.Join(" ", args) + LastErrors(logFile));
            ps = PocketSphinxNative.ps_init(config);
            if (ps == IntPtr.Zero)
                throw new PocketSphinxException($"PocketSphinx could not load the acoustic model \"{settings.AcousticModelPath}\" or the dictionary \"{settings.DictionaryPath}\"" + LastErrors(logFile));
            foreach (var (search, grammar) in settings.GrammarSearches)
            {
                if (PocketSphinxNative.ps_set_jsgf_file(ps, search, grammar) < 0)
                    throw new PocketSphinxException($"PocketSphinx could not load the grammar \"{grammar}\" for the search \"{search}\"" + LastErrors(logFile));
            }
            return new PocketSphinxDecoder(config, ps, logFile);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new PocketSphinxException(
                $"the PocketSphinx library ({PocketSphinxNative.PocketSphinxLib}, {PocketSphinxNative.SphinxBaseLib}) is not installed: {e.Message}", e);
        }
        catch
        {
            if (ps != IntPtr.Zero) PocketSphinxNative.ps_free(ps);
            if (config != IntPtr.Zero) PocketSphinxNative.cmd_ln_free_r(config);
            TryDelete(logFile);
            throw;
        }
    }

    static void CheckFiles(PocketSphinxSettings s)
    {
        if (!Directory.Exists(s.AcousticModelPath) || !File.Exists(Path.Combine(s.AcousticModelPath, "mdef")))
            throw new PocketSphinxException($"the acoustic model \"{s.AcousticModelPath}\" is missing (no folder with an mdef file)");
        if (!File.Exists(s.DictionaryPath))
            throw new PocketSphinxException($"the dictionary \"{s.DictionaryPath}\" is missing");
        foreach (var (search, grammar) in s.GrammarSearches)
            if (!File.Exists(grammar))
                throw new PocketSphinxException($"the grammar \"{grammar}\" of the search \"{search}\" is missing");
    }

    /// <summary>
    /// Returns a suffix for an exception message: the last three "ERROR:" lines, oldest first. With
    /// five such lines it gives ": " and then the third to fifth joined by " | ". A missing or
    /// unreadable log that raises IOException gives "", so the primary failure is still the one
    /// reported.
    /// </summary>
    static string LastErrors(string logFile)
    {
        try
        {
            var errors = File.ReadLines(logFile).Where(l => l.StartsWith("ERROR:", StringComparison.Ordinal)).TakeLast(3).ToList();
            return errors.Count == 0 ? "" : ": " + string.Join(" | ", errors);
        }
        catch (IOException) { return ""; }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public bool InUtterance => _inUtterance;

    /// <summary>Makes a search current; false when there is none of that name.</summary>
    public bool SetSearch(string name) => PocketSphinxNative.ps_set_search(Live, name) >= 0;

    public void StartUtterance()
    {
        if (PocketSphinxNative.ps_start_utt(Live) < 0)
            throw new PocketSphinxException("PocketSphinx could not start an utterance" + LastErrors(_logFile));
        // Set only after the native start succeeds; after a failed start, EndUtterance returns ""
        // without calling the library.
        _inUtterance = true;
    }

    /// <summary>Feeds samples; returns whether the decoder now hears speech.</summary>
    public bool Process(ReadOnlySpan<short> samples)
    {
        fixed (short* p = samples)
        {
            // The two zeros mean search now rather than only buffer the features, and treat the
            // samples as one chunk of a longer utterance.
            if (PocketSphinxNative.ps_process_raw(Live, p, (nuint)samples.Length, 0, 0) < 0)
                throw new PocketSphinxException("PocketSphinx failed to decode audio" + LastErrors(_logFile));
        }
        return PocketSphinxNative.ps_get_in_speech(_ps) != 0;
    }

    /// <summary>The best word sequence so far (or final, after <see cref="EndUtterance"/>); "" when none.</summary>
    public string Hypothesis => Best().Words;

    /// <summary>The best word sequence and its path score (log scale, higher is better).</summary>
    public (string Words, int Score) Best()
    {
        var hyp = PocketSphinxNative.ps_get_hyp(Live, out var score);
        return (hyp == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(hyp) ?? "", score);
    }

    /// <summary>
    /// Decodes samples as one whole utterance, its cepstral mean taken over all of it as the acoustic model was
    /// trained; outside an utterance. Returns the best reading and its score.
    /// </summary>
    public (string Words, int Score) DecodeWhole(ReadOnlySpan<short> samples)
    {
        StartUtterance();
        try
        {
            fixed (short* p = samples)
            {
                if (PocketSphinxNative.ps_process_raw(Live, p, (nuint)samples.Length, 0, 1) < 0)
                    throw new PocketSphinxException("PocketSphinx failed to decode audio" + LastErrors(_logFile));
            }
        }
        finally { EndUtterance(); }
        return Best();
    }

    /// <summary>Ends the utterance and returns its final hypothesis ("" when nothing was recognised).</summary>
    public string EndUtterance()
    {
        if (!_inUtterance) return "";
        // Cleared before the native call, so if that throws, a second EndUtterance returns ""
        // instead of ending the utterance again.
        _inUtterance = false;
        if (PocketSphinxNative.ps_end_utt(Live) < 0)
            throw new PocketSphinxException("PocketSphinx could not end the utterance" + LastErrors(_logFile));
        return Hypothesis;
    }

    /// <summary>
    /// Native calls go through this check first, because passing a freed or zero handle would fail
    /// inside the library rather than as a .NET exception.
    /// </summary>
    IntPtr Live => _ps != IntPtr.Zero ? _ps : throw new ObjectDisposedException(nameof(PocketSphinxDecoder));

    public void Dispose()
    {
        if (_ps != IntPtr.Zero) PocketSphinxNative.ps_free(_ps);
        if (_config != IntPtr.Zero) PocketSphinxNative.cmd_ln_free_r(_config);
        // Zeroing the handles makes a second Dispose skip both frees.
        _ps = _config = IntPtr.Zero;
        TryDelete(_logFile);
    }
}
