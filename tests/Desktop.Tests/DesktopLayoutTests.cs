/*
 * Pins down where the phone screen and side panel land in a window, how window points turn into
 * phone pixels, and which keys scancodes give. A layout holds no useful rectangles until Update
 * has been given the window size, so each layout test calls it first.
 */
using System.Numerics;
using Tessarim.Desktop;
using Tessarim.Engine;

namespace Tessarim.Tests;

public class DesktopLayoutTests
{
    /// <summary>
    /// In the last case 700 - 300 leaves 400 wide; the height limits the scale to 480 / 960 = 0.5,
    /// so the phone is 270 wide and starts at (400 - 270) / 2 = 65.
    /// </summary>
    [Theory]
    // window, panel shown -> phone screen rect in the window
    [InlineData(540, 960, false, 0, 0, 540, 960)]
    [InlineData(1080, 960, false, 270, 0, 540, 960)]    // wide: bars left and right
    [InlineData(540, 1200, false, 0, 120, 540, 960)]    // tall: bars top and bottom
    [InlineData(840, 960, true, 0, 0, 540, 960)]        // panel strip of 300 on the right
    [InlineData(700, 480, true, 65, 0, 270, 480)]       // shrunk: the phone shrinks, the panel keeps its width
    public void PhoneScreenIsLetterboxedLeftOfThePanel(int w, int h, bool panel, float x, float y, float sw, float sh)
    {
        var layout = new DesktopLayout(540, 960) { PanelVisible = panel };
        layout.Update(w, h);
        Assert.Equal(new WindowRect(x, y, sw, sh), layout.Screen);
        if (panel) Assert.Equal(new WindowRect(w - 300, 0, 300, h), layout.Panel);
    }

    [Fact]
    public void WindowPointsBecomePhonePixelsFromTheBottomLeftOnlyOverTheScreen()
    {
        var layout = new DesktopLayout(540, 960);
        layout.Update(1080, 1920); // twice the phone size
        // Window y runs down and phone y runs up, so the window's top edge maps to the phone's
        // top, near 960.
        var top = layout.ToPhone(new Vector2(0, 0))!.Value;
        Assert.Equal(0, top.X);
        Assert.InRange(top.Y, 959.9f, 960f);
        Assert.Equal(new Vector2(270, 480), layout.ToPhone(new Vector2(540, 960)));
        Assert.Null(layout.ToPhone(new Vector2(-1, 10)));
        // The bottom edge is exclusive: 1920 is one past the last row.
        Assert.Null(layout.ToPhone(new Vector2(10, 1920)));
        // The clamped form pulls x from -50 to 0 and still converts y: 960 - 960 / 2 = 480.
        Assert.Equal(new Vector2(0, 480), layout.ToPhoneClamped(new Vector2(-50, 960)));
    }

    [Fact]
    public void KeysMapByPosition()
    {
        Assert.Equal(KeyCode.Escape, KeyMap.From(SDL.SDL_Scancode.SDL_SCANCODE_ESCAPE));
        Assert.Equal(KeyCode.Q, KeyMap.From(SDL.SDL_Scancode.SDL_SCANCODE_Q));
        // SDL numbers the digit row 1 to 9 and then 0, so zero needs its own check.
        Assert.Equal(KeyCode.Alpha9, KeyMap.From(SDL.SDL_Scancode.SDL_SCANCODE_9));
        Assert.Equal(KeyCode.Alpha0, KeyMap.From(SDL.SDL_Scancode.SDL_SCANCODE_0));
        Assert.Equal(KeyCode.F12, KeyMap.From(SDL.SDL_Scancode.SDL_SCANCODE_F12));
        Assert.Equal(KeyCode.None, KeyMap.From(SDL.SDL_Scancode.SDL_SCANCODE_CAPSLOCK));
    }
}
