/*
 * Checks how the level page turns the shipped table into a grid: which levels this phone leaves
 * out, which slot a level gets, and which ones are unlocked at the start, by a box or past the
 * tutorial. Phone state and stored prefs are set before BuildGrid, because the page's start-up
 * acts on them. The tests then compare AllPuzzles, the grid in order, with CurPuzzles, the
 * unlocked levels, and with what UnlockNextPuzzles returns.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.UI;

namespace Tessarim.Tests.PuzzleCore;

public class LevelSelectionTests
{
    static List<string> TableNames() => LevelTable.Current.Levels.Select(l => l.PuzzleName).ToList();

    [Fact]
    public void GridFollowsTheTableLeavingOutWhatThisPhoneCannotPlay()
    {
        using var f = new LevelGridFixture(built: name => name != "Compass");
        f.Phone.State.SimCard = false;
        // The callback runs after the page is made and before its first frame, so the lists are
        // filled before start-up drops the levels that do not fit.
        var page = f.BuildGrid(p =>
        {
            p.GetPuzzleByName("Pong")!.devicesNotCompatible.Add("emulated");
            p.GetPuzzleByName("ASCII")!.devicesNotCompatible.Add("Emulated");
        });

        // Without a SIM card the phone-call level goes; the model piece drops Pong; capitals never match.
        var expected = TableNames().Where(n => n is not ("PhoneCall" or "Pong")).ToList();
        Assert.Equal(expected, f.Names(page.AllPuzzles));
        Assert.Null(page.GetPuzzleByName("PhoneCall"));
        Assert.DoesNotContain(page.GetComponentsInChildren<BtLevel>(true), b => b.PuzzleName == "PhoneCall");

        // A riddle not built yet keeps its slot but is not available and never unlocked.
        var compass = page.GetPuzzleByName("Compass")!;
        Assert.Equal((false, BtLevel.ButtonState.NotAvailable), (compass.IsAvailable, compass.CurState));
        // Asking for 1000 is more than the grid holds, so Compass stays locked because it is
        // passed over and not because the count ran out.
        page.UnlockNextPuzzles(1000, false);
        Assert.False(Singleton.Instance!.IsPuzzleUnlocked(compass.Id));

        // Slot i holds level i; the slot after the last level is empty and is the rate button's.
        for (var i = 0; i < page.AllPuzzles.Count; i++)
        {
            Assert.Same(page.PosPuzzles[i], page.AllPuzzles[i].Origin);
            Assert.Same(page.AllPuzzles[i], page.PosPuzzles[i].Level);
            Assert.EndsWith("_" + page.AllPuzzles[i].PuzzleName, page.PosPuzzles[i].SceneObject.Name);
        }
        Assert.All(page.PosPuzzles.Skip(page.AllPuzzles.Count), s => Assert.Null(s.Level));
        // This needs at least one more slot than there are levels; otherwise the index is out of
        // range.
        Assert.Same(page.PosPuzzles[page.AllPuzzles.Count].SceneObject, page.GetLastPuzzle());
    }

    [Fact]
    public void ShowingCountsHeartsAndSwitchesOnTheSlotOfEveryLevel()
    {
        using var f = new LevelGridFixture();
        var page = f.BuildGrid();
        f.ShowGrid();
        Assert.Equal("0/" + page.AllPuzzles.Count, page.TextNumHearts!.Content);
        // Slots are the children with a PosPuzzle component, taken in child order. The first ones,
        // as many as there are levels, must have their image on and the rest off.
        var slots = page.PositionsI!.Transform.Children.Where(t => t.SceneObject.GetComponent<PosPuzzle>() != null).Select(t => t.SceneObject.GetComponent<Image>()!.Enabled).ToList();
        Assert.All(slots.Take(page.AllPuzzles.Count), Assert.True);
        Assert.All(slots.Skip(page.AllPuzzles.Count), Assert.False);

        Singleton.Instance!.PuzzleCompleted(page.AllPuzzles[0].Id);
        // The heart count is read after the page is shown again, which is when the new completion
        // has to appear in it.
        page.Show();
        Assert.Equal("1/" + page.AllPuzzles.Count, page.TextNumHearts.Content);
    }

    [Fact]
    public void FirstLaunchUnlocksTheFirstLevelsAndAFreeBoxTheNextOnesInGridOrder()
    {
        using var f = new LevelGridFixture(built: name => name != "Pong");
        var page = f.BuildGrid();
        // Pong is not built here, so both the starting levels and the box must step over it and
        // take the next level in grid order.
        var names = f.Names(page.AllPuzzles).Where(n => n != "Pong").ToList();
        var atStart = Singleton.Instance!.Config.NumPuzzlesAtStart;
        Assert.Equal(names.Take(atStart), f.Names(page.CurPuzzles));
        Assert.Equal(Enumerable.Range(0, atStart), page.CurPuzzles.Select(b => b.Order));

        // The first free box of the progression unlocks the next locked, available levels.
        var box = Singleton.Instance.Config.FreeBoxes[0].NumPuzzles;
        var added = page.UnlockNextPuzzles(box, false);
        Assert.Equal(names.Skip(atStart).Take(box), f.Names(added));
        Assert.Equal(names.Take(atStart + box), f.Names(page.CurPuzzles));
        Assert.All(added, Placement.OnSlot);
    }

    /// <summary>
    /// An expected value of -1 means every level that was locked. Zero and negative requests unlock
    /// nothing, and a request beyond the end gives what is left.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, 0)]
    [InlineData(-3, true, 0)]
    [InlineData(4, false, 4)]
    [InlineData(5, true, 5)]
    [InlineData(1000, false, -1)]
    [InlineData(1000, true, -1)]
    public void UnlockingNeverGivesFewerThanAskedWhileLevelsRemain(int total, bool random, int expected)
    {
        using var f = new LevelGridFixture();
        var page = f.BuildGrid();
        var locked = page.AllPuzzles.Where(b => !Singleton.Instance!.IsPuzzleUnlocked(b.Id)).ToList();
        var added = page.UnlockNextPuzzles(total, random);
        if (expected < 0) expected = locked.Count;
        Assert.Equal(expected, added.Count);
        Assert.Equal(expected, added.Distinct().Count());
        Assert.All(added, b => Assert.True(Singleton.Instance!.IsPuzzleUnlocked(b.Id)));
        if (!random) Assert.Equal(locked.Take(expected), added);
        // The flag must be true just when the call used up what was locked: true after asking for
        // 1000, false after asking for 0 or 4.
        Assert.Equal(added.Count == locked.Count, Singleton.Instance!.allPuzzlesUnlocked);
    }

    [Theory]
    [InlineData(5, 8)]
    [InlineData(9, 9)]
    public void PastTheTutorialAtLeastEightLevelsAreUnlocked(int before, int after)
    {
        using var f = new LevelGridFixture();
        // These two values put the game past its first launch and tutorial. Five stored levels are
        // then topped up to 8, while nine are left as they are.
        f.Prefs.SetInt(TS_Prefs.kFirstLaunch, 0);
        f.Prefs.SetInt(TS_Prefs.kTutorialStep, -1);
        f.StoreUnlocked(Enumerable.Range(0, before).ToArray());
        var page = f.BuildGrid();
        Assert.Equal(after, page.CurPuzzles.Count);
        Assert.Equal(after, Singleton.Instance!.GetNumPuzzlesUnlocked());
    }

    [Fact]
    public void ALevelUnlockedButNotYetListedIsStoredAndCountedButNotReturned()
    {
        using var f = new LevelGridFixture();
        var page = f.BuildGrid();
        var next = page.AllPuzzles.First(b => !page.CurPuzzles.Contains(b));
        // The level is now in the page's list but still locked in the saved state. A request for 2
        // stores it as the first of the two and returns just the second.
        page.CurPuzzles.Add(next);
        var added = page.UnlockNextPuzzles(2, false);
        Assert.True(Singleton.Instance!.IsPuzzleUnlocked(next.Id));
        Assert.Single(added);
        Assert.DoesNotContain(next, added);
    }
}
