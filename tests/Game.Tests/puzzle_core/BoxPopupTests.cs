/*
 * Opens a box of the shop through its popup and follows the copies of the new levels until they
 * land on their grid slots. Shop() prepares a page past the welcome box with the static tutorial
 * step at 4, so a test that reads step 5 knows the popup moved the tutorial on exactly once. The
 * caller owns the returned fixture and disposes it.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.PuzzleCore;

public class BoxPopupTests
{
    /// <summary>A shown box shop past its welcome box, with a tutorial that counts its steps.</summary>
    static (ShopFixture F, TutorialManager Tutorial) Shop()
    {
        var f = new ShopFixture();
        // Set before the page opens, because an unopened welcome box is offered alone and the
        // other cards stay hidden.
        f.Save.WelcomeBoxOpened = true;
        f.BuildShops();
        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialManager>();
        TutorialManager.IsActive = true;
        TutorialManager.CurStepId = 4;
        f.Open(f.Boxes);
        return (f, tutorial);
    }

    [Fact]
    public void EveryCopyLandsOnItsSlotAndTheRealButtonShowsAgain()
    {
        var (f, _) = Shop();
        // A deconstructed variable cannot be declared with using, so a second name for the same
        // fixture disposes it.
        using var _f = f;
        var boxes = f.Boxes;
        var popup = boxes.BoxPopupI!;
        var landed = new Dictionary<BtLevel, Vector3>();
        // After the tweens of each frame: where each copy is while it still exists.
        f.Host.Engine.AfterUpdate += () =>
        {
            // Each frame overwrites the entry of a living copy. Once the copy is destroyed, its
            // last position stays behind for the slot check.
            foreach (var copy in popup.list)
                if (copy.Alive() && copy.SelectedButton is { } real) landed[real] = copy.Transform.Position;
        };

        boxes.showBoxPopup("smallbox");
        var news = boxes.NewPuzzles.ToList();
        Assert.Equal(5, news.Count);
        Assert.Equal(Localization.KeyValue("smallbox").ToUpperInvariant() + " (5)", popup.TitleI!.Content);
        f.Host.RunSeconds(0.7f);

        f.TapOn(popup.BoxShopI!.SceneObject);
        Assert.False(popup.BoxShopI!.Interactable);
        Assert.False(popup.BoxFeedbackI!.ActiveSelf);
        // Stops on the first frame with all five copies, while they are still at scale zero; a
        // longer fixed run would miss that state.
        f.Host.RunUntil(() => popup.list.Count == 5, 60);
        Assert.All(popup.list, c => Assert.Equal(Vector3.Zero, c.Transform.LocalScale));
        Assert.All(news, b => Assert.Equal(BtLevel.ButtonState.Hidden, b.CurState));
        Assert.All(popup.list, c => Assert.Same(boxes.Transform, c.Transform.Parent));
        Assert.All(popup.list, c => Assert.False(c.Enabled));

        // The burst spreads them at 1.5; the grid comes back after 1.01 s.
        f.Host.RunSeconds(1.0f);
        Assert.All(popup.list, c => Assert.Equal(1.5f, c.Transform.LocalScale.X, 2));
        f.Host.RunSeconds(3f);

        // Compared as sets, since the order of landing does not matter.
        Assert.Equal(news.ToHashSet(), landed.Keys.ToHashSet());
        foreach (var b in news)
        {
            var slot = b.Origin!.Transform.Position;
            Assert.Equal(slot.X, landed[b].X, 3);
            Assert.Equal(slot.Y, landed[b].Y, 3);
            Assert.Equal(BtLevel.ButtonState.Normal, b.CurState);
            Assert.True(b.isSelectable);
        }
        Assert.Equal(0, popup.numPuzzles);
        Assert.Equal(5, TutorialManager.CurStepId);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(f.Logged("ALL PUZZLES ARE PLACED: 5"));
    }

    [Fact]
    public void BoxWithNoNewLevelStillLetsTheTutorialGoOn()
    {
        var (f, _) = Shop();
        using var _f = f;
        // Leaves nothing locked for the box to give, so the title counts 0 and no copy is made,
        // yet the tutorial must still go from 4 to 5.
        f.Page.UnlockNextPuzzles(1000, false);
        var boxes = f.Boxes;
        boxes.showBoxPopup("smallbox");
        Assert.EndsWith("(0)", boxes.BoxPopupI!.TitleI!.Content);
        boxes.OpenBox();
        f.Host.RunSeconds(3f);
        Assert.Empty(boxes.BoxPopupI.list);
        Assert.Equal(5, TutorialManager.CurStepId);
        Assert.True(f.Logged("[BoxPopup]:  Error scrollView: "));
    }

    [Fact]
    public void TheBoxOpensOncePerShowing()
    {
        var (f, _) = Shop();
        using var _f = f;
        var popup = f.Boxes.BoxPopupI!;
        f.Boxes.showBoxPopup("smallbox");
        f.Host.RunSeconds(0.7f);
        f.Host.Tap(270, 400);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(5, popup.list.Count);
        Assert.False(popup.BoxShopI!.Interactable);
        // The same spot is tapped again after the copies exist. The log must still hold a single
        // OpenBox line.
        f.Host.Tap(270, 400);
        f.Host.RunSeconds(0.5f);
        Assert.Single(f.LogLines, l => l == "[BoxPopup]: OpenBox");
    }
}
