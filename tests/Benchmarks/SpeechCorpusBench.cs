using System.Diagnostics;
using System.Text;

namespace Tessarim.Benchmarks;

/// <summary>
/// The spoken-password door over many voices, as a player meets it: each recording of scripts/make-speech-corpus is
/// said to the running door of level 34 (the game headless, the level's own script up to the knocks, then the
/// `mic` step), and counts as opening the door when the heart unlocks. Prints the share of passwords that open it
/// and of decoys that do, by voice and by noise. Sessions run side by side (SPEECH_JOBS, 3 unless set).
/// </summary>
public static class SpeechCorpusBench
{
    const double TargetHeard = 0.95;
    const string LevelLoaded = "Load puzzle: Puzzles/VocalPuzzle";
    const string Heard = "[Vocal]: OnPocketsphinxDidReceiveHypothesis ";
    const string Opened = "HEART UNLOCKED";
    // The door listens this long after the third knock.
    const double VocalListenAfter = Tessarim.Game.VocalPuzzle.ListenAfter;

    sealed record Recording(string Name, bool IsPassword, string Voice, string Wpm, string Noise, string Phrase);

    public static int Run()
    {
        var root = RepoRoot();
        var folder = Path.Combine(root, "tests", "Benchmarks", "speech-corpus");
        if (!File.Exists(Path.Combine(folder, "index.tsv"))) throw new FileNotFoundException("no speech corpus: run scripts/make-speech-corpus first");
        var game = Path.Combine(root, "desktop", "bin", "Release", "net10.0", "tessarim.dll");
        if (!File.Exists(game)) throw new FileNotFoundException("build the game first: " + game);
        var recordings = File.ReadAllLines(Path.Combine(folder, "index.tsv")).Skip(1).Select(l => l.Split('\t'))
            .Select(r => new Recording(r[0], r[1] == "password", r[2], r[3], r[4], r[5])).ToList();
        var jobs = int.TryParse(Environment.GetEnvironmentVariable("SPEECH_JOBS"), out var j) && j > 0 ? j : 3;

        var work = Directory.CreateTempSubdirectory("tessarim-speech-corpus-");
        try
        {
            var level = LevelScript(Path.Combine(root, "scripts", "riddles", "34-vocal.script"));
            var watch = Stopwatch.StartNew();
            var batches = recordings.Select((r, i) => (r, i)).GroupBy(x => x.i % jobs, x => x.r).Select(g => g.ToList()).ToList();
            var results = new (string[] Heard, bool Opened)?[recordings.Count];
            Parallel.ForEach(Enumerable.Range(0, batches.Count), new ParallelOptions { MaxDegreeOfParallelism = jobs }, b =>
            {
                var outcome = Play(game, work.FullName, "batch" + b, level, batches[b].Select(r => Path.Combine(folder, r.Name + ".wav")).ToList());
                for (var k = 0; k < batches[b].Count; k++) results[b + k * jobs] = k < outcome.Count ? outcome[k] : null;
            });

            int passwords = 0, opened = 0, decoys = 0, taken = 0, unplayed = 0;
            var byVoice = new SortedDictionary<string, (int Of, int Ok)>();
            var byNoise = new SortedDictionary<string, (int Of, int Ok)>();
            for (var i = 0; i < recordings.Count; i++)
            {
                var r = recordings[i];
                if (results[i] is not { } result) { unplayed++; Console.WriteLine($"  NOT PLAYED {r.Name}"); continue; }
                var right = result.Opened == r.IsPassword;
                if (r.IsPassword)
                {
                    passwords++;
                    if (result.Opened) opened++;
                    Count(byVoice, r.Voice, result.Opened);
                    Count(byNoise, r.Noise, result.Opened);
                }
                else
                {
                    decoys++;
                    if (result.Opened) taken++;
                }
                if (!right)
                    Console.WriteLine($"  {(r.IsPassword ? "missed" : "OPENED BY")} {r.Name} ({r.Voice}, {r.Wpm} wpm, {r.Noise}, \"{r.Phrase}\"): heard {string.Join(" / ", result.Heard.Select(h => "\"" + h + "\""))}");
            }
            foreach (var (voice, c) in byVoice) Console.WriteLine($"  {voice,-26} {c.Ok,3}/{c.Of}");
            foreach (var (noise, c) in byNoise) Console.WriteLine($"  noise {noise,-20} {c.Ok,3}/{c.Of}");
            var rate = passwords == 0 ? 0 : (double)opened / passwords;
            Console.WriteLine($"speech corpus: passwords that open the door {opened}/{passwords} ({rate:P1}, target >= {TargetHeard:P0}); decoys that do {taken}/{decoys} (target 0); not played {unplayed}; {watch.Elapsed.TotalSeconds:F0} s with {jobs} sessions");
            return rate >= TargetHeard && taken == 0 && unplayed == 0 ? 0 : 1;
        }
        finally { work.Delete(recursive: true); }
    }

    static void Count(SortedDictionary<string, (int Of, int Ok)> table, string key, bool ok)
    {
        var c = table.GetValueOrDefault(key);
        table[key] = (c.Of + 1, c.Ok + (ok ? 1 : 0));
    }

    /// <summary>The level's own script: how it reaches the door from a fresh save, how it comes back to it after the
    /// game starts again, and how it knocks; its own recordings are left out.</summary>
    sealed record Level(List<string> FromFreshSave, List<string> ToTheDoor, List<string> Knocks);

    static Level LevelScript(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var lines = File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.StartsWith("include ", StringComparison.Ordinal) ? "include " + Path.GetFullPath(Path.Combine(folder, l[8..].Trim())) : l)
            .ToList();
        var loaded = lines.FindIndex(l => l.Contains(LevelLoaded, StringComparison.Ordinal));
        var mic = lines.FindIndex(loaded + 1, l => l.StartsWith("mic ", StringComparison.Ordinal));
        if (loaded < 0 || mic < 0) throw new InvalidDataException($"{path} no longer reaches the door and says something to it");
        var fromFreshSave = lines.Take(loaded + 1).ToList();
        var include = fromFreshSave.FindLastIndex(l => l.StartsWith("include ", StringComparison.Ordinal));
        // Started again, the game opens on its home page with the level grid at its top: the Levels tab, then the
        // level script's own way down the grid.
        var toTheDoor = new List<string> { "restart", "wait 6", "tap 202 70", "wait 2" };
        toTheDoor.AddRange(fromFreshSave.Skip(include + 1));
        // The knocks, without the script's own wait for its recording: the recordings start with a second of the room,
        // so the player speaks a second after the beep.
        var knocks = lines.Skip(loaded + 1).Take(mic - loaded - 1).ToList();
        while (knocks.Count > 0 && knocks[^1].StartsWith("wait ", StringComparison.Ordinal)) knocks.RemoveAt(knocks.Count - 1);
        knocks.Add("wait " + (VocalListenAfter + 0.05).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new Level(fromFreshSave, toTheDoor, knocks);
    }

    /// <summary>One game session saying each recording to a door of its own; what the door heard and whether it opened.</summary>
    static List<(string[] Heard, bool Opened)> Play(string game, string work, string name, Level level, List<string> recordings)
    {
        var script = new StringBuilder();
        for (var i = 0; i < recordings.Count; i++)
        {
            foreach (var line in i == 0 ? level.FromFreshSave : level.ToTheDoor) script.AppendLine(line);
            foreach (var line in level.Knocks) script.AppendLine(line);
            script.AppendLine("mic " + recordings[i]);
            // Longer than any recording and the listening time-out after it.
            script.AppendLine("wait 10");
        }
        script.AppendLine("quit");
        var home = Path.Combine(work, name);
        Directory.CreateDirectory(home);
        var file = Path.Combine(home, "corpus.script");
        File.WriteAllText(file, script.ToString());

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--headless", "--script", file }) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(home, "run");
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var log = process.StandardOutput.ReadToEnd().Split('\n');
        process.WaitForExit();
        if (process.ExitCode != 0)
            Console.WriteLine($"  session {name} ended with {process.ExitCode}: {string.Join(" | ", log.TakeLast(6).Select(l => l.Trim()))} {error.Result.Trim()}");

        // One stretch of the log for each time the door's level was loaded.
        var outcome = new List<(string[] Heard, bool Opened)>();
        List<string>? heard = null;
        var opened = false;
        foreach (var raw in log)
        {
            var line = raw.Trim() + " ";
            if (line.Contains(LevelLoaded, StringComparison.Ordinal))
            {
                if (heard != null) outcome.Add((heard.ToArray(), opened));
                heard = [];
                opened = false;
            }
            else if (heard == null) continue;
            else if (line.StartsWith(Heard, StringComparison.Ordinal)) heard.Add(line[Heard.Length..].TrimEnd());
            else if (line.Contains(Opened, StringComparison.Ordinal)) opened = true;
        }
        if (heard != null) outcome.Add((heard.ToArray(), opened));
        return outcome;
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tessarim.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the benchmark runs from inside the source tree");
    }
}
