/*
 * Turns the frame's touches into world points and matches them against a list of buttons.
 * MultitouchPuzzle.enterFrame selects the buttons under a finger, unselects the rest, and locks or
 * unlocks the heart by comparing the hits with the number of buttons left. Init first cuts that
 * list down to what the device can follow, and each MultitouchObject remembers its own state, so
 * repeated calls do nothing.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>The touches of this frame in the platform's order, as world points on the main camera's plane.</summary>
public static class WorldTouches
{
    public static IEnumerable<Vector2> Points()
    {
        if (Camera.Main is not { } cam) yield break;
        foreach (var t in Input.Touches)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(t.Position.X, t.Position.Y, 0));
            yield return new Vector2(w.X, w.Y);
        }
    }

    public static Vector2 XY(Transform t) => new(t.Position.X, t.Position.Y);
}

/// <summary>A button of the many-fingers riddle: while it is held, its cross jumps onto it with a beep.</summary>
public class MultitouchObject : VTBehaviour2D
{
    public const string BeepSound = "beep";
    public const float MoveTime = 0.2f, PitchStep = 0.2f;

    public SceneObject? CrossI;
    public bool selected;
    /// <summary>
    /// World x and y the cross goes back to on release, read from the cross in Awake.
    /// </summary>
    public Vector2 oldPos;
    public AudioSource? sdBeep;

    protected override void Awake()
    {
        base.Awake();
        if (CrossI != null) oldPos = WorldTouches.XY(CrossI.Transform);
        sdBeep = Singleton.Instance!.GetSound(BeepSound);
    }

    /// <summary>Held: <paramref name="num"/> buttons were found held before this one in the frame, so it beeps higher.</summary>
    public void Select(int num)
    {
        if (selected) return;
        Log.Info("Select");
        selected = true;
        MoveCross(WorldTouches.XY(Transform));
        if (sdBeep == null) return;
        // The first button found gives pitch 1, the third (num 2) gives 1.4.
        sdBeep.pitch = 1f + PitchStep * num;
        sdBeep.Play();
    }

    public void Unselect()
    {
        if (!selected) return;
        Log.Info("Unselect");
        selected = false;
        MoveCross(oldPos);
    }

    public void Remove()
    {
        // The template makes the cross a sibling of the button, so hiding the button alone would
        // leave it on screen.
        CrossI?.SetActive(false);
        SceneObject.SetActive(false);
    }

    void MoveCross(Vector2 to)
    {
        if (CrossI == null) return;
        // A quick release can come before the 0.2-second move has ended; the old tween is dropped
        // so that two do not pull on one cross.
        Tween.Cancel(CrossI);
        Tween.Move(CrossI, new Vector3(to.X, to.Y, CrossI.Transform.Position.Z), MoveTime).SetEase(Ease.InOutQuad);
    }
}

/// <summary>Every button held at once unlocks the heart; one more finger touches it.</summary>
public class MultitouchPuzzle : Puzzle
{
    public List<MultitouchObject> AllButtons = new();
    public AudioSource? sdBeep;

    static bool AndroidBuild => VTDevice.IsAndroidBuild;

    public override void Init()
    {
        base.Init();
        sdBeep = Singleton.Instance!.GetSound(MultitouchObject.BeepSound);
        Heart.Instance?.Lock();
        var f = TS_Plugin.Instance!.GetFeatureTouchscreenMultitouch();
        Log.Info("feature: " + f);
        if (AndroidBuild) f = 0;
        // Takes out the middle pad, x = 0, and leaves four.
        if ((VTDevice.IsIPhone && !VTDevice.IsTablet) || f == 1) removeButton(3);
        else if (f == 0)
        {
            // Indices shift after each removal. From x = -4, 4, -2, 0, 2 the first two calls leave
            // -2, 0, 2, and the third takes out 0, so the inner pair stays.
            removeButton(0);
            removeButton(0);
            removeButton(1);
        }
    }

    public void removeButton(int id)
    {
        if (id < 0 || id >= AllButtons.Count) return;
        AllButtons[id].Remove();
        AllButtons.RemoveAt(id);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var heart = Heart.Instance;
        var n = 0;
        var untouched = new List<MultitouchObject>(AllButtons);
        foreach (var p in WorldTouches.Points())
        {
            foreach (var button in AllButtons)
            {
                if (button.GetComponent<BoxCollider2D>() is not { } box || !box.Bounds.Contains2D(p)) continue;
                button.Select(n);
                n++;
                untouched.Remove(button);
            }
            // Tested inside the touch loop, so the finger on the heart counts only once the hits
            // up to and including its own place in the touch order equal the number of buttons.
            // The return then skips the unselecting and locking below.
            if (n == AllButtons.Count && heart != null && Vector2.Distance(p, WorldTouches.XY(heart.Transform)) <= HeartRadius(heart))
            {
                heart.Touch();
                return;
            }
        }
        foreach (var button in untouched) button.Unselect();
        if (heart == null) return;
        // Unlocking or locking again every frame would only repeat itself.
        if (n == AllButtons.Count) { if (heart.IsLocked) heart.Unlock(); }
        else if (!heart.IsLocked) heart.Lock();
    }

    /// <summary>
    /// Without a circle collider the radius is 0, and only a touch on the exact centre would count.
    /// </summary>
    internal static float HeartRadius(Heart heart) => heart.GetComponent<CircleCollider2D>()?.WorldRadius ?? 0f;

    public override void stop()
    {
        base.stop();
        if (sdBeep != null) sdBeep.pitch = 1f;
    }
}
