/*
 * Checks who is offered a free hint when the hints run out, and the review request that follows an
 * accepted offer. The constructor builds the level grid, then each test stores wins and hint
 * counts directly in the saves and answers the dialogs itself. Both the delayed check and the
 * review need about a second on the host's clock.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Tests.PuzzleCore;

namespace Tessarim.Tests.MenusServices;

public class RatingTests : IDisposable
{
    readonly LevelGridFixture _f = new();
    public RatingTests() => _f.BuildGrid();
    public void Dispose() => _f.Dispose();

    TS_Prefs Save => TS_Prefs.Instance!;

    /// <summary>
    /// Marks ids 0 to n - 1 as won, so 9 covers ids 0 to 8. It only adds wins and clears none.
    /// </summary>
    void Hearts(int n)
    {
        for (var id = 0; id < n; id++) _f.Prefs.SetInt(TS_Prefs.kPuzzleCompleted + id, 1);
    }

    /// <summary>
    /// Nine hearts are enough and eight are not. The other rows each break one condition: a hint
    /// left, the gift already taken, or a premium build.
    /// </summary>
    [Theory]
    [InlineData(9, 0, false, false, true)]
    [InlineData(8, 0, false, false, false)]
    [InlineData(9, 1, false, false, false)]
    [InlineData(12, 0, true, false, false)]
    [InlineData(12, 0, false, true, false)]
    public void The_free_hint_is_offered_to_a_player_without_hints(int hearts, int hints, bool taken, bool premium, bool offered)
    {
        Hearts(hearts);
        Save.NumHints = hints;
        Save.FreeGift = taken;
        Singleton.Instance!.Config.isPremium = premium;

        TS_Rating.Instance!.CheckNoMoreHintsWithDelay();
        _f.Host.RunSeconds(0.9f);
        Assert.Null(_f.Dialogs.Current);
        _f.Host.RunSeconds(0.2f);
        // No dialog at all counts as not offered.
        Assert.Equal(offered, _f.Dialogs.Current?.Title.Contains(Localization.KeyValue("ask_free_hint", "No more hints?")) ?? false);
    }

    [Fact]
    public void Accepting_gives_one_hint_once_then_opens_the_review_and_rating_greys_the_star()
    {
        Hearts(9);
        Save.NumHints = 0;
        TS_Rating.Instance!.CheckNoMoreHints();
        _f.Dialogs.Answer(DialogButton.Positive);
        Assert.Equal((1, true), (Save.NumHints, Save.FreeGift));
        Assert.Null(_f.Dialogs.Current);

        _f.Host.RunSeconds(1.1f);
        var review = _f.Dialogs.Current!;
        Assert.Contains(Localization.KeyValue("atr_title"), review.Title);
        Assert.Equal(3, review.Labels.Count);
        var rate = BtnRate.Instance!;
        // Kept from before the rating, to prove that the colour really changed.
        var bright = rate.star!.Color;
        _f.Dialogs.Answer(DialogButton.Positive);
        Assert.Equal(GameEngine.Current.GetOrAdd<PlatformInfo>().AppVersion, Save.VersionRated);
        Assert.Equal(rate.DisabledColor, rate.star.Color);
        Assert.NotEqual(bright, rate.star.Color);

        // Taken once, never offered again.
        Save.NumHints = 0;
        // With the hints back at zero, the taken gift is what holds the offer back.
        TS_Rating.Instance.CheckNoMoreHints();
        Assert.Null(_f.Dialogs.Current);
    }
}
