using System.Globalization;
using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// The phone's own screens over the game, in an Android style: dialogs with one to three buttons, permission
/// prompts, notification banners that slide down from the top (once the phone is awake, unlocked and in front),
/// the notification list pulled down from the status bar, the share sheet, and the native text views.
/// Drawn as screen overlays, so they show in captures too. Input reaches them before the game; none blocks the loop.
/// Coordinates are phone screen pixels, origin top left.
/// </summary>
public sealed class PhoneScreen : IPhonePresenter, IOverlayRenderer
{
    /// <summary>
    /// A banner lives for BannerSeconds plus one slide in and one slide out: 4 + 2 × 0.25 = 4.5
    /// seconds.
    /// </summary>
    public const float BannerSeconds = 4f, SlideSeconds = 0.25f;
    /// <summary>How far (dp) a pull from the status bar goes down before it opens the notification list.</summary>
    public const float PullOpenDp = 48f;

    /// <summary>
    /// Pressed is the accent colour at low alpha, so it tints the button background and leaves the
    /// label readable on top.
    /// </summary>
    static readonly SKColor Scrim = new(0, 0, 0, 0x80), Card = new(0xF7, 0xF2, 0xFA), Ink = new(0x1D, 0x1B, 0x20),
        SubInk = new(0x49, 0x45, 0x4F), Accent = new(0x67, 0x50, 0xA4), Pressed = new(0x67, 0x50, 0xA4, 0x30),
        BannerCard = new(0xFF, 0xFF, 0xFF, 0xF4);

    readonly EmulatedPhone _phone;
    /// <summary>
    /// A queue: the entry at index 0 is the one on screen, and the others wait behind it with their
    /// age still at zero.
    /// </summary>
    readonly List<Banner> _banners = [];
    /// <summary>
    /// These four stay null until Attach. The touch actions call them with ?., so a press before
    /// that is swallowed without an answer.
    /// </summary>
    NativeDialogs? _dialogs;
    PermissionPrompts? _permissions;
    LocalNotifications? _notifications;
    ShareSheet? _share;
    /// <summary>
    /// One slot per kind, and a new Show call overwrites its slot. If several are filled, the
    /// dialog is drawn before the prompt and the prompt before the share sheet; Back uses the same
    /// order.
    /// </summary>
    NativeDialog? _dialog;
    PermissionPrompt? _prompt;
    ShareRequest? _shareRequest;
    /// <summary>
    /// Touch areas in paint order. Where they overlap the last one wins, so whatever is painted on
    /// top must be added later.
    /// </summary>
    readonly List<Hit> _hits = [];
    /// <summary>
    /// The area under the current press, taken from the frame in which the press began. Compare it
    /// by Id: the same button has a different Hit object after the next drawing.
    /// </summary>
    Hit? _pressed;
    int _width = 540, _height = 960;
    bool _shadeOpen;
    /// <summary>
    /// The y at which a pull from the status bar began, in pixels; null means that no pull is under
    /// way.
    /// </summary>
    float? _pullFrom;
    /// <summary>
    /// The lowest point the pull has reached, not where the finger is now. It has meaning only
    /// while _pullFrom is set.
    /// </summary>
    float _pullTo;

    public PhoneScreen(EmulatedPhone phone)
    {
        _phone = phone;
        TextViews = new NativeTextViewOverlay(phone.TextViews);
    }

    internal void Attach(NativeDialogs dialogs, PermissionPrompts permissions, LocalNotifications notifications, ShareSheet share)
    {
        _dialogs = dialogs; _permissions = permissions; _notifications = notifications; _share = share;
    }

    /// <summary>The service stand-ins' screens (store sheet, leaderboard, video, survey), drawn over these.</summary>
    internal Tessarim.Services.Screens.ServiceScreens? Services { get; set; }

    public NativeTextViewOverlay TextViews { get; }

    public int OverlayOrder => 30000;
    /// <summary>
    /// Also gates input: HitAt finds nothing while this is false, even if the hit list still holds
    /// areas from an earlier frame.
    /// </summary>
    public bool OverlayVisible => Modal || ShadeShown || BannerShown || _phone.State.StatusBarShown;

