using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.Typography;
using static Tessarim.Services.Screens.ScreenLook;

namespace Tessarim.Services.Screens;

/// <summary>
/// The rewarded-video stand-in: a full screen counting down on the engine's unscaled clock (the game
/// may stop its own time while an ad plays). It ends finished when the countdown runs out, skipped on
/// Skip, and failed when it cannot be shown.
/// </summary>
public sealed class RewardedVideoScreen : ServiceScreen<ShowResult>, IAdPresenter
{
    public const string Skip = "Skip";

    AdPresentation? _shown;
    double _start;

    public RewardedVideoScreen(GameEngine engine) : base(engine)
    {
        engine.AfterUpdate += Tick;
    }

    /// <summary>
    /// Above the survey (+10) and the store (+20), in step with its last place in
    /// ServiceScreens.All, which decides who gets the presses.
    /// </summary>
    public override int OverlayOrder => ServiceScreens.BaseOrder + 30;
    public AdPresentation? Showing => IsShowing ? _shown : null;

    /// <summary>Seconds left on the countdown (0 when nothing shows).</summary>
    public double Remaining => _shown is { } p && IsShowing ? Math.Max(0, p.CountdownSeconds - (Engine.Time.UnscaledTime - _start)) : 0;

    public void Present(AdPresentation presentation, Action<ShowResult> ended)
    {
        // One video at a time, and none on a screen without size.
        if (IsShowing || Engine.Screen.Width <= 0 || Engine.Screen.Height <= 0)
        {
            // The refusal is answered at once, inside Present, and leaves a video already running
            // untouched.
            ended(ShowResult.Failed);
            return;
        }
        // Both fields are set before Open turns IsShowing on, since Remaining reads them from then
        // on.
        _shown = presentation;
        _start = Engine.Time.UnscaledTime;
        Open(ended);
    }

    void Tick()
    {
        // A 30-second ad opened at clock 100 has 18 left at 112 and ends on the first update at
        // about 130. A countdown of zero ends on the next update, not inside Present.
        if (IsShowing && Remaining <= 1e-6) End(ShowResult.Finished);
    }

    protected override void Pressed(string id)
    {
        if (id == Skip) End(ShowResult.Skipped);
    }

    // ---- layout ----

    static SKRect SkipRect(int width, int height)
    {
        var s = Scale(width, height);
        return new SKRect(width - 300 * s, 72 * s, width - 48 * s, 176 * s);
    }

    protected override IReadOnlyList<Part> Parts(int width, int height) => [new(Skip, SkipRect(width, height))];

    static readonly Color Glow = Color.FromBytes(0x8A, 0xB4, 0xF8);

    public override void DrawOverlay(RenderContext ctx)
    {
        if (_shown is not { } p || !IsShowing) return;
        var c = ctx.Canvas;
        int w = ctx.Width, h = ctx.Height;
        var s = Scale(w, h);
        using (var bg = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h),
                [new SKColor(0x2B, 0x1E, 0x5C), new SKColor(0x10, 0x2A, 0x4C), new SKColor(0x06, 0x12, 0x24)], SKShaderTileMode.Clamp),
        })
            c.DrawRect(0, 0, w, h, bg);

        // The tag at the top left, Skip at the top right.
        var tag = (p.TestMode ? PhoneWords.AdTestMode : PhoneWords.Ad).Text;
        var tagWidth = Width(tag, 34, FontStyle.Bold) + 56;
        var tagRect = new SKRect(48 * s, 96 * s, (48 + tagWidth) * s, 152 * s);
        c.DrawRoundRect(tagRect, tagRect.Height / 2, tagRect.Height / 2, Fill(Color.White with { A = 0.18f }));
        Label(c, tag, tagRect, 34 * s, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        var skip = SkipRect(w, h);
        c.DrawRoundRect(skip, skip.Height / 2, skip.Height / 2, Fill(Color.White with { A = 0.92f }));
        Label(c, PhoneWords.Skip.Text + "  ›", skip, 42 * s, Ink, FontStyle.Bold, TextAnchor.MiddleCenter);

        // The countdown ring: the arc fills as the seconds go.
        var total = Math.Max(p.CountdownSeconds, 1e-6);
        var remaining = Remaining;
        var done = (float)Math.Clamp(1 - remaining / total, 0, 1);
        var centre = new SKPoint(w / 2f, h * 0.42f);
        var radius = 200 * s;
        var ring = new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
        c.DrawOval(ring, Stroke(Color.White with { A = 0.16f }, 24 * s));
        using (var arc = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 24 * s, StrokeCap = SKStrokeCap.Round, Color = Glow.ToSK() })
            if (done > 0.001f) c.DrawArc(ring, -90, 360 * done, false, arc);
        var seconds = ((int)Math.Ceiling(remaining - 1e-6)).ToString();
        Label(c, seconds, ring, 170 * s, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);

        var textTop = ring.Bottom + 90 * s;
        Label(c, PhoneWords.RewardedVideo.Text, new SKRect(0, textTop, w, textTop + 80 * s), 62 * s, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        Label(c, PhoneWords.RewardAtTheEnd.Text, new SKRect(60 * s, textTop + 100 * s, w - 60 * s, textTop + 160 * s),
            38 * s, Color.White with { A = 0.8f }, anchor: TextAnchor.MiddleCenter);
        Label(c, PhoneWords.NoRealAd.Text, new SKRect(60 * s, textTop + 170 * s, w - 60 * s, textTop + 226 * s),
            34 * s, Color.White with { A = 0.55f }, anchor: TextAnchor.MiddleCenter);

        // The player's progress bar along the bottom.
        var bar = new SKRect(48 * s, h - 120 * s, w - 48 * s, h - 108 * s);
        c.DrawRoundRect(bar, bar.Height / 2, bar.Height / 2, Fill(Color.White with { A = 0.2f }));
        if (done > 0.001f)
            c.DrawRoundRect(new SKRect(bar.Left, bar.Top, bar.Left + bar.Width * done, bar.Bottom), bar.Height / 2, bar.Height / 2, Fill(Glow));
    }
}
