/*
 * Checks the hint shop without a screen: packs credited through the purchaser, social links and
 * shares that pay out hints or levels, and the promotional image. A test sets the saved state
 * first, then builds and opens the shops, acts by a tap or a grant, and steps frames. The saved
 * balance changes at once while the counter text catches up over later frames, so the two are
 * compared separately. The promo tests put an image source with a fake HTTP handler into the
 * engine before the shop opens, so its requests are answered in memory.
 */
using System.Net;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.PuzzleCore;

public class HintsTests
{
    static ShopFixture Shown(int balance)
    {
        // The balance is stored before the shops are built and opened, so the counter's first text
        // is already that number. The caller owns the fixture and disposes it.
        var f = new ShopFixture();
        f.Save.NumHints = balance;
        f.BuildShops();
        f.Open(f.Hints);
        return f;
    }

    /// <summary>Scrolls the shop's list to a button and taps it, as a player does.</summary>
    static void TapInShop(ShopFixture f, Shop shop, Tessarim.UI.Button button)
    {
        f.ScrollIntoView(shop.ScrollView!, button.SceneObject);
        f.TapOn(button.SceneObject);
        f.Host.RunFrames(2);
    }

    /// <summary>Steps frames, noting every value the counter shows.</summary>
    static List<string> Watch(ShopFixture f, float seconds)
    {
        var seen = new List<string> { f.Hints.TextRemain!.Content };
        // Sixty frames count as one second, so a watch of 4 seconds steps 240 frames.
        for (var i = 0; i < seconds * 60; i++)
        {
            f.Host.RunFrame();
            // A value is noted when it differs from the last one noted. A number held for many
            // frames appears once, while a skipped number or a step backwards would show in the
            // list.
            if (seen[^1] != f.Hints.TextRemain.Content) seen.Add(f.Hints.TextRemain.Content);
        }
        return seen;
    }

    [Fact]
    public void PackFliesIntoTheCounterWhichEndsOnTheBalance()
    {
        using var f = Shown(2);
        var store = new SceneObject("Purchaser").AddComponent<TS_Purchaser>();
        var card = f.Hints.getItemWithId("hintspack0")!;
        // The pack size is pinned because the numbers below rest on it: 2 + 3 = 5 saved, and three
        // icons in flight.
        Assert.Equal(3, card.NumConsumable);

        store.unlockItem("hintspack0");
        Assert.Equal(5, f.Save.NumHints);
        // The grant has to be written out already, with no unsaved change waiting for the flight
        // to end.
        Assert.False(f.Prefs.IsDirty);
        // Flying copies are found by their name prefix. The shop's own HintIconI is left out of
        // the count, which leaves one copy for each hint in the pack.
        Assert.Equal(3, f.Hints.ContHints!.Transform.Children.Count(t => t.SceneObject.Name.StartsWith("HintIcon", StringComparison.Ordinal)
            && t.SceneObject != f.Hints.HintIconI));

        // After 1.9 s the text still shows the old balance, and the next second must bring 3, 4
        // and 5 one at a time.
        f.Host.RunSeconds(1.9f);
        Assert.Equal("2", f.Hints.TextRemain!.Content);
        Assert.Equal(["2", "3", "4", "5"], Watch(f, 1f));
        // The beep has climbed to 1.15 by the third arrival. Its pitch outlives the flight, so
        // hiding the shop has to put it back to 1.
        Assert.Equal(1.15f, f.Game.GetSound("beep").pitch, 3);
        // After the flight the counter bounces once and comes back where it was.
        f.Host.RunSeconds(1.5f);
        Assert.Equal(f.Hints.textRemainPos, f.Hints.TextRemain.RectTransform.AnchoredPosition);

        f.Hints.Hide();
        Assert.Equal(1f, f.Game.GetSound("beep").pitch);
    }

