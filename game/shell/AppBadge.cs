using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The number on the app icon, as the phone shows it; 0 and ignored writes without a phone.</summary>
public static class AppBadge
{
    static IAppBadge? Badge => GameEngine.Current.Get<IAppBadge>();

    public static int Number
    {
        get => Badge?.Number ?? 0;
        set
        {
            if (Badge is { } b) b.Number = Math.Max(0, value);
        }
    }
}
