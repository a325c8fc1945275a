using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.SystemRiddles;

/// <summary>
/// The riddle fixture plus what the phone-system riddles reach: the phone's link handling behind the game's URL
/// opener (web addresses recorded, own links delivered back), and the phone's text views drawn into captures.
/// </summary>
public class SystemFixture : RiddleFixture
{
    public static readonly string[] Riddles =
        ["Quit", "Pasteboard", "FakeBug", "Lock", "Pasteboard3", "Pasteboard2", "Browser", "Emoji", "Earth"];

    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-system-shots");

    public SystemFixture(int width = 540, int height = 960) : base(width, height)
    {
        var urls = new UrlOpener(url => { Opened.Add(url); return true; }, Phone.Phone.DeliverLink);
        Host.Engine.Set<IUrlOpener>(new Opener(urls));
        TS_Plugin.Instance!.Init();
        SceneRenderer.For(Host.Engine).AddOverlay(new TextViewsDrawing(Phone.Phone.TextViews));
    }

    /// <summary>Enters one of these levels as the level list does and lets its first frame run.</summary>
    public T Open<T>(string name) where T : Puzzle => Enter<T>(name);


    /// <summary>Web addresses handed to the browser.</summary>
    public List<string> Opened { get; } = new();

    public NativeTextViews Views => Phone.Phone.TextViews;

    public void Shot(string name) => Host.Capture(Path.Combine(ShotDir, name + ".png"));

    sealed class Opener(UrlOpener urls) : IUrlOpener
    {
        public void Open(string url) => urls.Open(url);
    }

    /// <summary>A plain drawing of the phone's text views, so a capture shows where they sit and what they say.</summary>
    sealed class TextViewsDrawing(NativeTextViews views) : IOverlayRenderer
    {
        public int OverlayOrder => 29000;
        public bool OverlayVisible => views.TextView is not null || views.EditView is not null;

        public void DrawOverlay(RenderContext ctx)
        {
            foreach (var v in new[] { views.TextView, views.EditView })
            {
                if (v is null) continue;
                var (left, top, w, h) = v.ScreenRect(ctx.Width, ctx.Height);
                var rect = SKRect.Create(left, top, w, h);
                using var frame = new SKPaint { Color = v.Editable ? SKColors.SteelBlue : SKColors.Orange, IsStroke = true, StrokeWidth = 1 };
                if (v.Editable)
                {
                    using var fill = new SKPaint { Color = SKColors.White };
                    ctx.Canvas.DrawRect(rect, fill);
                }
                ctx.Canvas.DrawRect(rect, frame);
                var c = v.Colour;
                using var ink = new SKPaint { Color = new SKColor(c.R8, c.G8, c.B8, c.A8), IsAntialias = true };
                using var font = new SKFont(SKTypeface.Default, v.FontSize * 1.25f);
                var y = top + font.Size;
                foreach (var line in v.Text.Split('\n'))
                {
                    ctx.Canvas.DrawText(line, left + 2, y, SKTextAlign.Left, font, ink);
                    y += font.Size * 1.2f;
                }
            }
        }
    }
}
