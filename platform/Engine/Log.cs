namespace Tessarim.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, object? Context, string StackTrace);

/// <summary>The engine log. Every subsystem writes here; subscribers see every line.</summary>
public static class Log
{
    static readonly object Gate = new();
    static Action<LogLine>? _subscribers;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine> LineWritten
    {
        add { lock (Gate) _subscribers += value; }
        remove { lock (Gate) _subscribers -= value; }
    }

    /// <summary>Also echo lines to standard error (the desktop and script runner turn this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static void Info(string text, object? context = null) => Write(LogLevel.Info, text, context);
    public static void Warning(string text, object? context = null) => Write(LogLevel.Warning, text, context);
    public static void Error(string text, object? context = null) => Write(LogLevel.Error, text, context);

    public static void Write(LogLevel level, string text, object? context = null)
    {
        var line = new LogLine(level, text, context, level == LogLevel.Error ? Environment.StackTrace : "");
        if (EchoToConsole)
        {
            var prefix = level switch { LogLevel.Warning => "W ", LogLevel.Error => "E ", _ => "  " };
            Console.Error.WriteLine(prefix + text);
        }
        Action<LogLine>? subs;
        lock (Gate) subs = _subscribers;
        subs?.Invoke(line);
    }
}
