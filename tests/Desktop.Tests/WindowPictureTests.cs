using SkiaSharp;
using Tessarim.Desktop;
using Tessarim.Engine;

namespace Tessarim.Tests;

/// <summary>The window with the device panel open, drawn headless; the PNGs are kept under captures/ to look at.</summary>
public class WindowPictureTests
{
    static readonly SKColor PanelBack = new(0x1F, 0x21, 0x27), Knob = new(0xE6, 0xE8, 0xEC), ToggleOn = new(0x4C, 0xAF, 0x87);

    static SKColor Pixel(SKImage image, float x, float y)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel((int)x, (int)y);
    }

    static void Save(SKImage image, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "captures");
        Directory.CreateDirectory(dir);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }

    static void AssertNear(SKColor expected, SKColor actual, int tolerance = 3) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(540, 960, 840, 960)]
    [InlineData(1080, 2340, 762, 1000)]
    public void TheWindowShowsThePhoneScreenBesideThePanel(int phoneW, int phoneH, int windowW, int windowH)
    {
        using var f = new ShellFixture(phoneW, phoneH, windowW, windowH);
        new DemoScene().Boot(f.Engine);
        f.Phone.State.Brightness = 255;
        f.Phone.State.Badge = 3;
        f.Host.RunFrame();
        f.Services.Dialogs.Show("Leave the riddle?", "Your answers so far are kept.", "Leave", "Stay");
        f.Phone.AddTextView("Copy me", 0, -300 * phoneH / 960, 300 * phoneW / 540, 60 * phoneH / 960, 18, "#FFFFFF");
        var layout = f.Window.Layout;
        var panel = f.Shell.Panel;

        using var before = f.RenderWindow();
        var toggle = panel.RectOf("airplane")!.Value;
        // Where the switch's knob sits when off; switched on, the green track shows there.
        var (kx, ky) = (layout.Panel.X + toggle.Left + 6 + 7, layout.Panel.Y + toggle.MidY);
        AssertNear(Knob, Pixel(before, kx, ky));
        AssertNear(PanelBack, Pixel(before, layout.Panel.X + 3, layout.Panel.Y + 3));
        // The phone screen's top left shows the demo's background under the dialog's scrim (half black).
        var s = layout.Screen;
        var bg = DemoScene.Background;
        AssertNear(new SKColor((byte)(bg.R8 / 2), (byte)(bg.G8 / 2), (byte)(bg.B8 / 2)), Pixel(before, s.X + 4, s.Y + 4), 4);
        Assert.Equal(phoneW * s.Height / phoneH, s.Width, 1f);
        Save(before, $"window-{phoneW}x{phoneH}.png");

        f.ClickPanel("airplane");
        using var after = f.RenderWindow();
        AssertNear(ToggleOn, Pixel(after, kx, ky));
        Assert.Equal(1, f.Phone.ReadAirplaneModeOn());
    }

    [Fact]
    public void ACalendarEntryIsShownWholeInThePanel()
    {
        using var f = new ShellFixture();
        new DemoScene().Boot(f.Engine);
        // As the calendar riddle writes it: the answer is the last word of a long title.
        const string title = "Vozuvo 11 - SPACE DATE - The Tessarim code is: Alien";
        f.Phone.AddCalendarEvent(title, "SPACE DATE");
        f.Host.RunFrame();
        using (f.RenderWindow()) { }
        // The phone book is near the panel's end: scrolled into view as a player does.
        f.Shell.Panel.Wheel(-100);

        using var image = f.RenderWindow();
        Save(image, "panel-calendar.png");
        // The entry's remove cross stands at its first line; the text goes on below it.
        var cross = f.Shell.Panel.RectOf("calendar.remove:" + title + " — SPACE DATE")!.Value;
        var panel = f.Window.Layout.Panel;
        Assert.True(cross.Top >= 0 && cross.Bottom + UiTextLine <= panel.Height, $"the entry is outside the panel: {cross}");
        // A second line in the entry's own ink (the hint of the field below is dimmer), where "Alien" ends up.
        var inked = 0;
        for (var y = (int)cross.Bottom + 1; y < (int)(cross.Bottom + UiTextLine); y++)
            for (var x = 8; x < (int)cross.Left - 4; x++)
                if (Pixel(image, panel.X + x, panel.Y + y).Red > 0xC0) inked++;
        Assert.True(inked > 10, "the entry is cut to one line");
    }

    const float UiTextLine = 13;

    [Fact]
    public void TheGamesIconOnThePanelCarriesTheBadge()
    {
        using var f = new ShellFixture();
        new DemoScene().Boot(f.Engine);
        f.Host.RunFrame();
        using (f.RenderWindow()) { }
        var icon = f.Shell.Panel.RectOf("appicon")!.Value;
        var panel = f.Window.Layout.Panel;
        // The bubble sits over the icon's top right corner.
        var (bx, by) = (panel.X + icon.Right - 2, panel.Y + icon.Top + 2);
        SKColor Bubble() { using var image = f.RenderWindow(); return Pixel(image, bx, by); }

        Assert.NotEqual(BadgeRed, Bubble());
        f.Phone.State.Badge = 42;
        using (var image = f.RenderWindow()) Save(image, "panel-badge.png");
        AssertNear(BadgeRed, Bubble(), 6);
        Assert.Equal(DesktopShell.WindowTitle(42), f.Window.Title);
        f.Phone.State.Badge = 0;
        Assert.NotEqual(BadgeRed, Bubble());
    }

    static readonly SKColor BadgeRed = new(0xE5, 0x39, 0x35);
}
