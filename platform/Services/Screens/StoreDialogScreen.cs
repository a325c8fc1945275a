/*
 * Shows one product on a sheet along the bottom edge of the screen and hands the player's choice
 * to the callback given to Present. Present stores the product and opens the screen; Pressed maps
 * the id of a pressed part to a StoreDialogChoice and ends it. Parts and DrawOverlay both compute
 * their rectangles through Place, so for one screen size the pressable areas match the drawn
 * buttons.
 */
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.Typography;
using static Tessarim.Services.Screens.ScreenLook;

namespace Tessarim.Services.Screens;

/// <summary>The sandbox store's purchase sheet: the product, its price, and Buy, Cancel or Decline.</summary>
public sealed class StoreDialogScreen : ServiceScreen<StoreDialogChoice>, IStoreDialog
{
    /// <summary>
    /// Part ids, handed out by Parts and matched by Pressed. The visible captions come from
    /// PhoneWords, so rewording a button does not affect presses.
    /// </summary>
    public const string Buy = "Buy", Cancel = "Cancel", Decline = "Decline";

    /// <summary>
    /// Null until the first Present and not cleared when an answer ends the sheet, which is why
    /// Showing tests IsShowing first.
    /// </summary>
    Product? _product;

    public StoreDialogScreen(GameEngine engine) : base(engine) { }

    public override int OverlayOrder => ServiceScreens.BaseOrder + 20;
    public Product? Showing => IsShowing ? _product : null;

    public void Present(Product product, Action<StoreDialogChoice> answer)
    {
        // A new purchase replaces one left unanswered, which counts as cancelled.
        if (IsShowing) End(StoreDialogChoice.Cancel);
        // Set after the earlier purchase has ended and before Open, so the sheet opens with the
        // new product in place.
        _product = product;
        Open(answer);
    }

    protected override void Pressed(string id)
    {
        switch (id)
        {
            case Buy: End(StoreDialogChoice.Buy); break;
            case Cancel: End(StoreDialogChoice.Cancel); break;
            case Decline: End(StoreDialogChoice.Decline); break;
        }
    }

    /// <summary>A purchase left by the back key is cancelled, as by its Cancel button.</summary>
    public override void Back() => Pressed(Cancel);

    // ---- layout, in design units of a 1080-wide phone ----

    const float Pad = 64, IconSize = 132, Gap = 40, InfoHeight = 112, BuyHeight = 132, RowHeight = 120, Radius = 44;

    /// <summary>
    /// An empty localized title falls back to the product id, so the sheet still names what is
    /// being bought.
    /// </summary>
    string Title => _product is { } p ? (p.metadata.localizedTitle.Length > 0 ? p.metadata.localizedTitle : p.definition.id) : "";
    string Description => _product?.metadata.localizedDescription ?? "";
    string Price => _product?.metadata.localizedPriceString ?? "";

    sealed record Layout(float S, SKRect Sheet, SKRect Icon, SKRect Title, SKRect Subtitle, SKRect Price, SKRect Description,
        SKRect Info, SKRect Buy, SKRect Cancel, SKRect Decline);

