/*
 * Drives the on-screen keyboard on a headless 540 by 960 host and checks its text, its end state
 * and the order of its change events. The constructor subscribes before a test opens a keyboard,
 * so _events starts with that keyboard's Open. Typed text is read only after a RunFrame, while
 * PressKey is followed directly by the checks. xUnit builds a new instance for each test, so host
 * and event list start fresh.
 */
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Tests.UI;

/// <summary>
/// Hands out one fixed text, so the paste test doesn't depend on the machine's real clipboard.
/// </summary>
sealed class FakeClipboard(string? text) : ITextClipboard
{
    public string? GetText() => text;
}

public class ScreenKeyboardTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960);
    readonly List<string> _events = new();
    public void Dispose() => _host.Dispose();

    public ScreenKeyboardTests()
    {
        ScreenKeyboardService.For(_host.Engine).Changed += e => _events.Add(e.Kind.ToString());
    }

    [Fact]
    public void TypingBackspaceAndEnterFinish()
    {
        var k = ScreenKeyboard.Open("ab", placeholder: "code_here");
        Assert.True(ScreenKeyboard.Visible);
        Assert.True(k.Active);
        _host.TypeText("cd🔑");
        _host.RunFrame();
        Assert.Equal("abcd🔑", k.Text);
        _host.PressKey(KeyCode.Backspace); // the emoji goes as one
        Assert.Equal("abcd", k.Text);
        // Backspace and X arrive in the same frame: "abcd" becomes "abc", then "abcX". Together
        // they add one Key event, which is why the list below has three Key entries and not four.
        _host.KeyDown(KeyCode.Backspace);
        _host.TypeText("X");
        _host.RunFrame();
        Assert.Equal("abcX", k.Text);
        Assert.False(k.Done);
        _host.PressKey(KeyCode.Return);
        Assert.True(k.Done);
        Assert.False(k.WasCanceled);
        Assert.False(k.Active);
        Assert.False(ScreenKeyboard.Visible);
        // Input after it finished changes nothing.
        _host.TypeText("zz");
        _host.RunFrame();
        Assert.Equal("abcX", k.Text);
        Assert.Equal(new[] { "Open", "Key", "Key", "Key", "Done" }, _events);
    }

    [Fact]
    public void EscapeCancelsAndCloseFromCodeIsNeither()
    {
        var k = ScreenKeyboard.Open("", ScreenKeyboardType.Email, placeholder: "Enter your Email");
        _host.TypeText("a@b.c");
        _host.RunFrame();
        _host.PressKey(KeyCode.Escape);
        Assert.True(k.Done);
        Assert.True(k.WasCanceled);

        var second = ScreenKeyboard.Open("x");
        // Closing from code sets Done but not WasCanceled, so only the event kind tells it from a
        // confirmed entry.
        second.Close();
        Assert.True(second.Done);
        Assert.False(second.WasCanceled);
        Assert.Equal(new[] { "Open", "Key", "Cancel", "Open", "Close" }, _events);
    }

    [Fact]
    public void PastesWithCtrlVAndDropsNewlinesOnOneLine()
    {
        _host.Engine.Set<ITextClipboard>(new FakeClipboard("12\n34"));
        var k = ScreenKeyboard.Open("");
        _host.KeyDown(KeyCode.LeftControl);
        _host.KeyDown(KeyCode.V);
        _host.RunFrame();
        _host.KeyUp(KeyCode.V);
        _host.KeyUp(KeyCode.LeftControl);
        _host.RunFrame();
        Assert.Equal("1234", k.Text);
        // V alone types nothing (text comes from text input, not keys).
        _host.PressKey(KeyCode.V);
        Assert.Equal("1234", k.Text);
    }

    [Fact]
    public void SecureTextStaysOutOfItsDescriptionAndThePanelTakesPresses()
    {
        var k = ScreenKeyboard.Open("hunter2", secure: true);
        Assert.DoesNotContain("hunter2", k.ToString());
        // The Done key on the panel (bottom right) confirms; presses on the panel don't reach the game.
        Assert.NotNull(EventSystem.For(_host.Engine).TopLayerAt(new System.Numerics.Vector2(270, 20)));
        // Heights count from the bottom, so this is 90 pixels above the lower edge.
        _host.Tap(500, 960 - 870);
        Assert.True(k.Done);
        Assert.False(k.WasCanceled);
    }
}
