using System.Globalization;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.Typography;
using static Tessarim.Services.Screens.ScreenLook;

namespace Tessarim.Services.Screens;

/// <summary>The local leaderboard: the player's best on top, then the scores kept on this device.</summary>
public sealed class LeaderboardScreen : ServiceScreen<bool>, ILeaderboardPresenter
{
    public const string Close = "Close";
    public const int MaxRows = 8;

    readonly Func<string> _player;
    IReadOnlyList<LeaderboardEntry> _entries = [];

    /// <param name="playerName">The local player's name as the game service records it.</param>
    public LeaderboardScreen(GameEngine engine, Func<string> playerName) : base(engine) { _player = playerName; }

    public override int OverlayOrder => ServiceScreens.BaseOrder;
    public string? LeaderboardId { get; private set; }
    public IReadOnlyList<LeaderboardEntry>? Entries => IsShowing ? _entries : null;

    public void Present(string leaderboardId, IReadOnlyList<LeaderboardEntry> entries, Action closed)
    {
        // A board still open is ended before its id and entries are overwritten, so its own closed
        // callback is not simply replaced by the new one.
        if (IsShowing) End(true);
        LeaderboardId = leaderboardId;
        // Ranks are positions in this array, so the order is established here whatever the caller
        // passed; ties keep the caller's order.
        _entries = entries.OrderByDescending(e => e.Score).ToArray();
        Open(_ => closed());
    }

    protected override void Pressed(string id)
    {
        if (id == Close) End(true);
    }

    public override void Back() => Pressed(Close);

    /// <summary>The rows shown, with their ranks: the top ones, and the player's own row last when it falls below them.</summary>
    internal IReadOnlyList<(int Rank, LeaderboardEntry Entry)> Rows()
    {
        var ranked = _entries.Select((e, i) => (Rank: i + 1, Entry: e)).ToList();
        if (ranked.Count <= MaxRows) return ranked;
        // A zero-based index, or -1 when the player has no entry. Both -1 and 0 to 7 take the
        // plain top eight below.
        var mine = ranked.FindIndex(r => r.Entry.Player == _player());
        if (mine < MaxRows) return ranked.Take(MaxRows).ToList();
        // With 12 entries and the player ranked 10th, this gives ranks 1 to 7 and then 10, still
        // eight rows.
        return ranked.Take(MaxRows - 1).Append(ranked[mine]).ToList();
    }

    // ---- layout, in design units of a 1080-wide phone ----

    const float BestHeight = 210, RowHeight = 112, ButtonHeight = 124, Inner = CardFrame.Inner;

    sealed record Layout(CardFrame F, SKRect Best, SKRect Caption, SKRect[] Rows, SKRect Close);

    Layout Place(int width, int height, int rows)
    {
        // An empty board still reserves one row, which DrawOverlay uses for its "No scores yet"
        // text.
        var shown = Math.Max(rows, 1);
        // This sum must match the steps of y below, or the card no longer fits its content. Three
        // rows take 210 + 44 + 56 + 336 + 48 + 124 = 818 units, plus BodyTop and Pad.
        var total = CardFrame.BodyTop + BestHeight + 44 + 56 + shown * RowHeight + 48 + ButtonHeight + CardFrame.Pad;
        var f = CardFrame.Fit(width, height, total);
        var y = CardFrame.BodyTop;
        var best = f.R(0, y, Inner, BestHeight);
        y += BestHeight + 44;
        var caption = f.R(8, y, Inner - 16, 56);
        y += 56;
        var rowRects = new SKRect[shown];
        // The loop leaves y at the bottom of the last row, from which the button is placed 48
        // units lower.
        for (var i = 0; i < shown; i++, y += RowHeight) rowRects[i] = f.R(0, y, Inner, RowHeight);
        return new Layout(f, best, caption, rowRects, f.R(0, y + 48, Inner, ButtonHeight));
    }

    protected override IReadOnlyList<Part> Parts(int width, int height) => [new(Close, Place(width, height, Rows().Count).Close)];

    static readonly Color Gold = Color.FromBytes(0xFE, 0xF7, 0xE0), Medal1 = Color.FromBytes(0xF9, 0xAB, 0x00),
        Medal2 = Color.FromBytes(0x9A, 0xA0, 0xA6), Medal3 = Color.FromBytes(0xC2, 0x7C, 0x4A);

