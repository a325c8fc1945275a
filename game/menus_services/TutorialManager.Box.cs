using System.Numerics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

// The intro box: every level flies into it, then the unlocked ones fly out of it onto the grid.
public partial class TutorialManager
{
    public const float FlyInTime = 1f, FlyInStagger = 0.15f, FlyInStaggerDecay = 0.96f, FlyInScale = 3f, FlyInEndScale = 0.1f;
    public const float BoxGetPuzzleDelay = 0.9f, MessageBoxDelay = 0.95f;
    public const float FlyOutTime = 2f, FlyOutStagger = 0.1f;
    /// <summary>Half-axes of the ellipse the fly-in starts on, in world units.</summary>
    public static readonly Vector2 FlyInEllipse = new(15, 20);

    /// <summary>A picture of a level button: its colour and undone mark, without anything that reacts.</summary>
    static SceneObject FlightCopy(BtLevel source, Transform parent, bool worldPositionStays)
    {
        var copyObject = SceneObject.Instantiate(source.SceneObject, parent, worldPositionStays);
        var copy = copyObject.GetComponent<BtLevel>()!;
        copy.InitForAnimation();
        Destroy(copy);
        if (copyObject.GetComponent<Button>() is { } b) Destroy(b);
        foreach (var shadow in copyObject.GetComponentsInChildren<MaterialShadow>(true)) Destroy(shadow);
        if (copyObject.GetComponent<ButtonGeneric>() is { } g) Destroy(g);
        return copyObject;
    }

    public void AddPuzzles()
    {
        Log.Info(TAG + "AddPuzzles: Count: " + AllPuzzles.Count);
        Tween.Delay(SceneObject, BoxGetPuzzleDelay, boxGetPuzzle);
        var random = GameEngine.Current.Random;
        var meet = PosTop?.Position ?? Vector3.Zero;
        var live = AllPuzzles.Where(b => b.Alive()).ToList();
        var (starts, message) = FlyInSchedule(live.Count);
        for (var i = 0; i < live.Count; i++)
        {
            var bt = live[i];
            var panel = curStep != null ? curStep.Transform : Transform;
            var copy = FlightCopy(bt, panel, false);
            copy.Transform.SetAsLastSibling();
            if (copy.Transform is RectTransform rt) rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
            copy.Transform.LocalScale = new Vector3(FlyInScale);
            var a = random.Range(-180f, -360f) * MathF.PI / 180f;
            copy.Transform.Position = new Vector3(FlyInEllipse.X * MathF.Cos(a), FlyInEllipse.Y * MathF.Sin(a), copy.Transform.Position.Z);
            copy.SetActive(true);
            var target = meet + new Vector3(random.Range(-1f, 1f), random.Range(-0.2f, 0.2f), 0);
            Tween.Move(copy, target with { Z = copy.Transform.Position.Z }, FlyInTime).SetDelay(starts[i]).SetEase(Ease.InOutQuad)
                .SetOnComplete(() => Destroy(copy));
            Tween.Scale(copy, FlyInEndScale, FlyInTime).SetDelay(starts[i]).SetEase(Ease.InOutQuad).SetOnComplete(() => Destroy(copy));
            bt.Hide();
        }
        Tween.Delay(SceneObject, message, showMessageBox);
    }

    /// <summary>When each of <paramref name="count"/> flights starts, and when the box's message follows: the staggers shrink geometrically.</summary>
    public static (float[] Starts, float Message) FlyInSchedule(int count)
    {
        var starts = new float[count];
        float d = 0, s = FlyInStagger;
        for (var i = 0; i < count; i++)
        {
            starts[i] = d;
            d += s;
            s *= FlyInStaggerDecay;
        }
        return (starts, d + MessageBoxDelay);
    }

    public void boxGetPuzzle() => BoxState(1);

    public void showMessageBox()
    {
        BoxState(2);
        writeKey("tuto_intro3", 0);
    }

    public void TapBox()
    {
        Writer?.Clear();
        BoxState(3);
        curBtnNext?.SetActive(false);
        BoxIntroI?.Transform.SetParent(Transform, true);
        if (HeroI != null) Tween.Scale(HeroI, 0f, 0.6f).SetEase(Ease.InExpo);
    }

    public void PuzzlesExtracted()
    {
        var grid = LevelSelectionI;
        grid?.Show();
        if (MenuManagerI is { } menu)
        {
            menu.Show();
            menu.Intro();
            menu.ShowLevelSelection();
            menu.LockAllTabs();
            if (menu.Tabs.Count > 1) menu.SetCursor(menu.Tabs[1], true);
        }
        Scrolling(false);
        curStep?.SceneObject.SetActive(true);

        var d = 0f;
        var meet = PosTop?.Position ?? Vector3.Zero;
        foreach (var bt in Unlocked.Where(b => b.Alive()).ToList())
        {
            var content = grid?.ScrollContentI?.Transform ?? bt.Transform.Parent!;
            var copyObject = FlightCopy(bt, content, true);
            bt.Hide();
            copyObject.Transform.SetAsLastSibling();
            if (copyObject.Transform is RectTransform rt && bt.Transform is RectTransform src)
            {
                rt.AnchorMin = src.AnchorMin;
                rt.AnchorMax = src.AnchorMax;
            }
            copyObject.Transform.Position = meet with { Z = copyObject.Transform.Position.Z };
            copyObject.Transform.LocalScale = Vector3.Zero;
            copyObject.SetActive(true);
            copyObject.GetComponent<BtLevel>()?.Show();
            // The slot's own world position: the copy lands where the button sits.
            var target = bt.Origin != null ? bt.Origin.Transform.Position : bt.Transform.Position;
            Tween.Move(copyObject, target with { Z = copyObject.Transform.Position.Z }, FlyOutTime).SetDelay(d).SetEase(Ease.OutExpo);
            var source = bt;
            Tween.Scale(copyObject, 1f, FlyOutTime).SetDelay(d).SetEase(Ease.OutExpo).SetOnComplete(() =>
            {
                if (source.Alive()) source.Show();
                Destroy(copyObject);
            });
            d += FlyOutStagger;
        }
        Tween.Delay(SceneObject, d + FlyOutTime, NextStep);
    }
}

/// <summary>Relays the intro box's animation events to the tutorial; the box catches taps only while it waits for one.</summary>
public class BoxIntro : Behaviour
{
    public TutorialManager? TutorialI;

    public void AddPuzzles() => TutorialI?.AddPuzzles();

    public void PuzzlesExtracted()
    {
        if (TutorialI != null) TutorialI.PuzzlesExtracted();
    }

    public void Vibrate() => TS_Plugin.Instance?.Vibrate(100);

    // Its hit area is a clear picture over the middle of the screen; once the box has opened it
    // stays there until step 6, so it must stop catching presses, not only stop answering them.
    public void Tappable(bool on)
    {
        if (GetComponent<Button>() is not { } b) return;
        b.Interactable = on;
        if (b.TargetGraphic != null) b.TargetGraphic.RaycastTarget = on;
    }
}
