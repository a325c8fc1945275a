/*
 * Checks the gifts a player gets from the link that opened the game and from friends' installs. A
 * link is given to TS_Gifts, either as the phone's intent data before Init or directly through
 * checkUrl, and the test answers the dialog that follows. The two gifts differ in when the hints
 * are added: the QR gift waits for the positive button, while invitation hints are saved before
 * the dialog is shown.
 */
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Tests.PuzzleCore;

namespace Tessarim.Tests.MenusServices;

public class GiftsTests : IDisposable
{
    readonly LevelGridFixture _f = new();
    public void Dispose() => _f.Dispose();
    TS_Prefs Save => TS_Prefs.Instance!;

    /// <summary>
    /// The two marks are read independently, so a link with both gives the dialog and the browser
    /// state. The value has to match as well: qrcode=2 gives nothing.
    /// </summary>
    [Theory]
    [InlineData("tessarim://open?qrcode=1", true, 0)]
    [InlineData("tessarim://open?browserPuzzle=1", false, 1)]
    [InlineData("tessarim://open?qrcode=1&browserPuzzle=1", true, 1)]
    [InlineData("tessarim://open?qrcode=2", false, 0)]
    // Markers are whole parameters: a longer name or value is another parameter.
    [InlineData("tessarim://gift?xqrcode=10", false, 0)]
    [InlineData("tessarim://gift?qrcode=10&notbrowserPuzzle=1", false, 0)]
    [InlineData("tessarim://gift?from=mail&qrcode=1", true, 0)]
    [InlineData("tessarim://browserPuzzle=1", false, 1)]
    [InlineData("", false, 0)]
    public void The_link_that_opened_the_game_is_read_once_for_its_marks(string link, bool qrGift, int browserState)
    {
        // The link must be in place before Init, because that is where it is read.
        _f.Phone.Phone.State.IntentData = link;
        TS_Gifts.Instance!.Init();
        Assert.Equal(qrGift, _f.Dialogs.Current != null);
        Assert.Equal(browserState, Save.BrowserPuzzleState);
        // Without a QR gift there is no dialog to answer, so the rest does not apply.
        if (!qrGift) return;

        var before = Save.NumHints;
        _f.Dialogs.Answer(DialogButton.Positive);
        // The button adds 2 hints and sets the QRCode mark together. The mark is what keeps the
        // same link from giving again.
        Assert.Equal((before + 2, true), (Save.NumHints, Save.QRCode));
        // Opened through the same link again: nothing more.
        TS_Gifts.Instance.checkUrl(link);
        Assert.Null(_f.Dialogs.Current);
    }

    [Fact]
    public void A_qr_gift_dismissed_without_its_button_is_offered_again()
    {
        TS_Gifts.Instance!.checkUrl("x?qrcode=1");
        _f.Dialogs.Answer(DialogButton.Negative);
        // The mark is still unset after a negative answer, so checking the same link once more
        // brings the dialog back.
        Assert.False(Save.QRCode);
        TS_Gifts.Instance.checkUrl("x?qrcode=1");
        Assert.NotNull(_f.Dialogs.Current);
    }

    [Fact]
    public void Invitation_hints_are_added_before_the_dialog_whose_button_plays_the_reward()
    {
        var before = Save.NumHints;
        TS_Invitations.Instance!.ShowPopupFreeHints(6);
        Assert.Equal(before + 6, Save.NumHints);
        Assert.Contains("you get 6 hints", _f.Dialogs.Current!.Message);
        _f.Dialogs.Answer(DialogButton.Positive);
        Assert.True(_f.Logged("Okay button pressed"));
        Assert.True(_f.Logged("[TS_Invitations]: rewards: 6"));
        // The button reports and plays the reward but must not add the 6 hints a second time.
        Assert.Equal(before + 6, Save.NumHints);
    }
}
