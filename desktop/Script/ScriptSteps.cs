using Tessarim.Engine;

namespace Tessarim.Desktop.Script;

/// <summary>
/// One parsed line of a script. Coordinates are phone-screen pixels from the top left (540x960 by default); they are
/// placed on the window through its layout, and the input arrives as the window's events.
/// </summary>
public abstract record ScriptStep(int Line)
{
    /// <summary>The file the step was read from, when it came from an included one.</summary>
    public string? Source { get; init; }
}

/// <summary>A left click: in the window a press of the mouse and a finger on the phone.</summary>
public sealed record TapStep(int Line, float X, float Y) : ScriptStep(Line);
/// <summary>A right click: pins a finger that stays down where it lands, or lifts the pin there.</summary>
public sealed record RightClickStep(int Line, float X, float Y) : ScriptStep(Line);
/// <summary>Mouse wheel steps over the point, one a frame: positive away from the player (a fraction for a touchpad).</summary>
public sealed record WheelStep(int Line, float X, float Y, float Steps) : ScriptStep(Line);
/// <summary>A click on the device panel's control drawn with this label, the panel shown (F1) and scrolled to it first.</summary>
public sealed record PanelStep(int Line, string Label) : ScriptStep(Line);
public sealed record DragStep(int Line, float X1, float Y1, float X2, float Y2, float Seconds) : ScriptStep(Line);
/// <summary>A touchscreen's finger, named by the script; the game numbers fingers as they come down, as a phone does.</summary>
public sealed record TouchStep(int Line, int Id, TouchPhase Phase, float X, float Y) : ScriptStep(Line);
/// <summary>A key, pressed while its modifiers are held.</summary>
public sealed record KeyStep(int Line, KeyCode Key, Tessarim.Phone.KeyModifiers Modifiers = Tessarim.Phone.KeyModifiers.None) : ScriptStep(Line);
public sealed record TypeStep(int Line, string Text) : ScriptStep(Line);
/// <summary>A device panel control operated with a value in the panel's own form ("1"/"0", a number, text).</summary>
public sealed record DeviceStep(int Line, string Control, string? Value) : ScriptStep(Line);
public sealed record WaitStep(int Line, double Seconds, int Frames) : ScriptStep(Line);
public sealed record FramesStep(int Line, int Frames) : ScriptStep(Line);
public sealed record ScreenshotStep(int Line, string File) : ScriptStep(Line);
/// <summary>A text the log must hold by now, or, when absent, must not hold yet.</summary>
public sealed record ExpectLogStep(int Line, string Text, bool Absent = false) : ScriptStep(Line);
/// <summary>The window's close button (the phone switched off while the game runs); the script ends.</summary>
public sealed record QuitStep(int Line) : ScriptStep(Line);
/// <summary>The Home button (the window minimised); <see cref="ReturnStep"/> comes back.</summary>
public sealed record HomeStep(int Line) : ScriptStep(Line);
public sealed record ReturnStep(int Line) : ScriptStep(Line);
/// <summary>The window's close button, then the game launched again on the same save and phone (which keeps what a phone keeps when switched off).</summary>
public sealed record RestartStep(int Line) : ScriptStep(Line);
/// <summary>The computer's clipboard now holds the text.</summary>
public sealed record ClipboardStep(int Line, string Text) : ScriptStep(Line);
public sealed record ExpectClipboardStep(int Line, string Text) : ScriptStep(Line);
/// <summary>A second launch of the game (a process of its own) hands the link to the running game.</summary>
public sealed record LinkStep(int Line, string Url) : ScriptStep(Line);
/// <summary>
/// Passes when a player can read the text: on the phone screen or its own layers, the panel while it is shown, the
/// window title; with <see cref="At"/>, in a text drawn over that point of the phone screen. When absent, passes
/// while nothing a player can read holds it.
/// </summary>
public sealed record ExpectTextStep(int Line, string Text, System.Numerics.Vector2? At = null, bool Absent = false) : ScriptStep(Line);
/// <summary>Passes when the app icon's badge shows that number (0: none), as the window title does.</summary>
public sealed record ExpectBadgeStep(int Line, int Number) : ScriptStep(Line);
/// <summary>The microphone hears the recording (a path from the script's folder), then the room.</summary>
public sealed record MicStep(int Line, string File) : ScriptStep(Line);
/// <summary>The cameras see one of the panel's scenes, or the picture in <see cref="File"/>.</summary>
public sealed record CameraStep(int Line, Tessarim.Phone.CameraScene? Scene, string? File) : ScriptStep(Line);
/// <summary>Replaced by the named file's steps when the script is read.</summary>
public sealed record IncludeStep(int Line, string Path) : ScriptStep(Line);

/// <summary>A line of a script that can't be run.</summary>
public sealed class ScriptFormatException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
    /// <summary>The file of the line, when it is not the script given to run.</summary>
    public string? SourceFile { get; init; }
}
