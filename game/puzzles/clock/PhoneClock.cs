using System.Numerics;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>The phone's own clock, which the player can set apart from the computer's; the engine's clock off a phone.</summary>
public static class PhoneClock
{
    public static DateTime Now => GameEngine.Current.Get<IPhoneClock>()?.Now ?? GameEngine.Current.Clock.Now;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, cut toward zero.</summary>
    public static long UnixSeconds => new DateTimeOffset(Now).ToUnixTimeSeconds();

    const float BarClockCentreX = StatusBarLayout.ClockLeft + StatusBarLayout.ClockWidth / 2, BarHalfHeight = StatusBarLayout.Height / 2;

    /// <summary>Where the status bar shows the time, as a viewport point (0..1, y up).</summary>
    public static Vector2 StatusBarClockViewport(ScreenInfo screen)
    {
        var dp = MathF.Max(1f, screen.Dpi / 160f);
        return new Vector2(BarClockCentreX * dp / screen.Width, 1f - BarHalfHeight * dp / screen.Height);
    }
}
