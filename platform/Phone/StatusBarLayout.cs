namespace Tessarim.Phone;

/// <summary>Where the emulated phone's status bar puts things, in dp (density-independent pixels, 160 a inch).</summary>
public static class StatusBarLayout
{
    public const float Height = 24f;
    /// <summary>The clock's left edge, and about how wide "HH:mm" draws.</summary>
    public const float ClockLeft = 12f, ClockWidth = 36f;
}