    [Fact]
    public void OverlappingGrantsStillEndOnTheBalance()
    {
        using var f = Shown(2);
        var store = new SceneObject("Purchaser").AddComponent<TS_Purchaser>();
        store.unlockItem("hintspack0");
        // The second pack comes while the first is still in the air. The save is at 2 + 3 + 3 = 8
        // straight away, and the text must still climb to it without a gap or a repeat.
        f.Host.RunSeconds(0.5f);
        store.unlockItem("hintspack0");
        Assert.Equal(8, f.Save.NumHints);
        var seen = Watch(f, 4f);
        Assert.Equal(["2", "3", "4", "5", "6", "7", "8"], seen);
    }

    [Fact]
    public void EmptyPackFliesNothingButStillBounces()
    {
        using var f = Shown(4);
        var card = f.Hints.getItemWithId("hintspack0")!;
        // With a pack of zero the balance and text stay at 4, yet after 2.3 s the counter is away
        // from its resting place, in the middle of its bounce.
        card.NumConsumable = 0;
        f.Hints.addHints(card);
        Assert.Equal(4, f.Save.NumHints);
        Assert.Equal("4", f.Hints.TextRemain!.Content);
        f.Host.RunSeconds(2.3f);
        Assert.NotEqual(f.Hints.textRemainPos, f.Hints.TextRemain.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void FollowLinksAreCreditedOneAtEachReturn()
    {
        using var f = Shown(0);
        var hints = f.Hints;
        TapInShop(f, hints, hints.BtTwitterFollow!);
        TapInShop(f, hints, hints.BtFacebookLike!);
        Assert.Equal(2, f.Links.Opened.Count);

        // Leaving the game credits nothing; coming back does. Each return pays for one link, and
        // here the one tapped last, Facebook, is paid first.
        f.Host.Pause(true);
        Assert.False(f.Save.FacebookLike);
        f.Host.Pause(false);
        Assert.True(f.Save.FacebookLike);
        Assert.False(f.Save.TwitterFollow);
        Assert.Equal(hints.SocialBoxI!.NumConsumable, f.Save.NumHints);
        Assert.False(hints.BtFacebookLike!.Interactable);

        f.Host.Pause(true);
        f.Host.Pause(false);
        Assert.True(f.Save.TwitterFollow);
        Assert.Equal(2 * hints.SocialBoxI.NumConsumable, f.Save.NumHints);

        // Nothing pending: nothing credited.
        f.Host.Pause(true);
        f.Host.Pause(false);
        Assert.Equal(2 * hints.SocialBoxI.NumConsumable, f.Save.NumHints);
        // Over three returns the Twitter credit ran once.
        Assert.Single(f.LogLines, l => l == hints.TAG + "onTwitterFollow");
    }

    [Fact]
    public void SocialCreditOnTheBoxShopOpensTheSocialBox()
    {
        using var f = new ShopFixture();
        f.Save.WelcomeBoxOpened = true;
        f.BuildShops();
        f.Open(f.Boxes);
        TapInShop(f, f.Boxes, f.Boxes.BtInstagramFollow!);
        // The expected levels are worked out before the return, because the credit unlocks them
        // and the same query would then pass over them.
        var expected = f.Page.AllPuzzles.Where(b => !f.Game.IsPuzzleUnlocked(b.Id)).Take(f.Boxes.SocialBoxI!.NumConsumable).Select(b => b.Id).ToList();
        f.Host.Pause(true);
        f.Host.Pause(false);
        Assert.True(f.Save.InstagramFollow);
        Assert.Equal(expected, f.Boxes.NewPuzzles.Select(b => b.Id));
        Assert.True(f.Boxes.BoxPopupI!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void SharesAreCreditedAtOnceAndTheTwitterTextHasTheTags()
    {
        using var f = Shown(0);
        TapInShop(f, f.Hints, f.Hints.BtTwitterShare!);
        Assert.True(f.Save.TwitterShare);
        Assert.Equal(1, f.Save.NumHints);
        // Assert.Single hands back the one page it found, so this line checks both that a single
        // share page was opened and that it ends with the escaped tags.
        Assert.EndsWith(Uri.EscapeDataString(" #Tessarim #puzzle"), Assert.Single(f.SharePages));
        Assert.False(f.Hints.BtTwitterShare!.Interactable);
    }

    // ---- promotional image ----

    sealed class Answer(byte[] body) : HttpMessageHandler
    {
        public List<Uri> Asked { get; } = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The handler may be called away from the test's thread, hence the lock around the
            // list.
            lock (Asked) Asked.Add(request.RequestUri!);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        }
    }

    /// <summary>
    /// Makes a real PNG of the given size, so the decoder is tested on a valid file.
    /// </summary>
    static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Apply();
        return t.EncodeToPNG();
    }

    [Theory]
    [InlineData("", false, 0)]
    [InlineData("http://promo.example.org/promo.png", false, 0)]
    [InlineData("https://promo.example.org/promo.png", true, 1)]
    public void PromoImageComesOnlyOverHttpsFromTheConfiguredAddress(string address, bool loaded, int requests)
    {
        using var f = new ShopFixture();
        var answer = new Answer(Png(64, 32));
        f.Host.Engine.Set(new PromoImageSource(answer));
        f.Config.PromoImageUrl = address;
        f.BuildShops();
        f.Open(f.Hints);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Rows that expect no request skip the wait. The other runs frames for up to 10 s,
        // sleeping briefly so that the download, which runs in real time, can finish.
        while (!f.Hints.isImageLoded && DateTime.UtcNow < deadline && requests > 0)
        {
            f.Host.RunFrame();
            Thread.Sleep(2);
        }
        Assert.Equal(loaded, f.Hints.isImageLoded);
        Assert.Equal(requests, answer.Asked.Count);
        if (loaded)
        {
            // The request carries the configured address with the language added as a query.
            Assert.Equal("https://promo.example.org/promo.png?l=en", answer.Asked[0].AbsoluteUri);
            Assert.Equal(64, f.Config.PromoImageLoaded!.Width);
        }
        else Assert.Null(f.Config.PromoImageLoaded);
    }

    sealed class HeldAnswer(byte[] body) : HttpMessageHandler
    {
        /// <summary>
        /// Without this option SetResult could run the rest of the held request on the test's own
        /// thread, inside the call.
        /// </summary>
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            await Release.Task.WaitAsync(ct);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
        }
    }

    [Fact]
    public void ASlowPromoDownloadIsLoggedOnceNotEveryFrame()
    {
        using var f = new ShopFixture();
        var answer = new HeldAnswer(Png(16, 16));
        f.Host.Engine.Set(new PromoImageSource(answer));
        f.Config.PromoImageUrl = "https://promo.example.org/promo.png";
        f.BuildShops();
        f.Open(f.Hints);
        // The download starts on another thread: wait, boundedly, until it is under way, then hold it for 60 frames.
        var started = DateTime.UtcNow.AddSeconds(10);
        while (!f.LogLines.Any(l => l.Contains("Download image on progress")) && DateTime.UtcNow < started)
        {
            f.Host.RunFrame();
            Thread.Sleep(2);
        }
        f.Host.RunFrames(60);
        answer.Release.SetResult();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!f.Hints.isImageLoded && DateTime.UtcNow < deadline)
        {
            f.Host.RunFrame();
            Thread.Sleep(2);
        }
        Assert.True(f.Hints.isImageLoded);
        // The shop went on waiting through at least 60 frames, and the message must still appear
        // once.
        Assert.Single(f.LogLines, l => l.Contains("Download image on progress"));
    }

    [Fact]
    public void PromoImageDecodingRefusesWhatIsNotASensiblePicture()
    {
        Assert.NotNull(PromoImageSource.Decode(Png(20, 10)));
        Assert.Null(PromoImageSource.Decode([]));
        Assert.Null(PromoImageSource.Decode("<html>not found</html>"u8.ToArray()));
        // The last case is a valid PNG one pixel wider than MaxSide. Like the empty body and the
        // HTML page, it gives null and throws nothing.
        Assert.Null(PromoImageSource.Decode(Png(PromoImageSource.MaxSide + 1, 2)));
    }
}
