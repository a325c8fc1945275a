using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.MenusServices;

/// <summary>The working scene of a build with its tutorial, booted past the consent gate over a scriptable phone.</summary>
public sealed class TutorialFixture : GameFixture
{
    public TutorialFixture(int? storedStep = null, int width = 540, int height = 960) : base(width: width, height: height)
    {
        if (storedStep is { } s) Prefs.SetInt(TS_Prefs.kTutorialStep, s);
        Host.Engine.Set<IDeviceBridge>(Phone);
        Singleton.Instance!.Config.HasTutorial = true;
        new GameBootstrap().Boot(Host.Engine);
        Host.RunSeconds(2.2f);
        PopupManager.Instance!.popupPrivacy.TapButton0();
    }

    public ScriptablePhone Phone { get; } = new();
    public TutorialManager Tutorial => TutorialManager.Instance!;
    public MenuManager Menu => MenuManager.Instance!;
    public LevelSelection Grid => LevelSelection.Instance!;

    public Vector2 ScreenPoint(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        var screen = Camera.Main!.WorldToScreenPoint((corners[0] + corners[2]) / 2);
        return new Vector2(screen.X, screen.Y);
    }

    public void Click(Component c)
    {
        var p = ScreenPoint(c);
        Host.Tap(p.X, p.Y);
    }

    /// <summary>Clicks where the object's pivot is on the screen.</summary>
    public void ClickAt(Component c)
    {
        // An overlay canvas lays its objects out in screen pixels.
        var overlay = c.GetComponentInParent<Canvas>() is { RenderMode: RenderMode.ScreenSpaceOverlay };
        var screen = overlay ? c.Transform.Position : Camera.Main!.WorldToScreenPoint(c.Transform.Position);
        Host.Tap(screen.X, screen.Y);
    }

    public void RunUntilStep(int step, float seconds = 15) =>
        Host.RunUntil(() => TutorialManager.CurStepId == step, (int)(seconds * 60));

    public void Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(dir);
        Host.Capture(Path.Combine(dir, name + ".png"));
    }
}

public class TutorialTests
{
    [Fact]
    public void Walk()
    {
        using var f = new TutorialFixture();
        try { WalkBody(f); } finally { System.IO.File.WriteAllLines("/tmp/tuto.log", f.LogLines); }
    }

    static void WalkBody(TutorialFixture f)
    {
        f.Host.RunSeconds(3);
        f.Shot("tuto1");
        f.Click(f.Tutorial.AllSteps[0].BtnNext!.GetComponent<Button>()!);
        f.Host.RunSeconds(4);
        f.Shot("tuto2");
        f.Click(f.Tutorial.AllSteps[1].BtnNext!.GetComponent<Button>()!);
        f.Host.RunSeconds(2);
        f.Shot("tuto3a");
        f.Host.RunSeconds(4);
        f.Shot("tuto3b");
        f.Click(f.Tutorial.BoxIntroI!.GetComponent<Button>()!);
        f.Host.RunSeconds(1.2f);
        f.Shot("tuto3c");
        f.RunUntilStep(4);
        f.Host.RunSeconds(3);
        f.Shot("tuto4");
        for (var i = 0; i < 4; i++)
        {
            var bt = f.Grid.CurPuzzles[i];
            f.Host.RunSeconds(3);
            if (i == 2) f.Shot("tuto10");
            f.Click(bt);
            f.Host.RunSeconds(2);
            if (i == 0) f.Shot("tuto5");
            Puzzle.Instance!.Win();
            f.Host.RunSeconds(3);
            if (i == 0) f.Shot("tuto6");
            f.ClickAt(BtLevel.Current!);
            f.RunUntilStep(7 + 3 * i);
        }
        f.Host.RunSeconds(3);
        f.Shot("tuto16");
        f.Click(f.Tutorial.TabBoxesI!);
        f.Host.RunSeconds(3);
        f.Shot("tuto17");
        f.Click(f.Tutorial.FreeBoxesButtonI!);
        f.Host.RunSeconds(2);
        f.Shot("tuto18");
        var popup = SceneObject.FindObjectOfType<BoxPopup>()!;
        f.Click(popup.BoxShopI!);
        f.RunUntilStep(19);
        f.Host.RunSeconds(3);
        f.Shot("tuto19");
        f.Click(f.Grid.CurPuzzles[0]);
        f.Host.RunSeconds(3);
        f.Shot("tuto20");
        var explainer = PopupManager.Instance!.popupPermissions;
        f.Host.RunUntil(() => explainer.BtnNextI.SceneObject.ActiveSelf, 600);
        explainer.TapNext();
        f.Host.RunUntil(() => explainer.BtnNextI.SceneObject.ActiveSelf, 600);
        explainer.TapNext();
        f.Host.RunSeconds(2);
        Assert.False(TutorialManager.IsActive);
        Assert.Equal(-1, f.Prefs.GetInt(TS_Prefs.kTutorialStep, 0));
        f.Shot("tuto21");
    }
}
