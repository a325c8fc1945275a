/*
 * Checks the texts that the share panel composes and what it hands to the share sheet. The
 * constructor puts a sheet with a headless presenter and an in-memory clipboard into the engine,
 * so the last share can be read from it. Tests overwrite the English texts through SetText and
 * then fill the panel, or win a riddle and tap the real button.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.Tests.PuzzleCore;

namespace Tessarim.Tests.MenusServices;

public class SharePanelTests : IDisposable
{
    readonly PuzzleFixture _f = new();
    readonly ShareSheet _sheet;

    public SharePanelTests()
    {
        _sheet = new ShareSheet(new HeadlessPhonePresenter(), new MemoryClipboard(), new UrlOpener(_ => true), Path.GetTempPath(), () => DateTime.Now);
        _f.Host.Engine.Set(_sheet);
    }

    public void Dispose() => _f.Dispose();

    TS_Social Panel => _f.Manager.PopupWinI!.SocialI!;

    /// <summary>
    /// Writes into the localisation table, so it must run before the panel reads the key.
    /// </summary>
    static void SetText(string key, string text) => Localization.DataBase["English"][key] = text;

    /// <summary>
    /// The handle is added, after a blank, only when the text lacks it. Punctuation right behind it
    /// doesn't hide it, and an empty text becomes a blank and the handle.
    /// </summary>
    [Theory]
    [InlineData("Help me with this one @Tessarim!", "Help me with this one @Tessarim!")]
    [InlineData("@Tessarim can you help?", "@Tessarim can you help?")]
    [InlineData("Help me with this one", "Help me with this one @Tessarim")]
    [InlineData("", " @Tessarim")]
    public void The_help_text_gets_the_handle_once(string text, string shared)
    {
        SetText("twitter_message_help", text);
        TS_Social.Fill(Panel, help: true);
        Assert.Equal(shared, Panel.messageToShare);
    }

    [Fact]
    public void The_caption_replaces_every_count_and_ends_with_the_smile()
    {
        SetText("share_message", "Get %num% hints, %num% each");
        TS_Social.Fill(Panel, help: false);
        var n = _f.Game.Config.NumHintsWhenFriendInstall;
        Assert.Equal($"Get {n} hints, {n} each |^^|", Panel.TextI!.Content);
        Assert.False(Panel.BetaTestI!.ActiveSelf);
        Assert.True(Panel.MessageI!.ActiveSelf);
    }

    [Fact]
    public void Sharing_sends_the_message_the_link_and_the_screenshot_the_same_way_twice()
    {
        // The riddle won, the win popup's share button is tapped on the screen.
        SetText("twitter_message_share", "I solved it :smile:");
        var puzzle = _f.Enter();
        // The capture a level button's flight to the header would make.
        _f.Manager.ScreenshotTexture = new Texture2D(8, 8);
        _f.Host.RunSeconds(1);
        puzzle.onDone("hello world");
        _f.Host.RunSeconds(0.5);
        _f.TapWorld(Heart.Instance!.Transform.Position);
        Assert.True(_f.Manager.PopupWinI!.IsShown);
        // The popup needs to settle before its share button is where the tap will land.
        _f.Host.RunSeconds(1.5);
        var share = Panel.MessageI!.Transform.Find("BtnShare")!.SceneObject;
        _f.TapUI(share);
        var first = _sheet.Current!;
        var link = _f.Game.GetShareUrl();
        // Only the start and the end are fixed here: the message with its emoji parsed and the
        // handle added, and the download emote followed by the link.
        Assert.StartsWith(Localization.ParseEmojis("I solved it :smile: @Tessarim") + " ", first.Text);
        Assert.EndsWith(Panel.downloadEmote + link, first.Text);
        Assert.NotNull(first.Png);

        _f.Host.RunSeconds(0.5);
        _f.TapUI(share);
        // Composing must leave the source message as it was, or the second share would gather a
        // second handle or link.
        Assert.Equal(first.Text, _sheet.Current!.Text);
    }

    [Fact]
    public void A_rating_hides_the_rating_buttons()
    {
        Panel.showRateButtons();
        Assert.All(Panel.RatingButtons.Append(Panel.TextRate!), b => Assert.True(b.ActiveSelf));
        Panel.TapRate2();
        Assert.All(Panel.RatingButtons.Append(Panel.TextRate!), b => Assert.False(b.ActiveSelf));
    }
}
