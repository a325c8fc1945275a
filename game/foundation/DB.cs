/*
 * Wraps the engine log so that a message can be traced to the source line that sent it. The
 * logging methods turn their argument into text and receive file, member and line from defaults
 * the compiler fills in at the call site. Format then decides whether that origin is shown, and
 * the result goes out at info, warning or error level. StackTrace skips Format and logs the raw
 * trace.
 */
using System.Runtime.CompilerServices;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>The log facade: plain lines on a device; in editor mode each line names its caller.</summary>
public static class DB
{
    /// <summary>
    /// HasCurrent is tested first so that Current is not read when no engine exists; lines logged
    /// then come out plain.
    /// </summary>
    static bool Editor => GameEngine.HasCurrent && GameEngine.Current.GetOrAdd<PlatformInfo>().EditorMode;

    internal static string Format(object? message, string file, string member, int line)
    {
        // A null message becomes empty text here, but the word "null" in editor mode.
        if (!Editor) return message?.ToString() ?? "";
        var c = Path.GetFileNameWithoutExtension(file);
        var s = message?.ToString() ?? "null";
        return "#" + c + "#<color=blue>[" + c + "][" + member + "][" + line + "]</color> > <color=black><b>" + s + "</b></color>" + "\n";
    }

    // One overload for "no message" and "a message": a separate parameterless one would take a lone string as the caller's file.
    public static void Log(object? message = null, [CallerFilePath] string file = "", [CallerMemberName] string member = "", [CallerLineNumber] int line = 0) =>
        Tessarim.Engine.Log.Info(Format(message ?? "", file, member, line));

    public static void Log(object? message, EngineObject? context, [CallerFilePath] string file = "", [CallerMemberName] string member = "", [CallerLineNumber] int line = 0) =>
        Tessarim.Engine.Log.Info(Format(message, file, member, line), context);

    /// <summary>
    /// Joins the items with spaces and writes null items out, so 1, null, "a" becomes "1 null a".
    /// </summary>
    public static void Log(object?[] messages, [CallerFilePath] string file = "", [CallerMemberName] string member = "", [CallerLineNumber] int line = 0) =>
        Tessarim.Engine.Log.Info(Format(string.Join(" ", messages.Select(m => m?.ToString() ?? "null")), file, member, line));

    public static void LogWarning(object? message, EngineObject? context = null, [CallerFilePath] string file = "", [CallerMemberName] string member = "", [CallerLineNumber] int line = 0) =>
        Tessarim.Engine.Log.Warning(Format(message, file, member, line), context);

    public static void LogError(object? message, EngineObject? context = null, [CallerFilePath] string file = "", [CallerMemberName] string member = "", [CallerLineNumber] int line = 0) =>
        Tessarim.Engine.Log.Error(Format(message, file, member, line), context);

    public static void LogList(IEnumerable<int> list, [CallerFilePath] string file = "", [CallerMemberName] string member = "", [CallerLineNumber] int line = 0) =>
        Tessarim.Engine.Log.Info(Format("[" + string.Join(", ", list) + "]", file, member, line));

    public static void LogList(IEnumerable<string> list, [CallerFilePath] string file = "", [CallerMemberName] string member = "", [CallerLineNumber] int line = 0) =>
        Tessarim.Engine.Log.Info(Format("[" + string.Join(", ", list) + "]", file, member, line));

    public static void StackTrace() => Tessarim.Engine.Log.Info(Environment.StackTrace);
}
