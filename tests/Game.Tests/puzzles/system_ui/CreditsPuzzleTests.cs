/*
 * Runs the credits riddle inside a RiddleFixture, once to compare its letters with the localized
 * text and drag one of them, and once to watch the win popup after WillWin is set. xUnit builds a
 * new instance of the class per test, so each test has its own fixture, disposed at the end. State
 * and WillWin belong to the CreditsPuzzle class rather than to an opened riddle, and the second
 * test relies on that: the flag set during one opening takes effect in the next.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.SystemUi;

public class CreditsPuzzleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryCharacterOfTheCreditsTextBecomesOneDraggableLetter()
    {
        var puzzle = _f.Enter<CreditsPuzzle>("Credits");
        Assert.Equal(1, CreditsPuzzle.State);
        var text = Localization.KeyValue("credits", "credits");
        // Inactive letters are filtered out, and the rest keep the order the search returns, so
        // the joined labels match the text only if that order is reading order.
        var letters = puzzle.SceneObject.GetComponentsInChildren<CreditsLetter>().Where(l => l.SceneObject.ActiveSelf).ToList();
        Assert.Equal(text.Length, letters.Count);
        Assert.Equal(text, string.Concat(letters.Select(l => l.textLabel!.Text)));
        foreach (var l in letters)
        {
            var p = l.Transform.Position;
            Assert.InRange(p.X, -puzzle.Area, puzzle.Area);
            Assert.InRange(p.Y, -puzzle.Area, puzzle.Area);
            Assert.Equal(270f, l.Transform.EulerAngles.Z, 1);
            Assert.Contains(l.textLabel!.Color, puzzle.Colors);
        }

        // A letter is dragged like a sheet, without the throw.
        var letter = letters[0];
        var to = new Vector3(-2, 5, 0);
        _f.DragWorld(letter.Transform.Position with { Z = 0 }, to);
        Assert.True(Vector2.Distance(new Vector2(letter.Transform.Position.X, letter.Transform.Position.Y), new Vector2(to.X, to.Y)) < 0.3f);
        _f.Host.RunSeconds(2);
        Assert.True(Heart.Instance!.IsLocked);
        Assert.Equal(1, CreditsPuzzle.State);
    }

    [Fact]
    public void TheHeartOfTheCreditsPopupWinsTheRiddleOnItsNextOpening()
    {
        _f.Enter<CreditsPuzzle>("Credits");
        // Armed after this opening's check: the riddle stays open.
        _f.Host.RunSeconds(0.7);
        CreditsPuzzle.WillWin = true;
        _f.Host.RunSeconds(1);
        Assert.False(_f.Manager.PopupWinI!.IsShown);

        _f.Enter<CreditsPuzzle>("Credits");
        // The two waits bracket the check between 0.55 and 0.65 s after entering. That is why the
        // 0.7 s wait in the first opening puts the flag safely past it.
        _f.Host.RunSeconds(0.55);
        Assert.False(_f.Manager.PopupWinI.IsShown);
        _f.Host.RunSeconds(0.1);
        Assert.True(_f.Manager.PopupWinI.IsShown);
        Assert.False(CreditsPuzzle.WillWin);
        Assert.Equal(0, CreditsPuzzle.State);
        Assert.True(_f.Completed("Credits"));
    }
}