    /// <summary>The notification list is open (it takes every touch until closed).</summary>
    public bool ShadeOpen => _shadeOpen;
    /// <summary>
    /// True during a pull as well, so the list can be painted while it follows the finger, before
    /// it counts as open.
    /// </summary>
    bool ShadeShown => _shadeOpen || _pullFrom is not null;

    /// <summary>A banner is on screen: one waits while the phone is dark, locked or behind other windows, or the list is open.</summary>
    public bool BannerShown => _banners.Count > 0 && _phone.Lifecycle.Running && !_shadeOpen;

    /// <summary>A dialog, prompt or share sheet is up: it takes every touch.</summary>
    public bool Modal => _dialog is not null || _prompt is not null || _shareRequest is not null;

    public NativeDialog? Dialog => _dialog;
    public PermissionPrompt? Prompt => _prompt;
    public ShareRequest? ShareRequest => _shareRequest;
    /// <summary>
    /// Builds a new list on each read, with the waiting banners as well as the visible one.
    /// </summary>
    public IReadOnlyList<NotificationBanner> Banners => _banners.Select(b => b.Note).ToList();

    // Presenter.
    public void ShowDialog(NativeDialog dialog) => _dialog = dialog;
    /// <summary>
    /// The reference check keeps a late hide for an older dialog from removing the one that
    /// replaced it. Dropping _pressed stops the coming release from acting on a button that is
    /// gone.
    /// </summary>
    public void HideDialog(NativeDialog dialog) { if (ReferenceEquals(_dialog, dialog)) { _dialog = null; _pressed = null; } }
    public void ShowPermissionPrompt(PermissionPrompt prompt) => _prompt = prompt;
    public void HidePermissionPrompt(PermissionPrompt prompt) { if (ReferenceEquals(_prompt, prompt)) { _prompt = null; _pressed = null; } }
    public void ShowBanner(NotificationBanner banner) => _banners.Add(new Banner(banner));
    /// <summary>
    /// When the visible banner is removed, the next one moves to index 0 and starts its slide from
    /// age zero.
    /// </summary>
    public void HideBanner(NotificationBanner banner) => _banners.RemoveAll(b => ReferenceEquals(b.Note, banner));
    public void ShowShareSheet(ShareRequest request) => _shareRequest = request;
    public void HideShareSheet(ShareRequest request) { if (ReferenceEquals(_shareRequest, request)) { _shareRequest = null; _pressed = null; } }

    /// <summary>Banners age; only the first one on screen runs its clock, and only while it can be seen.</summary>
    public void Step(float dt)
    {
        // Time stands still for the whole queue while the banner can't be seen, so a banner that
        // arrives on a locked phone still gets its full time later.
        if (!BannerShown) return;
        var b = _banners[0];
        b.Age += dt;
        if (b.Age >= BannerSeconds + 2 * SlideSeconds) _banners.RemoveAt(0);
    }

    /// <summary>
    /// Pixels per dp, replaced at every drawing. The starting value equals what DrawOverlay works
    /// out without an engine at the default width: 540 / 432 = 1.25.
    /// </summary>
    float _density = 1.25f;
    /// <summary>
    /// Never below 1, so a screen under 160 dpi keeps its texts and touch targets at one pixel per
    /// dp instead of shrinking them.
    /// </summary>
    float Dp => MathF.Max(1f, _density);

    /// <summary>
    /// The status bar alone is described by what it shows (the clock's minute, the battery and the marks); a
    /// dialog, prompt, sheet, banner or the notification shade is drawn every frame while it is up (it slides, it
    /// is pressed).
    /// </summary>
    public void AddVisualState(ref VisualState state)
    {
        // Returns early because a frame marked volatile needs no further description.
        if (Modal || ShadeShown || BannerShown) { state.MarkVolatile(); return; }
        var s = _phone.State;
        state.Add(s.StatusBarShown);
        state.Add(_phone.Now.ToString("HH:mm", CultureInfo.InvariantCulture));
        // Exact: the icon's fill follows the level itself, not the percent written beside it.
        state.Add(s.BatteryLevel);
        state.Add(s.Charging);
        state.Add(s.AirplaneMode);
        state.Add(s.Bluetooth);
        // The bar's sizes are multiples of the density, so a change of dpi alters the picture even
        // when the clock and battery don't.
        state.Add(GameEngine.HasCurrent ? GameEngine.Current.Screen.Dpi : 0f);
    }

