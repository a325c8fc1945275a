using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

public partial class Singleton
{
    /// <summary>A native dialog with one to three buttons; false when this host has no native dialogs.</summary>
    internal static bool ShowNativeDialog(string title, string message, string positive, string? negative, string? neutral,
        Action<DialogButton> onResult)
    {
        if (GameEngine.Current.Get<NativeDialogs>() is not { } dialogs)
        {
            Log.Warning(TAG + "no native dialogs on this host: " + title);
            return false;
        }
        dialogs.Show(title, message, positive, negative, neutral, onResult);
        return true;
    }

    public void PlaySound(string soundName) => GetSound(soundName).Play();
}
