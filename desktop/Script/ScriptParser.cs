/*
 * Turns script text into one flat list of steps without running any of them. Both public entry
 * points lead to the private Parse, which cuts the text into lines and hands each to ParseLine,
 * where a switch on the first word checks the arguments and builds the step. An include line comes
 * back as a step too, but Parse replaces it through Include, which reads the named file and calls
 * Parse again one level deeper. ParseLine knows only a line number, so Parse adds the file to
 * steps and errors. The first bad line throws a ScriptFormatException, and the caller gets no
 * partial list.
 */
using System.Globalization;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Script;

/// <summary>
/// Reads a script: one step a line; blank lines and lines starting with "#" are skipped. The whole text is checked
/// before anything runs, so a typo near the end doesn't leave a half-played session.
/// </summary>
public static class ScriptParser
{
    static readonly char[] Blanks = [' ', '\t'];

    /// <summary>The longest a wait or a drag may take, in seconds: a longer one is a typo, not a player.</summary>
    public const double MaxSeconds = 600;
    /// <summary>The most wheel steps one line turns.</summary>
    public const int MaxWheelSteps = 100;

    // Deep enough for a shared prelude that includes its own parts; a loop stops here.
    const int MaxIncludeDepth = 8;

    /// <summary>The steps, or a <see cref="ScriptFormatException"/> for the first line that can't run.</summary>
    public static IReadOnlyList<ScriptStep> Parse(string text) => Parse(text, null);

    /// <summary>
    /// Reads a script file; "include FILE" lines are replaced by that file's steps (the path is taken from the
    /// including script's folder), and each step keeps the file it came from for messages.
    /// </summary>
    public static IReadOnlyList<ScriptStep> ParseFile(string path)
    {
        // Made absolute first, so includes resolve from the script's own folder and messages carry
        // the full path.
        var full = Path.GetFullPath(path);
        return Parse(File.ReadAllText(full), full);
    }

