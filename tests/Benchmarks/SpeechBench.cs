using System.Diagnostics;
using Tessarim.Media.Speech;

namespace Tessarim.Benchmarks;

/// <summary>
/// PocketSphinx decoding speed as the recogniser decodes (every warp while the utterance goes on, then the whole
/// utterance once more): decoding time ÷ audio length for a 2 s utterance (target ≤ 0.1).
/// </summary>
public static class SpeechBench
{
    const double Target = 0.1;

    public static int Run()
    {
        var wav = new WavFileAudioSource(MediaFixtures.Path("utterance-2s.wav"));
        var paths = new SpeechResourcePaths();
        using var decoder = WarpedDecoders.Create(new PocketSphinxSettings
        {
            AcousticModelPath = paths.ResolveAcousticModel("en-us-ptm"),
            DictionaryPath = paths.ResolveDictionary("cmudict-en-us.dict"),
            KeywordThreshold = 1e-45f,
            Booleans = [new("-allphone_ci", true)],
            GrammarSearches = [new("menu", paths.ResolveGrammar("menu.gram"))],
        });
        decoder.SetSearch("menu");

        string hypothesis = Decode(decoder, wav.Samples); // warm-up
        var ratios = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            var watch = Stopwatch.StartNew();
            hypothesis = Decode(decoder, wav.Samples);
            ratios.Add(watch.Elapsed.TotalSeconds / wav.Duration.TotalSeconds);
        }
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        Console.WriteLine($"speech: {wav.Duration.TotalSeconds:F1} s utterance -> \"{hypothesis}\"");
        Console.WriteLine($"speech: decoding time / audio length: median {median:F3}, best {ratios[0]:F3}, worst {ratios[^1]:F3} (target <= {Target})");
        return median <= Target ? 0 : 1;
    }

    /// <summary>Feeds the samples as the recogniser does, in its chunk size.</summary>
    static string Decode(WarpedDecoders decoder, ReadOnlySpan<short> samples)
    {
        decoder.StartUtterance();
        for (int pos = 0; pos < samples.Length; pos += 1024)
        {
            decoder.Process(samples.Slice(pos, Math.Min(1024, samples.Length - pos)));
            _ = decoder.Hypothesis;
        }
        return decoder.EndUtterance();
    }
}

/// <summary>The media test fixtures, found from the source tree the benchmark runs in.</summary>
static class MediaFixtures
{
    /// <summary>
    /// Climbs from the program's folder towards the root and takes the first folder whose tests
    /// tree holds the file. System.IO.Path is written out because this method's name hides the
    /// class.
    /// </summary>
    public static string Path(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "tests", "Platform.Tests", "Media", "Fixtures", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"fixture {name} not found above {AppContext.BaseDirectory}");
    }
}
