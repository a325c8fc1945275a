/*
 * Checks toggle, button, input field and scroll view by sending pointer, wheel and key input
 * through a headless host and reading widget state or rendered pixels. Each test builds its
 * widgets under the shared _canvas and runs a frame before the first input. Input uses screen
 * pixels from the bottom left, while sizes and positions use canvas units, two to a pixel here.
 * Most taps hit (270, 480), the middle of the 540 by 960 screen, where the widgets are centred.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;
using static Tessarim.Tests.UI.UiFixture;

namespace Tessarim.Tests.UI;

public class WidgetTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960);
    readonly Canvas _canvas;
    public void Dispose() => _host.Dispose();
    /// <summary>
    /// Field initializers run before this body, so the host already exists when the canvas is
    /// created.
    /// </summary>
    public WidgetTests() { _canvas = OverlayCanvas(); }

    [Fact]
    public void ToggleFlipsOnClickAndReportsItselfAndItsState()
    {
        var bg = Image("toggle", _canvas.Transform, new Vector2(200, 200), new Vector2(0.5f, 0.5f), Color.White);
        var check = Image("check", bg.Transform, new Vector2(100, 100), new Vector2(0.5f, 0.5f), Color.Green);
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var seen = new List<string>();
        toggle.OnValueChanged.AddListener(v => seen.Add(v.ToString()));
        toggle.OnToggleChanged.AddListener(t => seen.Add(t == toggle ? "self" : "other"));
        _host.RunFrame();
        _host.Tap(270, 480);
        Assert.True(toggle.IsOn);
        _host.Tap(270, 480);
        Assert.False(toggle.IsOn);
        // Adds nothing to seen: the expected list holds only the two taps, each reporting the new
        // value first and the toggle itself second.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "True", "self", "False", "self" }, seen);
    }

    [Fact]
    public void ButtonTintsItsGraphicWhilePressedAndWhenDisabled()
    {
        var img = Image("b", _canvas.Transform, new Vector2(200, 200), new Vector2(0.5f, 0.5f), Color.White);
        var b = img.SceneObject.AddComponent<Button>();
        _host.RunFrame();
        using (var bmp = RenderOverlays(_host.Engine)) Assert.True(Near(At(bmp, 270, 480), Color.White));
        _host.PointerDown(270, 480);
        _host.RunFrame();
        using (var bmp = RenderOverlays(_host.Engine)) Assert.True(Near(At(bmp, 270, 480), b.Colors.PressedColor));
        // Releasing before disabling leaves the disabled state as the only source of the tint
        // checked next.
        _host.PointerUp(270, 480);
        b.Interactable = false;
        _host.RunFrame();
        // 0.392 of 255 is about 100 per channel. The tight tolerance of 3 accepts roughly 97 to
        // 103, so neither white nor a slightly different grey passes.
        using (var bmp = RenderOverlays(_host.Engine)) Assert.True(Near(At(bmp, 270, 480), new Color(0.392f, 0.392f, 0.392f), 3));
    }

    [Fact]
    public void InputFieldTakesTypingWhileFocusedAndEscapePutsTheTextBack()
    {
        var box = Image("field", _canvas.Transform, new Vector2(600, 120), new Vector2(0.5f, 0.5f), Color.White);
        var label = Element("text", box.Transform, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Tessarim.UI.Text>();
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.ContentType = InputContentType.Password;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        _host.RunFrame();
        // The field has no focus yet, so this text must not reach it, not even later when it is
        // tapped.
        _host.TypeText("ignored");
        _host.RunFrame();
        Assert.Equal("", field.Text);

        _host.Tap(270, 480);
        Assert.True(field.IsFocused);
        _host.TypeText("abc");
        _host.RunFrame();
        Assert.Equal("abc", field.Text);
        // Only the label is masked, one star per character; Text keeps the real value.
        Assert.Equal("***", label.Content);
        _host.PressKey(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abc" }, ended);

        _host.Tap(270, 480);
        _host.TypeText("def");
        _host.RunFrame();
        // Escape goes back to the text the field had when this second edit began, "abc", and not
        // to an empty field.
        _host.PressKey(KeyCode.Escape);
        Assert.Equal("abc", field.Text);
    }

    /// <summary>
    /// Builds a 600 by 800 view over content 3000 units high, which leaves 2200 units to scroll. On
    /// screen the view covers x 120 to 420 and y 280 to 680. The item's centre lies 400 units, or
    /// 200 pixels, below the top, so at rest it sits exactly at (270, 480), where the drag test
    /// presses. The clicks function reads the same captured counter that the button raises, so it
    /// returns the current count at each call.
    /// </summary>
    RectTransform ScrollList(out ScrollRect scroll, out Func<int> clicks)
    {
        var view = Image("view", _canvas.Transform, new Vector2(600, 800), new Vector2(0.5f, 0.5f), Color.White);
        view.SceneObject.AddComponent<RectMask2D>();
        scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = Element("content", view.Transform, new Vector2(0, 3000), new Vector2(0.5f, 1));
        // Replaces the point anchor set by Element with a stretch along the view's top edge. A
        // SizeDelta width of 0 then means as wide as the view, and AnchoredPosition.Y is 0 at the
        // top and grows as the list scrolls down.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        var item = Image("item", content, new Vector2(500, 200), new Vector2(0.5f, 1), Color.Red, new Vector2(0, -400));
        var n = 0;
        item.SceneObject.AddComponent<Button>().OnClick.AddListener(() => n++);
        clicks = () => n;
        return content;
    }

    [Fact]
    public void ScrollDragMovesContentKeepsGoingAndDoesNotClick()
    {
        var content = ScrollList(out var scroll, out var clicks);
        _host.RunFrame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Press on the item and drag up 150 px (300 units): the content follows, the item doesn't click.
        _host.Drag(new Vector2(270, 480), new Vector2(270, 630), 0.1f);
        Assert.Equal(0, clicks());
        var afterRelease = content.AnchoredPosition.Y;
        // Allows the content to lag the 300 unit drag by up to 50 units.
        Assert.True(afterRelease > 250, afterRelease.ToString());
        Assert.True(scroll.Velocity.Y > 0);
        _host.RunFrames(5);
        Assert.True(content.AnchoredPosition.Y > afterRelease); // inertia
        _host.RunFrames(300);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(0f, content.AnchoredPosition.X);

        // The normalized position runs from 1 at the top to 0 at the bottom, where the offset is
        // 3000 - 800 = 2200.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(3000 - 800, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void TheWheelAndATouchpadScrollTheViewUnderThePointerAndStopAtTheEnds()
    {
        var content = ScrollList(out var scroll, out var clicks);
        _host.RunFrame();
        // 0.1 * 960 * 2 = 192 units, so three steps down give 576 and half a step back leaves 480.
        var step = 0.1f * 960 * 2; // a tenth of the screen's height, in canvas units (2 a pixel)

        _host.Scroll(270, 480, 0, -3); // three steps toward the user: further down the list
        _host.RunFrame();
        Assert.Equal(3 * step, content.AnchoredPosition.Y, 1);
        _host.Scroll(270, 480, 0, 0.5f); // a touchpad's fraction of a step back up
        _host.RunFrame();
        Assert.Equal(2.5f * step, content.AnchoredPosition.Y, 1);
        _host.RunFrames(30);
        Assert.Equal(2.5f * step, content.AnchoredPosition.Y, 1); // no glide after a wheel

        _host.Scroll(270, 480, 0, 40); // far past the top: it stops there, without a rubber band
        _host.RunFrame();
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        // 40 steps would be 7680 units, far more than the 2200 available, so the offset ends at
        // the limit.
        _host.Scroll(270, 480, 0, -40);
        _host.RunFrame();
        Assert.Equal(3000 - 800, content.AnchoredPosition.Y, 1);

        // The list is at its bottom end, where five steps up would move it 960 units if the view
        // took them. An unchanged offset therefore shows that the pointer's place decides.
        _host.Scroll(10, 10, 0, 5); // outside the view: nothing scrolls
        _host.RunFrame();
        Assert.Equal(3000 - 800, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, clicks());
        Assert.Equal(0f, content.AnchoredPosition.X);
    }

    [Fact]
    public void ElasticEndPullsOverscrolledContentBack()
    {
        var content = ScrollList(out var scroll, out _);
        _host.RunFrame();
        // Drag down past the top: the content gives less than the pointer moved, then springs back.
        _host.Drag(new Vector2(270, 600), new Vector2(270, 400), 0.1f);
        var over = content.AnchoredPosition.Y;
        // The pointer moved 200 pixels, or 400 units, so anything above -400 shows resistance, and
        // a value below 0 shows that the content did pass the top.
        Assert.InRange(over, -399, -1);
        _host.RunFrames(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }
}
