using System.Diagnostics;
using Tessarim.Engine;
using Tessarim.Media.Speech;

namespace Tessarim.Benchmarks;

/// <summary>
/// The spoken-password door over many voices: each recording of scripts/make-speech-corpus goes through the
/// recogniser as the door uses it (its settings and grammar, the first stretch of speech judged, then the final
/// result), and is judged by the door's own rule. Prints the share of passwords heard and of decoys taken for one.
/// </summary>
public static class SpeechCorpusBench
{
    const double TargetHeard = 0.9;
    const double TargetSpeed = 0.1;

    public static int Run()
    {
        var folder = Corpus();
        var index = File.ReadAllLines(Path.Combine(folder, "index.tsv")).Select(l => l.Split('\t')).ToList();
        int passwords = 0, heard = 0, decoys = 0, accepted = 0;
        double audio = 0, decoding = 0;
        foreach (var row in index)
            foreach (var suffix in new[] { "", "-noisy" })
            {
                var name = row[0] + suffix;
                var wav = new WavFileAudioSource(Path.Combine(folder, name + ".wav"));
                var watch = Stopwatch.StartNew();
                var (partial, final) = Listen(wav);
                decoding += watch.Elapsed.TotalSeconds;
                audio += wav.Duration.TotalSeconds;
                var opens = Opens(partial) || Opens(final);
                var isPassword = name.StartsWith("password", StringComparison.Ordinal);
                if (isPassword) { passwords++; if (opens) heard++; }
                else { decoys++; if (opens) accepted++; }
                if (opens != isPassword)
                    Console.WriteLine($"  {(isPassword ? "missed" : "ACCEPTED")} {name} ({row[1]}, {row[2]} wpm, \"{row[3]}\"): heard \"{partial}\" / \"{final}\"");
            }
        var rate = (double)heard / passwords;
        var speed = decoding / audio;
        Console.WriteLine($"speech corpus: passwords heard {heard}/{passwords} ({rate:P0}, target >= {TargetHeard:P0}); decoys taken {accepted}/{decoys} (target 0)");
        Console.WriteLine($"speech corpus: decoding time / audio length {speed:F3} (target <= {TargetSpeed})");
        return rate >= TargetHeard && accepted == 0 && speed <= TargetSpeed ? 0 : 1;
    }

    /// <summary>The door's rule: blanks removed, lower case, the password anywhere in it.</summary>
    static bool Opens(string? hypothesis) =>
        hypothesis is { Length: > 0 } h && h.Replace(" ", "").ToLowerInvariant().Contains("opensesame");

    /// <summary>The first stretch of speech, on which the door stops listening, and the final result.</summary>
    static (string? Partial, string? Final) Listen(WavFileAudioSource wav)
    {
        var queue = new MainThreadQueue();
        using var recognizer = new PocketSphinxRecognizer(queue, wav);
        recognizer.SetAcousticModel("en-us-ptm");
        recognizer.SetDictionary("cmudict-en-us.dict");
        recognizer.SetKeywordThreshold(1e-45f);
        recognizer.AddBoolean("-allphone_ci", true);
        recognizer.AddGrammarSearch("menu", "menu.gram");
        string? partial = null, final = null;
        var failed = false;
        recognizer.OnInitializeFailed += e => { Console.WriteLine("  set-up failed: " + e); failed = true; };
        recognizer.OnPartialResult += h => { if (partial is null) { partial = h; recognizer.StopListening(); } };
        recognizer.OnResult += h => final = h;
        var setup = recognizer.SetupRecognizerAsync();
        while (!setup.IsCompleted) { queue.Drain(); Thread.Sleep(1); }
        queue.Drain();
        if (failed || !setup.Result) return (null, null);
        recognizer.StartListening("menu", 3000);
        var limit = Stopwatch.StartNew();
        while (final is null && limit.Elapsed < TimeSpan.FromSeconds(60)) { queue.Drain(); Thread.Sleep(1); }
        return (partial, final);
    }

    static string Corpus()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Benchmarks", "speech-corpus");
            if (File.Exists(Path.Combine(candidate, "index.tsv"))) return candidate;
        }
        throw new FileNotFoundException("no speech corpus: run scripts/make-speech-corpus first");
    }
}