    /// <summary>
    /// A null file means the text came from a string: steps then carry no source and include is
    /// refused. The outermost script has depth 0.
    /// </summary>
    static IReadOnlyList<ScriptStep> Parse(string text, string? file, int depth = 0)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Only leading blanks and the carriage return of a Windows line end go; trailing
            // blanks stay, because a type step sends them as text.
            var line = lines[i].TrimEnd('\r').TrimStart(Blanks);
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            ScriptStep step;
            // Line numbers count from 1 and restart in each included file. Errors from ParseLine
            // and DeviceNames have no file yet, so the catch rebuilds them with it.
            try { step = ParseLine(i + 1, line); }
            catch (ScriptFormatException e) when (e.SourceFile is null && file is not null) { throw new ScriptFormatException(e.Line, e.Reason) { SourceFile = file }; }
            // Include runs outside the try, so an error inside an included file keeps that file's
            // name and line. Its steps already carry their own source and are added unchanged.
            if (step is IncludeStep include) steps.AddRange(Include(include, file, depth));
            else steps.Add(file is null ? step : step with { Source = file });
        }
        return steps;
    }

    static IReadOnlyList<ScriptStep> Include(IncludeStep step, string? file, int depth)
    {
        // Sets the file itself, as the catch in Parse doesn't cover this method.
        ScriptFormatException Fail(string reason) => new(step.Line, reason) { SourceFile = file };
        if (file is null) throw Fail("include needs the script to be read from a file");
        // A script that includes itself is parsed at depths 0 to 8, and the include line at depth
        // 8 fails here instead of recursing until the stack overflows.
        if (depth >= MaxIncludeDepth) throw Fail($"include: more than {MaxIncludeDepth} levels deep (does a file include itself?)");
        // An absolute path in the include line replaces the folder altogether, as Path.Combine
        // does.
        var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(file)!, step.Path));
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw Fail($"include: can't read {step.Path}: {e.Message}");
        }
        return Parse(text, path, depth + 1);
    }

    /// <summary>
    /// Expects a line that isn't blank and has no leading blanks; otherwise the word would be
    /// empty.
    /// </summary>
    static ScriptStep ParseLine(int n, string line)
    {
        var space = line.IndexOfAny(Blanks);
        var word = (space < 0 ? line : line[..space]).ToLowerInvariant();
        // The rest of the line, as typed (text and paths may hold spaces).
        var rest = space < 0 ? "" : line[(space + 1)..];
        // For steps with separate arguments: runs of blanks count as one here, while rest loses
        // just the single blank after the word.
        var args = rest.Split(Blanks, StringSplitOptions.RemoveEmptyEntries);
        ScriptFormatException Fail(string reason) => new(n, reason);

        // Reads args[i] unchecked, so the argument count must be tested first. The invariant
        // culture keeps "1.5" the same on every machine, and NaN and infinity are refused.
        double Exact(int i)
        {
            if (double.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
            throw Fail($"{word}: \"{args[i]}\" is not a number");
        }
        // A finite double can still overflow a float: 1e39 passes Exact, becomes infinity in the
        // cast and is refused here.
        float Num(int i) => (float)Exact(i) is var v && float.IsFinite(v) ? v : throw Fail($"{word}: {args[i]} is out of range");
        void Count(int count, string usage)
        {
            if (args.Length != count) throw Fail($"{word} takes {usage}");
        }

        switch (word)
        {
            case "tap":
                Count(2, "X Y");
                return new TapStep(n, Num(0), Num(1));
            case "rclick":
                Count(2, "X Y");
                return new RightClickStep(n, Num(0), Num(1));
            case "wheel":
                Count(3, "X Y STEPS (positive away from you, e.g. 3 or -1.5)");
                var notches = Num(2);
                if (notches == 0 || Math.Abs(notches) > MaxWheelSteps) throw Fail($"wheel: {args[2]} steps is not between -{MaxWheelSteps} and {MaxWheelSteps}, nor 0");
                return new WheelStep(n, Num(0), Num(1), notches);
            case "panel":
                var label = rest.Trim(Blanks);
                return label.Length > 0 ? new PanelStep(n, label) : throw Fail("panel needs a control's label, e.g. panel Airplane");
            case "drag":
                Count(5, "X1 Y1 X2 Y2 SECONDS");
                var seconds = Num(4);
                if (seconds < 0) throw Fail("drag: the time can't be negative");
                if (seconds > MaxSeconds) throw Fail($"drag: {args[4]} seconds is over the {MaxSeconds:0} s limit");
                return new DragStep(n, Num(0), Num(1), Num(2), Num(3), seconds);
            case "touch":
                Count(4, "ID down|move|up X Y");
                // NumberStyles.None takes digits only, so "-1", "+1" and numbers too big for an
                // int all fail.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                    throw Fail($"touch: \"{args[0]}\" is not a finger id (a whole number from 0)");
                var phase = args[1].ToLowerInvariant() switch
                {
                    "down" => TouchPhase.Began,
                    "move" => TouchPhase.Moved,
                    "up" => TouchPhase.Ended,
                    _ => throw Fail($"touch: \"{args[1]}\" is not down, move or up"),
                };
                return new TouchStep(n, id, phase, Num(2), Num(3));
            case "key":
                Count(1, "a key name, e.g. Escape or Ctrl+C");
                // Modifiers first, joined with "+": Ctrl+C, Ctrl+Shift+Z.
                var parts = args[0].Split('+');
                var mods = KeyModifiers.None;
                // Every part but the last must be a modifier. "Ctrl+Shift+Z" gives Ctrl and Shift
                // here and leaves Z for the key; a lone "Escape" skips the loop.
                foreach (var m in parts[..^1])
                    mods |= m.ToLowerInvariant() switch
                    {
                        "ctrl" => KeyModifiers.Ctrl,
                        "shift" => KeyModifiers.Shift,
                        "alt" => KeyModifiers.Alt,
                        _ => throw Fail($"key: \"{m}\" is not Ctrl, Shift or Alt"),
                    };
                // Compares names instead of using Enum.TryParse, which would also take a number as
                // a key. No match gives the enum's zero value, which the next check treats as
                // None.
                var key = Enum.GetValues<KeyCode>().FirstOrDefault(k => k != KeyCode.None && k.ToString().Equals(parts[^1], StringComparison.OrdinalIgnoreCase));
                if (key == KeyCode.None) throw Fail($"key: unknown key \"{parts[^1]}\"");
                // Pressed as on the window's keyboard: a key it has no key for can't be.
                return KeyMap.ToScancode(key) is not null ? new KeyStep(n, key, mods) : throw Fail($"key: \"{parts[^1]}\" is not a key of the keyboard");
            case "type":
                return rest.Length > 0 ? new TypeStep(n, rest) : throw Fail("type needs the text to type");
            case "device":
                if (args.Length == 0) throw Fail("device takes NAME VALUE");
                // Cuts the name off the raw text so that blanks inside the value survive: "device
                // NAME 10, -5" passes on "10, -5". The first trim lines rest up with args[0] when
                // extra blanks follow the word.
                var value = rest.TrimStart(Blanks)[args[0].Length..].Trim(Blanks);
                // No value goes on as null, which a button needs and a toggle refuses.
                return DeviceNames.Parse(n, args[0], value.Length == 0 ? null : value);
            case "wait":
                Count(1, "SECONDS");
                var wait = Exact(0);
                // Rounds up to whole frames. The small subtraction absorbs floating-point error: a
                // product of 3.0000000000000004 stays 3 frames instead of becoming 4. The cast to
                // int waits until the limits below are checked.
                var frames = Math.Ceiling(wait * GameEngine.FramesPerSecond - 1e-9);
                if (wait < 0) throw Fail($"wait: {args[0]} seconds is out of range");
                if (wait > MaxSeconds) throw Fail($"wait: {args[0]} seconds is over the {MaxSeconds:0} s limit");
                return new WaitStep(n, wait, (int)frames);
            case "frames":
                Count(1, "N");
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                    throw Fail($"frames: \"{args[0]}\" is not a whole number from 0");
                // The same limit as wait, counted in frames.
                return count <= MaxSeconds * GameEngine.FramesPerSecond ? new FramesStep(n, count) : throw Fail($"frames: {count} is over the {MaxSeconds:0} s limit");
            case "screenshot":
                var file = rest.Trim(Blanks);
                return file.Length > 0 ? new ScreenshotStep(n, file) : throw Fail("screenshot needs a file name");
            case "expect-log" or "expect-no-log":
                var wanted = rest.Trim(Blanks);
                return wanted.Length > 0 ? new ExpectLogStep(n, wanted, word == "expect-no-log") : throw Fail($"{word} needs the text to look for");
            case "include":
                var included = rest.Trim(Blanks);
                return included.Length > 0 ? new IncludeStep(n, included) : throw Fail("include needs a file name");
            case "quit" or "home" or "return" or "restart":
                Count(0, "nothing");
                return word switch
                {
                    "quit" => new QuitStep(n),
                    "home" => new HomeStep(n),
                    "return" => new ReturnStep(n),
                    _ => new RestartStep(n),
                };
            case "clipboard":
                // The text as typed, inner blanks included; none empties the clipboard.
                return new ClipboardStep(n, rest.TrimEnd(Blanks));
            case "expect-clipboard":
                // Trimmed exactly as the clipboard step is, so the same text written on both lines
                // compares equal. With nothing after the word, the expected text is empty.
                return new ExpectClipboardStep(n, rest.TrimEnd(Blanks));
            case "expect-text" or "expect-no-text":
                var text = rest.Trim(Blanks);
                return text.Length > 0 ? new ExpectTextStep(n, text, Absent: word == "expect-no-text") : throw Fail($"{word} needs the text to look for");
            case "expect-text-at":
                // A minimum, not an exact count, since the text may hold blanks; the third
                // argument also guarantees that the text isn't empty.
                if (args.Length < 3) throw Fail("expect-text-at takes X Y TEXT");
                // The text is the line after the two numbers, inner blanks included.
                var after = rest.TrimStart(Blanks)[args[0].Length..].TrimStart(Blanks)[args[1].Length..].Trim(Blanks);
                return new ExpectTextStep(n, after, new System.Numerics.Vector2(Num(0), Num(1)));
            case "expect-badge":
                Count(1, "N");
                return int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var badge)
                    ? new ExpectBadgeStep(n, badge)
                    : throw Fail($"expect-badge: \"{args[0]}\" is not a whole number from 0");
            case "mic":
                var sound = rest.Trim(Blanks);
                return sound.Length > 0 ? new MicStep(n, sound) : throw Fail("mic needs a sound file");
            case "camera":
                var seen = rest.Trim(Blanks);
                if (seen.Length == 0) throw Fail("camera takes room, red, dark, face or a picture file");
                // Enum.TryParse also accepts numbers, so a name of digits alone, such as "2", is
                // kept as a picture file. Anything else that names no scene is taken as a picture
                // path too, and isn't opened here.
                return Enum.TryParse<Tessarim.Phone.CameraScene>(seen, true, out var scene) && Enum.IsDefined(scene) && !seen.All(char.IsDigit)
                    ? new CameraStep(n, scene, null)
                    : new CameraStep(n, null, seen);
            case "link":
                Count(1, "a tessarim:// link");
                return new LinkStep(n, args[0]);
            default:
                throw Fail($"unknown step \"{word}\"");
        }
    }
}
