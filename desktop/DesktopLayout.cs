using System.Numerics;

namespace Tessarim.Desktop;

/// <summary>A rectangle in window pixels, origin top left.</summary>
public readonly record struct WindowRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Places the phone screen in the window: as large as fits with its aspect kept, centred in the area
/// left of the device panel (letterboxed); the panel, when shown, is a strip on the right.
/// </summary>
public sealed class DesktopLayout
{
    public const int DefaultPanelWidth = 300;

    public DesktopLayout(int phoneWidth, int phoneHeight, int panelWidth = DefaultPanelWidth)
    {
        PhoneWidth = phoneWidth; PhoneHeight = phoneHeight; PanelWidth = panelWidth;
    }

    public int PhoneWidth { get; }
    public int PhoneHeight { get; }
    public int PanelWidth { get; }
    public bool PanelVisible { get; set; }

    public WindowRect Screen { get; private set; }
    public WindowRect Panel { get; private set; }

    public void Update(int windowWidth, int windowHeight)
    {
        var panel = PanelVisible ? Math.Min(PanelWidth, windowWidth / 2) : 0;
        var areaW = Math.Max(1, windowWidth - panel);
        var areaH = Math.Max(1, windowHeight);
        var scale = Math.Min(areaW / (float)PhoneWidth, areaH / (float)PhoneHeight);
        var w = PhoneWidth * scale;
        var h = PhoneHeight * scale;
        Screen = new WindowRect((areaW - w) / 2, (areaH - h) / 2, w, h);
        Panel = PanelVisible ? new WindowRect(areaW, 0, panel, windowHeight) : default;
    }

    /// <summary>A window point as phone screen pixels from the bottom left; null outside the phone screen.</summary>
    public Vector2? ToPhone(Vector2 window) => Screen.Contains(window) ? ToPhoneClamped(window) : null;

    /// <summary>A window point as phone screen pixels, held to the screen's edges.</summary>
    public Vector2 ToPhoneClamped(Vector2 window)
    {
        var s = Screen;
        var x = (window.X - s.X) / s.Width * PhoneWidth;
        var y = (1 - (window.Y - s.Y) / s.Height) * PhoneHeight;
        return new Vector2(Math.Clamp(x, 0, PhoneWidth - 0.001f), Math.Clamp(y, 0, PhoneHeight - 0.001f));
    }
}
