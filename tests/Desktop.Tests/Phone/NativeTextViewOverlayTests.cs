/*
 * Draws the phone's native text views onto a bitmap and drives them by pointer and keyboard, to
 * check that emoji are coloured, selected and edited whole. Each test fills NativeTextViews
 * through a Fixture, then sends input to the overlay and looks at the pixels, the clipboard or the
 * edited text. Fixture.PointOf turns a character index into a screen point with the same layout
 * engine, so the tests can aim at characters without fixed pixel positions.
 */
using System.Numerics;
using SkiaSharp;
using Tessarim.Desktop.Phone;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Tests.Phone;

public class NativeTextViewOverlayTests
{
    const int ScreenW = 540, ScreenH = 960, FontSp = 20;

    sealed class Fixture
    {
        public readonly MemoryClipboard Clipboard = new();
        public readonly NativeTextViews Views;
        public readonly NativeTextViewOverlay Overlay;
        public readonly SKBitmap Bitmap = new(ScreenW, ScreenH);
        readonly GameEngine _engine = new();

        public Fixture()
        {
            Views = new NativeTextViews(Clipboard);
            Overlay = new NativeTextViewOverlay(Views);
        }

        /// <summary>
        /// Pixels per density-independent unit, with 160 dpi as 1; at 320 dpi a 20 sp font is laid
        /// out at 40 pixels.
        /// </summary>
        public float Density => _engine.Screen.Dpi / 160f;

        public SKBitmap Draw()
        {
            using var canvas = new SKCanvas(Bitmap);
            canvas.Clear(SKColors.White);
            Overlay.Draw(canvas, ScreenW, ScreenH);
            return Bitmap;
        }

        /// <summary>The screen point of a character index on the first line of the text view, by the text engine's layout.</summary>
        public Vector2 PointOf(NativeTextView v, int index)
        {
            var (left, top, width, _) = v.ScreenRect(ScreenW, ScreenH);
            // Size and wrap width have to match what the overlay draws with, or the points would
            // land on other characters. Lines[0] limits this to indexes on the first line.
            var line = UiText.Lay(v.Text, FontSp * Density, false, width).Lines[0];
            return new Vector2(left + line.XOf(index), top + line.Top + line.Height / 2);
        }
    }

    /// <summary>
    /// Counts pixels whose strongest and weakest channels differ by more than 60. Black text on
    /// white, with its grey edges, has equal channels and counts as 0, while pure red differs by
    /// 255.
    /// </summary>
    static int Coloured(SKBitmap b)
    {
        var n = 0;
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
            {
                var p = b.GetPixel(x, y);
                if (Math.Max(p.Red, Math.Max(p.Green, p.Blue)) - Math.Min(p.Red, Math.Min(p.Green, p.Blue)) > 60) n++;
            }
        return n;
    }

    [Fact]
    public void AnEmojiInATextViewDrawsInColour()
    {
        var f = new Fixture();
        f.Views.ShowText("🔑", 0, 0, 300, 80, FontSp, "#000000");
        Assert.True(Coloured(f.Draw()) > 50, "the key is drawn in colour, not as a grey outline");
    }

    [Theory]
    [InlineData("#000000")]
    [InlineData("#00000000")] // transparent ink: nothing shows, the text can still be taken
    public void DraggingOverEmojiCopiesTheRightSubstring(string ink)
    {
        var f = new Fixture();
        const string text = "Take the 🔑 and ❤️ home";
        f.Views.ShowText(text, 0, 0, 500, 80, FontSp, ink);
        f.Draw();
        var v = f.Views.TextView!;
        // UTF-16 indexes: the key starts at 9 and takes two chars, the heart with its variation
        // selector takes two more, and " home" starts at 18. A selection ending inside either pair
        // would copy a broken string.
        var from = text.IndexOf("🔑", StringComparison.Ordinal);
        var to = text.IndexOf(" home", StringComparison.Ordinal);

        Assert.True(f.Overlay.PointerDown(f.PointOf(v, from)));
        f.Overlay.PointerMove(f.PointOf(v, to));
        f.Overlay.PointerUp(f.PointOf(v, to));
        Assert.True(f.Overlay.Key(KeyCode.C, KeyModifiers.Ctrl));

        Assert.Equal("🔑 and ❤️", f.Clipboard.GetText());
        if (ink != "#00000000") return;
        // The selection must go before the pixel check, as its highlight could leave pixels that
        // aren't white.
        f.Overlay.PointerDown(new Vector2(5, 5)); // outside: the selection goes
        var b = f.Draw();
        Assert.All(b.Pixels, p => Assert.Equal(SKColors.White, p)); // not even the emoji shows
    }

    [Fact]
    public void TypingPasteAndBackspaceKeepEmojiWhole()
    {
        var f = new Fixture();
        f.Views.ShowEdit("", 0, 0, 400, 60, FontSp, "#000000");
        f.Draw();
        var e = f.Views.EditView!;
        f.Overlay.PointerDown(f.PointOf(e, 0));
        f.Overlay.PointerUp(f.PointOf(e, 0));
        Assert.True(f.Overlay.EditFocused);

        f.Overlay.Text("a🔑");
        // The caret goes from 3 to 1, past both halves of the surrogate pair; stopping at 2 would
        // make the next letter split the key.
        f.Overlay.Key(KeyCode.LeftArrow, KeyModifiers.None);  // over the whole key
        f.Overlay.Text("b");
        Assert.Equal("ab🔑", e.Text);
        f.Clipboard.SetText("🗝");
        f.Overlay.Key(KeyCode.End, KeyModifiers.None);
        f.Overlay.Key(KeyCode.V, KeyModifiers.Ctrl);
        Assert.Equal("ab🔑🗝", e.Text);
        // The pasted key is a surrogate pair too, so one Backspace has to take two chars.
        f.Overlay.Key(KeyCode.Backspace, KeyModifiers.None);
        Assert.Equal("ab🔑", e.Text);
        Assert.True(Coloured(f.Draw()) > 50);
    }
}