    Layout Place(int width, int height)
    {
        var s = Scale(width, height);
        var inner = 1080 - 2 * Pad;
        // Measured in design units at size 40; DrawOverlay draws the text at 40 * s, so the two
        // sizes must change together.
        var descHeight = Height(Description, 40, inner);
        // Has to add up the same steps y takes below, or the rows shift against the bottom edge.
        // Without a description the sum is 724: the last row starts at 540, ends at 660 and leaves
        // Pad (64) beneath it.
        var total = 48 + IconSize + (descHeight > 0 ? Gap + descHeight : 0) + Gap + InfoHeight + 48 + BuyHeight + 28 + RowHeight + Pad;
        var left = (width - 1080 * s) / 2;
        var top = height - total * s;
        SKRect R(float x, float y, float w, float h) => new(left + x * s, top + y * s, left + (x + w) * s, top + (y + h) * s);

        // The price takes its measured width plus 8, at most 360, and the title gets what remains:
        // a price measured at 200 takes 208 and leaves textW = 952 - 132 - 36 - 208 - 24 = 552.
        var priceWidth = Math.Min(360, Width(Price, 52, FontStyle.Bold) + 8);
        var y = 48f;
        var icon = R(Pad, y, IconSize, IconSize);
        var textX = Pad + IconSize + 36;
        var textW = inner - IconSize - 36 - priceWidth - 24;
        var title = R(textX, y + 8, textW, 70);
        var subtitle = R(textX, y + 80, textW, 48);
        var price = R(1080 - Pad - priceWidth, y, priceWidth, IconSize);
        y += IconSize;
        var desc = R(Pad, y + Gap, inner, descHeight);
        if (descHeight > 0) y += Gap + descHeight;
        y += Gap;
        var info = R(Pad, y, inner, InfoHeight);
        y += InfoHeight + 48;
        var buy = R(Pad, y, inner, BuyHeight);
        y += BuyHeight + 28;
        var half = (inner - 28) / 2;
        var cancel = R(Pad, y, half, RowHeight);
        var decline = R(Pad + half + 28, y, half, RowHeight);
        // Runs Radius * s past the bottom of the screen, so the lower rounded corners fall out of
        // view.
        var sheet = new SKRect(left, top, left + 1080 * s, height + Radius * s);
        return new Layout(s, sheet, icon, title, subtitle, price, desc, info, buy, cancel, decline);
    }

    protected override IReadOnlyList<Part> Parts(int width, int height)
    {
        var l = Place(width, height);
        return [new(Buy, l.Buy), new(Cancel, l.Cancel), new(Decline, l.Decline)];
    }

    public override void DrawOverlay(RenderContext ctx)
    {
        if (!IsShowing) return;
        var c = ctx.Canvas;
        var l = Place(ctx.Width, ctx.Height);
        var s = l.S;
        DimBehind(c, ctx.Width, ctx.Height);
        Card(c, l.Sheet, Radius * s, s);
        var handle = new SKRect(l.Sheet.MidX - 60 * s, l.Sheet.Top + 18 * s, l.Sheet.MidX + 60 * s, l.Sheet.Top + 28 * s);
        c.DrawRoundRect(handle, 5 * s, 5 * s, Fill(Line));

        Icon(c, l.Icon, "🛍️", AccentSoft, s);
        Label(c, Title, l.Title, 50 * s, Ink, FontStyle.Bold);
        Label(c, PhoneWords.SandboxStore.Text, l.Subtitle, 36 * s, Muted);
        Label(c, Price, l.Price, 52 * s, Ink, FontStyle.Bold, TextAnchor.MiddleRight);
        if (Description.Length > 0)
            TextRenderer.Draw(c, Settings(Description, 40 * s, anchor: TextAnchor.UpperLeft), l.Description, Muted);

        c.DrawRoundRect(l.Info, 24 * s, 24 * s, Fill(AccentSoft));
        // 52 units both ways and centred on the row's height, so the oval comes out as a circle.
        var badge = new SKRect(l.Info.Left + 32 * s, l.Info.MidY - 26 * s, l.Info.Left + 84 * s, l.Info.MidY + 26 * s);
        c.DrawOval(badge, Fill(AccentDeep));
        Label(c, "i", badge, 38 * s, Color.White, FontStyle.Bold, TextAnchor.MiddleCenter);
        Label(c, PhoneWords.SandboxLine.Text, new SKRect(badge.Right + 28 * s, l.Info.Top, l.Info.Right - 24 * s, l.Info.Bottom), 40 * s, AccentDeep, FontStyle.Bold);

        ScreenLook.Button(c, l.Buy, PhoneWords.Buy.Text, ButtonStyle.Primary, true, s);
        ScreenLook.Button(c, l.Cancel, PhoneWords.Cancel.Text, ButtonStyle.Outlined, true, s);
        ScreenLook.Button(c, l.Decline, PhoneWords.Decline.Text, ButtonStyle.Outlined, true, s);
    }
}