    /// <summary>
    /// The invariant culture keeps the grouping the same on every machine: 1234567 becomes
    /// "1,234,567".
    /// </summary>
    static string Score(long score) => score.ToString("N0", CultureInfo.InvariantCulture);

    public override void DrawOverlay(RenderContext ctx)
    {
        if (!IsShowing) return;
        var c = ctx.Canvas;
        var rows = Rows();
        var l = Place(ctx.Width, ctx.Height, rows.Count);
        var s = l.F.S;
        var player = _player();
        l.F.Draw(c, ctx.Width, ctx.Height, "🏆", Gold, PhoneWords.Leaderboard.Text, PhoneWords.ScoresHere.Text);

        c.DrawRoundRect(l.Best, 32 * s, 32 * s, Fill(AccentSoft));
        var bestInner = new SKRect(l.Best.Left + 48 * s, l.Best.Top, l.Best.Right - 48 * s, l.Best.Bottom);
        var mine = _entries.Select((e, i) => (e, i)).FirstOrDefault(p => p.e.Player == player);
        Label(c, PhoneWords.YourBest.Text, new SKRect(bestInner.Left, bestInner.Top + 30 * s, bestInner.Right, bestInner.Top + 80 * s), 38 * s, AccentDeep);
        if (mine.e != null)
        {
            Label(c, Score(mine.e.Score), new SKRect(bestInner.Left, bestInner.Top + 80 * s, bestInner.Right, bestInner.Bottom - 20 * s),
                84 * s, AccentDeep, FontStyle.Bold);
            Label(c, PhoneWords.Rank.Format(mine.i + 1), bestInner, 42 * s, AccentDeep, FontStyle.Bold, TextAnchor.MiddleRight);
        }
        else
            Label(c, PhoneWords.NoScoreYet.Text, new SKRect(bestInner.Left, bestInner.Top + 80 * s, bestInner.Right, bestInner.Bottom - 20 * s),
                56 * s, AccentDeep, FontStyle.Bold);

        Label(c, PhoneWords.TopScores.Text, l.Caption, 34 * s, Muted, FontStyle.Bold);
        if (rows.Count == 0)
            Label(c, PhoneWords.NoScoresYet.Text, l.Rows[0], 40 * s, Hint, anchor: TextAnchor.MiddleCenter);
        for (var i = 0; i < rows.Count; i++)
        {
            var (rank, entry) = rows[i];
            var box = l.Rows[i];
            var isMine = entry.Player == player;
            if (isMine) c.DrawRoundRect(box, 24 * s, 24 * s, Fill(AccentSoft));
            else if (i > 0 && !(rows[i - 1].Entry.Player == player))
                c.DrawRect(new SKRect(box.Left + 24 * s, box.Top, box.Right - 24 * s, box.Top + 2 * s), Fill(Line));
            var medal = new SKPoint(box.Left + 64 * s, box.MidY);
            var medalColor = rank switch { 1 => Medal1, 2 => Medal2, 3 => Medal3, _ => Tray };
            c.DrawCircle(medal, 34 * s, Fill(medalColor));
            Label(c, rank.ToString(CultureInfo.InvariantCulture), new SKRect(medal.X - 40 * s, medal.Y - 34 * s, medal.X + 40 * s, medal.Y + 34 * s),
                36 * s, rank <= 3 ? Color.White : Muted, FontStyle.Bold, TextAnchor.MiddleCenter);
            var scoreWidth = Width(Score(entry.Score), 44, FontStyle.Bold) * s;
            var nameRect = new SKRect(box.Left + 128 * s, box.Top, box.Right - 48 * s - scoreWidth - 24 * s, box.Bottom);
            var name = isMine ? PhoneWords.You.Format(entry.Player) : entry.Player;
            Label(c, name, nameRect, 42 * s, Ink, isMine ? FontStyle.Bold : FontStyle.Normal);
            Label(c, Score(entry.Score), new SKRect(box.Left, box.Top, box.Right - 40 * s, box.Bottom), 44 * s, isMine ? AccentDeep : Ink,
                FontStyle.Bold, TextAnchor.MiddleRight);
        }
        ScreenLook.Button(c, l.Close, PhoneWords.Close.Text, ButtonStyle.Primary, true, s);
    }
}
