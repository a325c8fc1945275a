using Tessarim.Engine;

namespace Tessarim.Game;

public partial class Singleton
{
    /// <summary>Shows a native one-button dialog; the button only logs.</summary>
    public void ShowPopup(string title, string message, string ok)
    {
        Log.Info(TAG + "ShowPopup: " + title + " " + message + " " + ok);
        ShowNativePopup(title, message, ok);
    }

    partial void ShowNativePopup(string title, string message, string ok);
}
