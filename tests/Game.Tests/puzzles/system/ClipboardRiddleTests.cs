/*
 * Checks three riddles built on the phone's clipboard and its native text views. In the first the
 * game puts the answer in the clipboard, in the second the player copies an invisible text into a
 * field to read it, and in the third the riddle polls the clipboard for a word. The tests act as
 * the player through the host's pointer, touch and keyboard input, or write to the simulated
 * phone's clipboard directly. Much of the checking concerns when the native views are present,
 * since they have to leave for the keyboard, the hint popup and the end of the riddle.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Puzzles.SystemRiddles;

public class ClipboardRiddleTests : IDisposable
{
    readonly SystemFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The same clipboard that the game reads and writes, so a text set here is seen by the riddle
    /// under test.
    /// </summary>
    IClipboard Clipboard => _f.Phone.Phone.Clipboard;

    [Theory]
    [InlineData(null, true)]
    [InlineData("NEROVAK", true)]
    [InlineData("Nero vak", true)]
    [InlineData("kavoren", false)]
    public void TheWordTheGamePutsInTheClipboardIsTheAnswer(string? typed, bool opens)
    {
        // Filling the clipboard first proves that entering the riddle replaces what was there, and
        // does not merely fill an empty clipboard.
        Clipboard.SetText("the player's own text");
        _f.Open<PasteboardPuzzle>("Pasteboard");
        Assert.Equal("Nerovak", Clipboard.GetText());
        _f.Host.RunSeconds(0.7);
        _f.Shot("Pasteboard");
        // Null: paste what the clipboard holds.
        _f.TypeCode(typed ?? Clipboard.GetText()!);
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(opens, _f.TouchHeart());
        Assert.Equal("Nerovak", Clipboard.GetText());
    }

    const string HiddenLine = "The Tessarim code is: lol";

    [Fact]
    public void TheInvisibleTextCopiedIntoTheFieldShowsTheCode()
    {
        var puzzle = _f.Open<Pasteboard2Puzzle>("Pasteboard2");
        var hidden = _f.Views.TextView!;
        Assert.Equal(string.Join("\n", HiddenLine, HiddenLine, HiddenLine), hidden.Text);
        Assert.Equal(("#00000000", 12), (hidden.ColourText, hidden.FontSize));
        // Converts a world height to the view's position: 5 * 960 / -21.16 is about -226.8, and
        // the cast cuts it to -226. The visible text already stands at 4.3, which is the height
        // that views added later use.
        Assert.Equal((int)(5f * 960 / -21.16f), hidden.Y);
        var field = _f.Views.EditView!;
        Assert.Equal(("", 10, VTUtils.ColorToHex(puzzle.ColorEditText)), (field.Text, field.FontSize, field.ColourText));
        Assert.Equal(4.3f, puzzle.TextI!.Transform.Position.Y, 3);

        // The selection has to come before the copy, because it decides what goes to the clipboard
        // that the field then pastes.
        hidden.SelectAll();
        hidden.Copy();
        field.Paste();
        Assert.StartsWith(HiddenLine, field.Text);
        _f.Host.RunSeconds(0.7);
        _f.Shot("Pasteboard2");

        _f.TypeCode("lol");
        Assert.False(Heart.Instance!.IsLocked);
        Assert.Null(_f.Views.TextView);
        Assert.Null(_f.Views.EditView);
        Assert.True(_f.TouchHeart());
    }

    /// <summary>
    /// Two comparisons differ here. The heart accepts the code without regard to case or spaces,
    /// while the views stay away just for "lol" exactly, so "LOL" opens the heart and still brings
    /// the views back.
    /// </summary>
    [Theory]
    // What is typed; whether the heart opens; whether the views come back after it.
    [InlineData("lol", true, false)]
    [InlineData("LOL", true, true)]
    [InlineData("lo l", true, true)]
    [InlineData("lul", false, true)]
    public void TheViewsStayAwayOnlyForTheAnswerExactlyAsWritten(string typed, bool opens, bool back)
    {
        _f.Open<Pasteboard2Puzzle>("Pasteboard2");
        _f.Host.RunSeconds(0.7);
        // The code is entered step by step and not through TypeCode, so that the test can look
        // between opening the keyboard and confirming, when both views must be gone.
        _f.TapWorld(CodeButton.Instance!.Transform.Position);
        _f.Host.RunFrame();
        Assert.Null(_f.Views.TextView);
        Assert.Null(_f.Views.EditView);
        _f.Host.TypeText(typed);
        _f.Host.RunFrame();
        _f.Host.PressKey(KeyCode.Return);
        _f.Host.RunFrame();
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(back, _f.Views.TextView is not null);
        Assert.Equal(back, _f.Views.EditView is not null);
        // Views added again use the place the text moved to.
        if (back) Assert.Equal((int)(4.3f * 960 / -21.16f), _f.Views.TextView!.Y);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("hint")]
    public void TheViewsComeBackWhenTheKeyboardIsCancelledOrTheHintPopupCloses(string how)
    {
        _f.Open<Pasteboard2Puzzle>("Pasteboard2");
        _f.Host.RunSeconds(0.7);
        if (how == "cancel")
        {
            _f.TapWorld(CodeButton.Instance!.Transform.Position);
            _f.Host.RunFrame();
            Assert.Null(_f.Views.TextView);
            _f.Host.PressKey(KeyCode.Escape);
            _f.Host.RunFrames(2);
        }
        else
        {
            _f.Manager.TapHint();
            _f.Host.RunFrame();
            Assert.Null(_f.Views.TextView);
            Assert.Null(_f.Views.EditView);
            // Gives the popup time to come in before it is closed. The views are back one frame
            // after the close.
            _f.Host.RunSeconds(1);
            _f.Manager.PopupHintI!.TapClose();
            _f.Host.RunFrame();
        }
        Assert.NotNull(_f.Views.TextView);
        Assert.NotNull(_f.Views.EditView);
        // Quitting removes both views at once, without a frame being run. They belong to the phone
        // and not to the scene, so they need removing separately.
        _f.Manager.TapQuit();
        Assert.Null(_f.Views.TextView);
        Assert.Null(_f.Views.EditView);
    }

    [Fact]
    public void AFingerOnTheRingChargesItsColourAndItDrainsTwiceAsFast()
    {
        var puzzle = _f.Open<Pasteboard2Puzzle>("Pasteboard2");
        _f.Host.RunSeconds(0.7);
        var at = _f.ScreenOf(puzzle.RingI!.Transform.Position);
        // The speed is the share of the colour gained per frame, so its inverse is the frames for
        // a full charge. At 0.02 that would be 50: the test holds for 51, finds the ring still
        // tinted 25 frames after release, and white at 27.
        var frames = (int)MathF.Round(1 / puzzle.ProgressColorSpeed);

        // The mouse does not count.
        _f.Host.PointerDown(at.X, at.Y);
        _f.Host.RunFrames(10);
        _f.Host.PointerUp(at.X, at.Y);
        Assert.Equal(Color.White, puzzle.RingI.Color);

        _f.Host.Touch(1, TouchPhase.Began, at.X, at.Y);
        _f.Host.RunFrames(frames + 1);
        Assert.Equal(Bytes(puzzle.ColorTouched), Bytes(puzzle.RingI.Color));
        _f.Host.Touch(1, TouchPhase.Ended, at.X, at.Y);
        _f.Host.RunFrames(frames / 2);
        Assert.NotEqual(Color.White, puzzle.RingI.Color);
        _f.Host.RunFrames(2);
        Assert.Equal(Color.White, puzzle.RingI.Color);
    }

    /// <summary>
    /// Compares colours as whole bytes and without alpha, so tiny float differences left by the
    /// blending do not matter.
    /// </summary>
    static (byte, byte, byte) Bytes(Color c) => (c.R8, c.G8, c.B8);

    [Theory]
    [InlineData("kavoren", true)]
    [InlineData("KAVOREN", true)]
    [InlineData("kavoren ", false)]
    [InlineData("my word: kavoren", false)]
    [InlineData(null, false)]
    public void TheHeartUnlocksWhenTheClipboardHoldsTheWordBackwards(string? clipboard, bool unlocks)
    {
        _f.Open<Pasteboard3Puzzle>("Pasteboard3");
        Assert.Equal("KAVOREN", _f.Manager.TextTitleI!.Content);
        // Several polls can pass before the clipboard is filled, so the locked heart below shows
        // that waiting alone does not open it.
        _f.Host.RunSeconds(1.2);
        _f.Shot("Pasteboard3");
        Assert.True(Heart.Instance!.IsLocked);
        if (clipboard != null) Clipboard.SetText(clipboard);
        // Long enough for the next poll to see the new text. It must be the whole word, in either
        // case: a trailing space or words around it keep the heart locked.
        _f.Host.RunSeconds(0.6);
        Assert.Equal(!unlocks, Heart.Instance.IsLocked);
        // What the player has in the clipboard is private, so its text must not turn up in the
        // log, whether it is the answer or not.
        if (clipboard != null) Assert.DoesNotContain(_f.LogLines, l => l.Contains(clipboard.Trim().ToLowerInvariant(), StringComparison.Ordinal));
        Assert.Equal(unlocks, _f.TouchHeart());
    }

    [Fact]
    public void AFailedClipboardReadIsLoggedAndThePollGoesOn()
    {
        _f.Open<Pasteboard3Puzzle>("Pasteboard3");
        // Makes each clipboard read throw until the Reset below. The exception must end in the log
        // and leave the polling alive, which the unlocking at the end proves.
        _f.Phone.Fail(DeviceCalls.GetClipboard, new InvalidOperationException("no clipboard service"));
        _f.Host.RunSeconds(1.2);
        Assert.True(_f.Logged(" Error check@: no clipboard service"));
        _f.Phone.Reset(DeviceCalls.GetClipboard);
        Clipboard.SetText("kavoren");
        _f.Host.RunSeconds(0.6);
        Assert.False(Heart.Instance!.IsLocked);
    }
}