    public void DrawOverlay(RenderContext ctx)
    {
        _width = ctx.Width; _height = ctx.Height;
        _density = GameEngine.HasCurrent ? GameEngine.Current.Screen.Dpi / 160f : ctx.Width / 432f;
        _hits.Clear();
        var c = ctx.Canvas;
        if (_phone.State.StatusBarShown) DrawStatusBar(c);
        if (BannerShown) DrawBanner(c, _banners[0]);
        if (ShadeShown) DrawShade(c);
        if (_dialog is { } d) DrawDialog(c, d.Title, d.Message, DialogButtons(d));
        else if (_prompt is { } p)
            DrawDialog(c, "", PermissionText(p.Permission), [(PhoneWords.Deny.Text, () => _permissions?.Answer(false)), (PhoneWords.Allow.Text, () => _permissions?.Answer(true))]);
        else if (_shareRequest is { } s) DrawShareSheet(c, s);
    }

    /// <summary>
    /// Labels are ordered positive, negative, neutral, and at least one is required, since index 0
    /// is read unconditionally. The result runs left to right, so three labels come out as 2, 1, 0
    /// and a single label as just the positive button.
    /// </summary>
    List<(string, Action)> DialogButtons(NativeDialog d)
    {
        // Android puts the neutral button at the left, then negative, then positive at the right.
        var list = new List<(string, Action)>();
        if (d.Labels.Count > 2) list.Add((d.Labels[2], () => _dialogs?.Answer(DialogButton.Neutral)));
        if (d.Labels.Count > 1) list.Add((d.Labels[1], () => _dialogs?.Answer(DialogButton.Negative)));
        list.Add((d.Labels[0], () => _dialogs?.Answer(DialogButton.Positive)));
        return list;
    }

    static string PermissionText(string permission)
    {
        var shortName = permission[(permission.LastIndexOf('.') + 1)..];
        var what = PhoneWords.Permissions.TryGetValue(shortName, out var w) ? w.Text : PhoneWords.UseSomething.Format(shortName.Replace('_', ' ').ToLowerInvariant());
        return PhoneWords.AllowTo.Format(what);
    }

