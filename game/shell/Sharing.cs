using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The game's shares through the phone's share sheet; the outcome is only logged.</summary>
public static class Sharing
{
    public const string Handle = "@Tessarim";

    /// <summary>The text with the game's handle at its end, unless it already names it.</summary>
    public static string WithHandle(string text) => text.Contains(Handle, StringComparison.Ordinal) ? text : text + " " + Handle;

    /// <summary>Opens the sheet with a text and an optional PNG; the sheet, or none on a host without one.</summary>
    public static ShareSheet? Open(string text, byte[]? png, Action? onShared = null)
    {
        if (GameEngine.Current.Get<ShareSheet>() is not { } sheet)
        {
            Log.Info("Failed to share: no share sheet on this host");
            return null;
        }
        sheet.Open(text, png, () =>
        {
            Log.Info("Sharing started ");
            onShared?.Invoke();
        }, error => Log.Info("Failed to share: " + error));
        return sheet;
    }
}
