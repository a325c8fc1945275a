using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

// The on-screen log of a debug build, drawn over everything in every frame.
public partial class Singleton : IOverlayRenderer
{
    public const float DebugLogFontSize = 18;
    static readonly Color DebugLogColor = new(1f, 0f, 0f, 1f);

    /// <summary>Above every other overlay (the phone's own screens included).</summary>
    public int OverlayOrder => int.MaxValue;

    public bool OverlayVisible => Config.IsDebugMode && !string.IsNullOrEmpty(myLog);

    public void DrawOverlay(RenderContext ctx)
    {
        // Plain text: a log line is never read as markup.
        var layout = TextLayout.Create(new TextSettings(myLog ?? "", DebugLogFontSize, RichText: false), ctx.Width, ctx.Height);
        TextRenderer.Draw(ctx.Canvas, layout, 0, 0, DebugLogColor);
    }
}
