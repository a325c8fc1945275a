/*
 * Checks three riddles that reach outside the game: a browser solved by a link, a padlock opened
 * by a key in a link, and a set of coordinates whose town is the answer. Links arrive in three
 * ways: set as the launch link before the riddle opens, delivered while it runs, or typed into the
 * browser riddle's own address field, from where the fixture's opener passes them on. A solution
 * can also wait in Prefs2 and be used up on entry. The remaining tests cover the browser's letter
 * strip and the times at which the native text view comes and goes.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Puzzles.SystemRiddles;

public class LinkRiddleTests : IDisposable
{
    readonly SystemFixture _f = new();
    public void Dispose() => _f.Dispose();

    int Calls(string name) => _f.Phone.CallsTo(name).Count();

    /// <summary>
    /// Follows the player's steps: the tap focuses the field, Return ends the typing, and a tap on
    /// "Go" sends the address. "Go" is looked up beside the field under their shared parent, so
    /// moving either in the scene breaks this helper.
    /// </summary>
    void TypeAddress(BrowserPuzzle browser, string text)
    {
        _f.TapWorld(browser.InputI!.Transform.Position);
        _f.Host.TypeText(text);
        _f.Host.RunFrame();
        _f.Host.PressKey(KeyCode.Return);
        _f.Host.RunFrames(2);
        _f.TapWorld(browser.InputI.SceneObject.Transform.Parent!.Find("Go")!.Transform.Position);
    }

    [Theory]
    // How the link arrives, the link, won at once, won by the check that follows, intent deleted.
    [InlineData("launch", "tessarim://browserPuzzle=1", false, true, true)]
    [InlineData("typed", "tessarim://browserPuzzle=1", true, true, false)]
    [InlineData("typed", "tessarim://browserPuzzle", false, true, true)]
    [InlineData("typed", "tessarim://browser", false, false, false)]
    [InlineData("typed", "https://example.org/browserPuzzle=1", false, false, false)]
    [InlineData("stored", "", false, true, false)]
    public void TheBrowserIsWonByAMarkedLink(string how, string link, bool atOnce, bool later, bool deleted)
    {
        // The launch link and the stored state have to be in place before Open, as they stand for
        // something that happened before the riddle started.
        if (how == "launch") _f.Phone.Phone.SetLaunchLink(link);
        if (how == "stored") _f.Prefs2.BrowserPuzzleState = 1;
        var browser = _f.Open<BrowserPuzzle>("Browser");
        _f.Host.RunSeconds(0.7);
        if (how == "typed")
        {
            TypeAddress(browser, link);
            Assert.Equal(browser.InputI!.Text, link);
        }
        // Checked before further time passes, to tell the two ways of winning apart. A typed link
        // with "=1" wins here, while the one without it wins during the next 2.5 seconds and has
        // its intent deleted.
        Assert.Equal(atOnce, _f.Manager.PopupWinI!.IsShown);

        _f.Host.RunSeconds(2.5);
        Assert.Equal(later, _f.Manager.PopupWinI!.IsShown);
        Assert.Equal(later, _f.Completed("Browser"));
        Assert.Equal(deleted ? 1 : 0, Calls(DeviceCalls.DeleteIntent));
        // The stored state ends at 0 in each case, also where it began as 1, so one link cannot
        // win a second visit.
        Assert.Equal(0, _f.Prefs2.BrowserPuzzleState);
        // A web address goes out to the browser and leaves the riddle unsolved. The game's own
        // links must not be handed out.
        Assert.Equal(link.StartsWith("https:") ? [link] : Array.Empty<string>(), _f.Opened);
    }

    [Fact]
    public void AColdLinkWinsOnceAbout1point5SecondsAfterTheEntrance()
    {
        _f.Phone.Phone.SetLaunchLink("tessarim://browserPuzzle=1");
        _f.Open<BrowserPuzzle>("Browser");
        // The entrance is taken as 0.6 seconds. The win is absent at 2.0 seconds and present at
        // 2.2, which brackets the expected 2.1.
        _f.Host.RunSeconds(0.6 + 1.4);
        Assert.False(_f.Manager.PopupWinI!.IsShown);
        _f.Host.RunSeconds(0.2);
        Assert.True(_f.Manager.PopupWinI!.IsShown);
        // Leaves time for further checks of the link, so that the single deletion below shows it
        // was handled once.
        _f.Host.RunSeconds(3);
        Assert.Single(_f.Phone.CallsTo(DeviceCalls.DeleteIntent));
    }

    [Fact]
    public void TheCodeUnlocksTheBrowsersHeartWithoutAnyLink()
    {
        _f.Open<BrowserPuzzle>("Browser");
        _f.Host.RunSeconds(0.7);
        _f.Shot("Browser");
        _f.TypeCode("1337");
        Assert.False(Heart.Instance!.IsLocked);
        Assert.True(_f.TouchHeart());
    }

    /// <summary>
    /// The letters stand 1.2 apart, so a drag of -1.7 is 1.42 letters and snaps back to -1.2, and
    /// -2.5 snaps to -2.4. A drag of 3 would pull the strip past its start and returns to 0, and
    /// four drags of -10 stop at the far end, -30.
    /// </summary>
    [Theory]
    // Drags of the strip in world units; where the strip ends up after its snap.
    [InlineData(new[] { 3f }, 0f)]
    [InlineData(new[] { -2.5f }, -2.4f)]
    [InlineData(new[] { -1.7f }, -1.2f)]
    [InlineData(new[] { -10f, -10f, -10f, -10f }, -30f)]
    public void TheStripStaysWithinItsEndsAndSnapsTheNearestLetterUnderTheMarker(float[] drags, float final)
    {
        var browser = _f.Open<BrowserPuzzle>("Browser");
        _f.Host.RunSeconds(0.7);
        var strip = browser.AlphabetI!.Transform;
        var y = strip.Position.Y;
        foreach (var d in drags)
        {
            // Starts on the side away from the drag's direction, so there is room for the
            // movement: a drag of -10 runs from 4.5 to -5.5.
            var from = d > 0 ? -4.5f : 4.5f;
            _f.DragWorld(new Vector3(from, y, 0), new Vector3(from + d, y, 0));
            // While it is dragged the strip may go up to half a unit past either end.
            Assert.InRange(strip.Position.X, browser.LimitX - 0.5f, 0.5f);
        }
        // Records each frame of the snap, because the overshoot checked at the end is no longer
        // visible in the final position.
        var seen = new List<float>();
        for (var i = 0; i < 30; i++) { _f.Host.RunFrame(); seen.Add(strip.Position.X); }
        Assert.Equal(final, strip.Position.X, 3);
        Assert.Equal(y, strip.Position.Y, 3);
        // Turns the resting position back into a letter: 2.4 / 1.2 is 2, which gives "C", and 30 /
        // 1.2 is 25, which gives "Z".
        Assert.Equal(((char)('A' + (int)MathF.Round(-final / 1.2f))).ToString(), browser.NearestLetter()!.Name);
        // The last short snap overshoots its goal before it settles.
        if (drags[^1] is -2.5f) Assert.True(seen.Max() > final + 0.005f);
    }

    [Theory]
    [InlineData("tessarim://🔑", true)]
    [InlineData("tessarim://open%F0%9F%97%9D", true)]
    [InlineData("tessarim://%F0%9F%94%91", true)]
    [InlineData("tessarim://🔒", false)]
    [InlineData("tessarim://key", false)]
    public void AKeyInALinkWhileTheRiddleRunsUnlocksThePadlockedHeart(string link, bool unlocks)
    {
        var emoji = _f.Open<EmojiPuzzle>("Emoji");
        var view = _f.Views.TextView!;
        Assert.Equal(EmojiPuzzle.Link, view.Text);
        Assert.Equal((0, -208, 321, 68, 9), (view.X, view.Y, view.Width, view.Height, view.FontSize));
        Assert.Equal(VTUtils.ColorToHex(emoji.ColorText), view.ColourText);
        _f.Host.RunSeconds(0.7);
        _f.Shot("Emoji");

        // The phone accepts each of these links as the game's own, also those without a key.
        // Whether the heart opens is the riddle's decision, and a key counts both as a plain
        // character and percent-encoded.
        Assert.True(_f.Phone.Phone.DeliverLink(link));
        _f.Host.RunFrame();
        // Only the link's kind reaches the log.
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("onNewIntent: " + link) || l.Contains("intent: " + link));
        Assert.Equal(!unlocks, Heart.Instance!.IsLocked);
        Assert.Equal(!unlocks, emoji.heartLock!.ActiveSelf);
        // The link's view stays until the riddle ends.
        Assert.NotNull(_f.Views.TextView);
        Assert.Equal(unlocks, _f.TouchHeart());
        if (unlocks) Assert.Null(_f.Views.TextView);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AColdKeyLinkDoesNotSolveThePadlockButAStoredSolutionDoes(int state, bool unlocked)
    {
        // The same key link is set in both cases, so the stored state alone makes the difference.
        // It is back at 0 afterwards, whether it was used or not.
        _f.Phone.Phone.SetLaunchLink("tessarim://🔑");
        _f.Prefs2.EmojiPuzzleState = state;
        _f.Open<EmojiPuzzle>("Emoji");
        _f.Host.RunSeconds(1);
        Assert.Equal(!unlocked, Heart.Instance!.IsLocked);
        Assert.Equal(0, _f.Prefs2.EmojiPuzzleState);
    }

    [Theory]
    [InlineData("luecke", true)]
    [InlineData("LUE CKE", true)]
    [InlineData("lücke", false)]
    public void TheCoordinatesShowAfterTheEntranceAndTheTownOpensTheHeart(string typed, bool opens)
    {
        _f.Open<EarthPuzzle>("Earth");
        // The native view does not move with the scene's entrance, so it is added when that is
        // over and not on the first frame.
        Assert.Null(_f.Views.TextView);
        _f.Host.RunSeconds(0.7);
        var view = _f.Views.TextView!;
        Assert.Equal("30°4'59\"N  97°8'28\"W", view.Text);
        Assert.Equal(10, view.FontSize);
        _f.Shot("Earth");

        // Straight back from elsewhere: this riddle never counts the answer as looked up.
        _f.Host.Pause(true);
        _f.Host.Pause(false);
        // Spaces and case are ignored, but the umlaut is not turned into "ue", so "lücke" fails.
        // The view goes away for good on a right answer and is there again after a wrong one.
        _f.TypeCode(typed);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(!opens, _f.Views.TextView is not null);
        Assert.False(_f.Prefs2.IsCheater);
    }

    [Fact]
    public void TheHintPopupTakesTheCoordinatesAwayAndTheyComeBackAfterIt()
    {
        _f.Open<EarthPuzzle>("Earth");
        _f.Host.RunSeconds(0.7);
        _f.Manager.TapHint();
        _f.Host.RunFrame();
        Assert.Null(_f.Views.TextView);
        _f.Host.RunSeconds(1);
        _f.Manager.PopupHintI!.TapClose();
        // The coordinates return between 0.5 and 0.7 seconds after the popup is closed, so they do
        // not cover it while it leaves.
        _f.Host.RunSeconds(0.5);
        Assert.Null(_f.Views.TextView);
        _f.Host.RunSeconds(0.2);
        Assert.NotNull(_f.Views.TextView);
        _f.Manager.TapQuit();
        _f.Host.RunFrame();
        Assert.Null(_f.Views.TextView);
    }
}
