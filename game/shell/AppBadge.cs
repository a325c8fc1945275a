using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The number on the app icon, as the phone shows it; 0 and ignored writes without a phone.</summary>
public static class AppBadge
{
    static EmulatedPhone? Phone => GameEngine.Current.EmulatedPhone();

    public static int Number
    {
        get => Phone?.State.Badge ?? 0;
        set
        {
            if (Phone is { } p) p.State.Badge = Math.Max(0, value);
        }
    }
}