    /// <summary>
    /// Measures the text first, because the card is centred and its height must be known before
    /// anything is painted. An empty title or message takes no room, nor does the gap between them.
    /// The permission prompt uses this with an empty title.
    /// </summary>
    void DrawDialog(SKCanvas c, string title, string message, List<(string Label, Action Act)> buttons)
    {
        var dp = Dp;
        c.DrawRect(0, 0, _width, _height, Fill(Scrim));
        // Leaves 24 dp free at each side and stops growing at 400 dp. On a 540 pixel screen at
        // 1.25 this is min(480, 500) = 480 pixels.
        var w = MathF.Min(_width - 48 * dp, 400 * dp);
        var pad = 24 * dp;
        var inner = w - 2 * pad;
        var titleSize = 20 * dp; var bodySize = 15 * dp; var buttonSize = 14 * dp;
        var titleLines = title.Length == 0 ? 0 : UiText.Wrap(title, titleSize, inner, true).Count;
        var bodyLines = message.Length == 0 ? 0 : UiText.Wrap(message, bodySize, inner).Count;
        // The message may fill at most 60% of the screen height, but keeps at least one line, so a
        // long text can't push the buttons off the card.
        var maxBody = (int)((_height * 0.6f) / UiText.LineHeight(bodySize));
        bodyLines = Math.Min(bodyLines, Math.Max(1, maxBody));
        // From top to bottom: padding, title, gap, message, then 20 dp of space, the 40 dp button
        // row and 12 dp below it. The button code measures up from the card's bottom edge by the
        // same 40 and 12.
        var h = pad + titleLines * UiText.LineHeight(titleSize, true) + (titleLines > 0 && bodyLines > 0 ? 12 * dp : 0)
                + bodyLines * UiText.LineHeight(bodySize) + 20 * dp + 40 * dp + 12 * dp;
        var box = SKRect.Create((_width - w) / 2, (_height - h) / 2, w, h);
        c.DrawRoundRect(box, 24 * dp, 24 * dp, Fill(Card));
        var y = box.Top + pad;
        if (titleLines > 0)
            y += UiText.DrawWrapped(c, title, SKRect.Create(box.Left + pad, y, inner, 1000), titleSize, Ink, true) + (bodyLines > 0 ? 12 * dp : 0);
        // Passes the capped line count, so the painted text keeps to the height reserved for it
        // above.
        if (bodyLines > 0)
            UiText.DrawWrapped(c, message, SKRect.Create(box.Left + pad, y, inner, 1000), bodySize, SubInk, false, bodyLines);

        // Text buttons, right-aligned.
        var right = box.Right - 16 * dp;
        var bottom = box.Bottom - 12 * dp;
        // Runs from the last button to the first while right moves leftwards, so the last entry of
        // the list ends up at the right edge.
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            var (label, act) = buttons[i];
            var bw = MathF.Max(64 * dp, UiText.Width(label, buttonSize, true) + 24 * dp);
            var r = SKRect.Create(right - bw, bottom - 40 * dp, bw, 40 * dp);
            // The id holds the position in the list, which stays the same from frame to frame
            // while the same dialog is up; that is what keeps the highlight and the release
            // matched to the press.
            var hit = new Hit("button" + i, label, r, act);
            if (_pressed?.Id == hit.Id) c.DrawRoundRect(r, 20 * dp, 20 * dp, Fill(Pressed));
            UiText.DrawIn(c, label, r, buttonSize, Accent, true, SKTextAlign.Center);
            _hits.Add(hit);
            right -= bw + 8 * dp;
        }
    }

    void DrawShareSheet(SKCanvas c, ShareRequest s)
    {
        var dp = Dp;
        c.DrawRect(0, 0, _width, _height, Fill(Scrim));
        var pad = 20 * dp;
        var actions = new List<(string Id, string Label, Action Act)> { ("copy", PhoneWords.CopyText.Text, () => _share?.CopyText()) };
        if (s.Png is not null) actions.Add(("save", PhoneWords.SaveImage.Text, () => _share?.SaveImage()));
        foreach (var network in ShareSheet.Networks.Keys)
            actions.Add((network, char.ToUpperInvariant(network[0]) + network[1..], () => _share?.ShareTo(network)));
        var rowH = 52 * dp;
        var preview = s.Text.Length == 0 ? 0 : Math.Min(3, UiText.Wrap(s.Text, 14 * dp, _width - 2 * pad).Count);
        var h = pad + 28 * dp + preview * UiText.LineHeight(14 * dp) + 12 * dp + actions.Count * rowH + pad;
        var sheet = SKRect.Create(0, _height - h, _width, h + 28 * dp);
        c.DrawRoundRect(sheet, 28 * dp, 28 * dp, Fill(Card));
        c.DrawRoundRect(SKRect.Create(_width / 2f - 16 * dp, sheet.Top + 10 * dp, 32 * dp, 4 * dp), 2 * dp, 2 * dp, Fill(new SKColor(0x79, 0x74, 0x7E)));
        var y = sheet.Top + pad + 4 * dp;
        UiText.DrawIn(c, PhoneWords.Share.Text, SKRect.Create(pad, y, _width - 2 * pad, 24 * dp), 18 * dp, Ink, true);
        y += 28 * dp;
        if (preview > 0) y += UiText.DrawWrapped(c, s.Text, SKRect.Create(pad, y, _width - 2 * pad, 1000), 14 * dp, SubInk, false, 3);
        y += 12 * dp;
        foreach (var (id, label, act) in actions)
        {
            var r = SKRect.Create(0, y, _width, rowH);
            if (_pressed?.Id == "share:" + id) c.DrawRect(r, Fill(Pressed));
            c.DrawCircle(pad + 18 * dp, r.MidY, 18 * dp, Fill(new SKColor(0xE8, 0xDE, 0xF8)));
            UiText.DrawIn(c, label[..1], SKRect.Create(pad, r.Top, 36 * dp, rowH), 16 * dp, Accent, true, SKTextAlign.Center);
            UiText.DrawIn(c, label, SKRect.Create(pad + 52 * dp, r.Top, _width - 2 * pad - 52 * dp, rowH), 16 * dp, Ink);
            _hits.Add(new Hit("share:" + id, label, r, act));
            y += rowH;
        }
        _hits.Add(new Hit("outside", "", SKRect.Create(0, 0, _width, sheet.Top), () => _share?.Cancel()));
    }

    void DrawBanner(SKCanvas c, Banner b)
    {
        var dp = Dp;
        var pad = 12 * dp;
        var w = _width - 2 * 8 * dp;
        var textW = w - 2 * pad - 44 * dp;
        var bodyLines = b.Note.Body.Length == 0 ? 0 : Math.Min(2, UiText.Wrap(b.Note.Body, 14 * dp, textW).Count);
        var h = pad + 18 * dp + UiText.LineHeight(15 * dp, true) + bodyLines * UiText.LineHeight(14 * dp) + pad;
        // Slides in, stays, slides out.
        var t = b.Age < SlideSeconds ? b.Age / SlideSeconds
            : b.Age > SlideSeconds + BannerSeconds ? 1 - (b.Age - SlideSeconds - BannerSeconds) / SlideSeconds : 1;
        t = Math.Clamp(t, 0, 1);
        var ease = 1 - (1 - t) * (1 - t);
        var top = -h + ease * (h + 8 * dp);
        var box = SKRect.Create(8 * dp, top, w, h);
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 0x40), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4 * dp) })
            c.DrawRoundRect(SKRect.Create(box.Left, box.Top + 2 * dp, box.Width, box.Height), 20 * dp, 20 * dp, shadow);
        c.DrawRoundRect(box, 20 * dp, 20 * dp, Fill(BannerCard));
        c.DrawCircle(box.Left + pad + 16 * dp, box.Top + pad + 16 * dp, 16 * dp, Fill(Accent));
        UiText.DrawIn(c, "T", SKRect.Create(box.Left + pad, box.Top + pad, 32 * dp, 32 * dp), 16 * dp, SKColors.White, true, SKTextAlign.Center);
        var x = box.Left + pad + 44 * dp;
        var y = box.Top + pad;
        UiText.DrawIn(c, "Tessarim · " + PhoneWords.Now.Text, SKRect.Create(x, y, textW, 16 * dp), 12 * dp, SubInk);
        y += 18 * dp;
        y += UiText.DrawWrapped(c, b.Note.Title, SKRect.Create(x, y, textW, 100), 15 * dp, Ink, true, 1);
        if (bodyLines > 0) UiText.DrawWrapped(c, b.Note.Body, SKRect.Create(x, y, textW, 100), 14 * dp, SubInk, false, 2);
        if (!Modal) _hits.Add(new Hit("banner", b.Note.Title, box, () => _notifications?.Tap(b.Note)));
    }

    static readonly SKColor ShadeBack = new(0x1C, 0x1B, 0x1F), ShadeInk = new(0xE6, 0xE1, 0xE5), ShadeSubInk = new(0xCA, 0xC4, 0xD0);

    /// <summary>The notification list: the clock and date, one card per notification, and "Clear all".</summary>
    void DrawShade(SKCanvas c)
    {
        var dp = Dp;
        // While pulled it follows the finger; open, it covers the screen.
        var reveal = _shadeOpen ? 1f : Math.Clamp((_pullTo - _pullFrom!.Value) / (3 * PullOpenDp * dp), 0f, 1f);
        c.DrawRect(0, 0, _width, _height, Fill(new SKColor(0, 0, 0, (byte)(0x99 * reveal))));
        var notes = _notifications?.Shown ?? [];
        var pad = 12 * dp;
        var cardW = _width - 2 * 8 * dp;
        var textW = cardW - 2 * pad - 44 * dp - 24 * dp;
        float CardHeight(NotificationBanner n) => pad + 18 * dp + UiText.LineHeight(15 * dp, true)
            + (n.Body.Length == 0 ? 0 : Math.Min(2, UiText.Wrap(n.Body, 14 * dp, textW).Count) * UiText.LineHeight(14 * dp)) + pad;

        // Lay out, then draw from the top, shifted up by what is not yet revealed.
        var header = 88 * dp;
        var listH = notes.Count == 0 ? 56 * dp : notes.Sum(n => CardHeight(n) + 8 * dp) + 48 * dp;
        var panelH = MathF.Min(_height, header + listH + 16 * dp);
        var top = -(1 - reveal) * panelH;
        if (_shadeOpen) _hits.Add(new Hit("shade:outside", "", SKRect.Create(0, 0, _width, _height), CloseShade));
        var panel = SKRect.Create(0, top - 28 * dp, _width, panelH + 28 * dp);
        c.DrawRoundRect(panel, 28 * dp, 28 * dp, Fill(ShadeBack));
        if (_shadeOpen) _hits.Add(new Hit("shade:panel", "", SKRect.Create(0, 0, _width, panelH), () => { }));

        var now = _phone.Now;
        UiText.DrawIn(c, now.ToString("HH:mm", CultureInfo.InvariantCulture), SKRect.Create(20 * dp, top + 16 * dp, _width - 40 * dp, 40 * dp), 32 * dp, ShadeInk);
        UiText.DrawIn(c, now.ToString("dddd d MMMM", PhoneWords.Culture), SKRect.Create(20 * dp, top + 56 * dp, _width - 40 * dp, 20 * dp), 14 * dp, ShadeSubInk);
        var y = top + header;
        if (notes.Count == 0)
        {
            UiText.DrawIn(c, PhoneWords.NoNotifications.Text, SKRect.Create(0, y, _width, 40 * dp), 14 * dp, ShadeSubInk, false, SKTextAlign.Center);
            return;
        }
        foreach (var n in notes)
        {
            var h = CardHeight(n);
            if (y + h > _height - 48 * dp) break;
            var box = SKRect.Create(8 * dp, y, cardW, h);
            var note = n;
            var openId = "shade:open:" + n.GetHashCode();
            c.DrawRoundRect(box, 20 * dp, 20 * dp, Fill(_pressed?.Id == openId ? new SKColor(0xE8, 0xDE, 0xF8) : BannerCard));
            c.DrawCircle(box.Left + pad + 16 * dp, box.Top + pad + 16 * dp, 16 * dp, Fill(Accent));
            UiText.DrawIn(c, "T", SKRect.Create(box.Left + pad, box.Top + pad, 32 * dp, 32 * dp), 16 * dp, SKColors.White, true, SKTextAlign.Center);
            var x = box.Left + pad + 44 * dp;
            var ty = box.Top + pad;
            var when = n.At is { } at ? " · " + at.ToString("HH:mm", CultureInfo.InvariantCulture) : "";
            UiText.DrawIn(c, "Tessarim" + when, SKRect.Create(x, ty, textW, 16 * dp), 12 * dp, SubInk);
            ty += 18 * dp;
            ty += UiText.DrawWrapped(c, n.Title, SKRect.Create(x, ty, textW, 100), 15 * dp, Ink, true, 1);
            if (n.Body.Length > 0) UiText.DrawWrapped(c, n.Body, SKRect.Create(x, ty, textW, 100), 14 * dp, SubInk, false, 2);
            var close = SKRect.Create(box.Right - 36 * dp, box.Top + 4 * dp, 32 * dp, 32 * dp);
            UiText.DrawIn(c, "×", close, 18 * dp, SubInk, false, SKTextAlign.Center);
            if (_shadeOpen)
            {
                _hits.Add(new Hit(openId, n.Title, box, () => { CloseShade(); _notifications?.Tap(note); }));
                _hits.Add(new Hit("shade:dismiss:" + n.GetHashCode(), "Dismiss " + n.Title, close, () => _notifications?.Dismiss(note)));
            }
            y += h + 8 * dp;
        }
        var label = PhoneWords.ClearAll.Text;
        var bw = UiText.Width(label, 14 * dp, true) + 32 * dp;
        var button = SKRect.Create(_width - 16 * dp - bw, y + 4 * dp, bw, 36 * dp);
        c.DrawRoundRect(button, 18 * dp, 18 * dp, Fill(_pressed?.Id == "shade:clear" ? new SKColor(0x4A, 0x45, 0x50) : new SKColor(0x33, 0x30, 0x38)));
        UiText.DrawIn(c, label, button, 14 * dp, ShadeInk, true, SKTextAlign.Center);
        if (_shadeOpen) _hits.Add(new Hit("shade:clear", label, button, () => { _notifications?.CancelAll(); CloseShade(); }));
    }

    void OpenShade()
    {
        _shadeOpen = true;
        _pressed = null;
        // What was heads-up is in the list now.
        _banners.Clear();
    }

    void CloseShade()
    {
        // Forgets the press too, so a release that follows has no remembered area to act on.
        _shadeOpen = false;
        _pressed = null;
    }

    /// <summary>
    /// In pixels. Both the drawing and the test for the start of a pull use it, which keeps the
    /// touch strip equal to the visible bar.
    /// </summary>
    public float StatusBarHeight => StatusBarLayout.Height * Dp;

    /// <summary>The phone's own status bar over the game: its clock at the left, radios and battery at the right.</summary>
    void DrawStatusBar(SKCanvas c)
    {
        var dp = Dp;
        var h = StatusBarHeight;
        var state = _phone.State;
        c.DrawRect(SKRect.Create(0, 0, _width, h), Fill(new SKColor(0, 0, 0, 0x38)));
        var size = 13 * dp;
        var clock = _phone.Now.ToString("HH:mm", CultureInfo.InvariantCulture);
        UiText.DrawIn(c, clock, SKRect.Create(StatusBarLayout.ClockLeft * dp, 0, 80 * dp, h), size, SKColors.White, true);

        var percent = ((int)MathF.Round(state.BatteryLevel)).ToString(CultureInfo.InvariantCulture) + "%";
        var right = _width - 10 * dp;
        var bodyW = 20 * dp; var bodyH = 10 * dp;
        var body = SKRect.Create(right - bodyW - 2 * dp, (h - bodyH) / 2, bodyW, bodyH);
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f * dp, Color = SKColors.White })
            c.DrawRoundRect(body, 2 * dp, 2 * dp, outline);
        c.DrawRect(SKRect.Create(body.Right, body.MidY - 2 * dp, 2 * dp, 4 * dp), Fill(SKColors.White));
        // The room inside the outline is 20 - 3 = 17 dp, so 50% fills 8.5 dp. The clamp keeps a
        // level outside 0 to 100 from painting past the body.
        var fillW = (bodyW - 3 * dp) * Math.Clamp(state.BatteryLevel / 100f, 0f, 1f);
        // Red at 15 or below, but not while charging. The raw level is compared, so 15.4 is shown
        // as 15% and still drawn white.
        var low = state.BatteryLevel <= 15 && !state.Charging;
        c.DrawRect(SKRect.Create(body.Left + 1.5f * dp, body.Top + 1.5f * dp, fillW, bodyH - 3 * dp), Fill(low ? new SKColor(0xFF, 0x52, 0x52) : SKColors.White));
        // From here x is the right edge for the next item. Each item is painted to its left and
        // then moves x by its own width and a 6 dp gap, so a mark that is off leaves no hole.
        var x = body.Left - 4 * dp;
        var textW = UiText.Width(percent, size, true);
        UiText.DrawIn(c, percent, SKRect.Create(x - textW, 0, textW, h), size, SKColors.White, true);
        x -= textW + 6 * dp;
        foreach (var mark in new[] { (state.Charging, "⚡"), (state.AirplaneMode, "✈") })
        {
            if (!mark.Item1) continue;
            var w = UiText.Width(mark.Item2, size, true);
            UiText.DrawIn(c, mark.Item2, SKRect.Create(x - w, 0, w, h), size, SKColors.White, true);
            x -= w + 6 * dp;
        }
        if (state.Bluetooth) DrawBluetoothMark(c, SKRect.Create(x - 7 * dp, (h - 12 * dp) / 2, 7 * dp, 12 * dp), dp);
    }

    // Drawn rather than written: the bundled fonts have no Bluetooth glyph.
    static void DrawBluetoothMark(SKCanvas c, SKRect r, float dp)
    {
        using var builder = new SKPathBuilder();
        builder.MoveTo(r.Left, r.Top + 0.28f * r.Height);
        builder.LineTo(r.Right, r.Top + 0.72f * r.Height);
        builder.LineTo(r.MidX, r.Bottom);
        builder.LineTo(r.MidX, r.Top);
        builder.LineTo(r.Right, r.Top + 0.28f * r.Height);
        builder.LineTo(r.Left, r.Top + 0.72f * r.Height);
        using var path = builder.Detach();
        using var pen = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.4f * dp, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
        c.DrawPath(path, pen);
    }

    /// <summary>
    /// One paint per thread, created on first use in Fill. An initializer here would run for one
    /// thread only and leave the field null on the others.
    /// </summary>
    [ThreadStatic] static SKPaint? _fill;

    /// <summary>A shared fill paint: use it for one draw call at a time.</summary>
    internal static SKPaint Fill(SKColor color)
    {
        var p = _fill ??= new SKPaint { IsAntialias = true };
        p.Color = color;
        return p;
    }

    // Input (phone pixels, top left origin), taken before the game's.

    /// <summary>True when the press is the phone screen's (it must not reach the game).</summary>
    public bool PointerDown(Vector2 p)
    {
        // An open list claims every press, hit or not, and no new pull can start.
        if (_shadeOpen) { _pressed = HitAt(p); return true; }
        _pressed = HitAt(p);
        // A press on the status bar may be the start of a pull that opens the notification list.
        if (_pressed is null && !Modal && _phone.State.StatusBarShown && p.Y >= 0 && p.Y <= StatusBarHeight)
        {
            // Both ends start at the same y, so the first frame of the pull reveals nothing.
            _pullFrom = _pullTo = p.Y;
            return true;
        }
        // Clears _pressed before acting, so the release can't run the action a second time.
        if (_pressed is not null && _pressed.Id == "outside") { var a = _pressed.Act; _pressed = null; a(); return true; }
        // A modal also claims presses that miss its buttons, so they don't reach what lies behind
        // it.
        return _pressed is not null || Modal;
    }

    /// <summary>A held press moves (only a pull from the status bar follows it).</summary>
    public bool PointerMove(Vector2 p)
    {
        if (_pullFrom is null) return false;
        // Keeps the lowest point, so moving back up doesn't undo a pull: from 10 down to 70 and
        // back to 20 still counts as 60.
        _pullTo = MathF.Max(_pullTo, p.Y);
        return true;
    }

    public bool PointerUp(Vector2 p)
    {
        if (_pullFrom is { } from)
        {
            // Ended before the distance is judged, so a pull that is too short makes the panel
            // vanish at once.
            _pullFrom = null;
            // At 1.25 pixels per dp the pull has to cover 48 × 1.25 = 60 pixels.
            if (MathF.Max(_pullTo, p.Y) - from >= PullOpenDp * Dp) OpenShade();
            return true;
        }
        // Taken out of the field first, because the action may show or hide something and must
        // find no press pending.
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not null)
        {
            // Acts only if the release lands on the same area, so sliding off a button cancels it.
            // The release is claimed either way, since its press was.
            if (HitAt(p) is { } up && up.Id == pressed.Id) pressed.Act();
            return true;
        }
        return Modal || _shadeOpen;
    }

    /// <summary>
    /// The phone's back key: closes what is on top (a service screen as its own way out does, dialog dismissed,
    /// prompt denied, sheet cancelled).
    /// </summary>
    public bool Back()
    {
        if (Services?.Top is { } top)
        {
            top.Back();
            return true;
        }
        if (_dialog is not null) { _dialogs?.Answer(DialogButton.Dismissed); return true; }
        if (_prompt is not null) { _permissions?.Answer(false); return true; }
        if (_shareRequest is not null) { _share?.Cancel(); return true; }
        if (_shadeOpen) { CloseShade(); return true; }
        return false;
    }

    // Hits are those of the last drawing, and only while something is on screen.
    Hit? HitAt(Vector2 p) => OverlayVisible ? _hits.LastOrDefault(h => h.Rect.Contains(p.X, p.Y) && Live(h)) : null;

    /// <summary>
    /// Checks an area against the state of now, since it may date from a frame before something was
    /// closed or opened. Ids outside the shade and banner belong to dialogs, prompts and the share
    /// sheet, so they need a modal.
    /// </summary>
    bool Live(Hit h) => h.Id.StartsWith("shade:", StringComparison.Ordinal) ? _shadeOpen && !Modal : h.Id == "banner" ? BannerShown : Modal;

    /// <summary>Where a button is, by its label, as last drawn (for tests and scripts).</summary>
    public SKRect? ButtonRect(string label) => _hits.FirstOrDefault(h => h.Label == label)?.Rect;

    sealed record Hit(string Id, string Label, SKRect Rect, Action Act);

    sealed class Banner(NotificationBanner note)
    {
        public NotificationBanner Note { get; } = note;
        /// <summary>
        /// Seconds this banner has been visible, advanced by Step; DrawBanner derives the slide
        /// position from it.
        /// </summary>
        public float Age;
    }
}
