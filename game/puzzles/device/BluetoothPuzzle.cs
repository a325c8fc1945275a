/*
 * Combines a slate to draw on with a poll of the Bluetooth state. Init makes one container for
 * dots and one for dust; each frame enterFrame turns the held pointer into dots through Draw and
 * plot, and lets microphone loudness push the dust through blow. Separately, getBTState stores a
 * reference state after the entrance, and check unlocks the heart when a later reading differs.
 * Drawing and blowing have no part in the unlocking. BluetoothDust brakes the specks, and
 * BluetoothClearButton empties the dot container.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;

namespace Tessarim.Game;

/// <summary>
/// A dusty slate to draw on and to blow clean; the heart unlocks when Bluetooth is switched either way from
/// what it was two seconds after the riddle came in.
/// </summary>
public class BluetoothPuzzle : Puzzle
{
    public const float FirstReadDelay = 2f, PollSeconds = 0.5f, DotDepth = -5f, DustDepth = -10f;
    public const float BlowFactor = 0.4f, MinDustScale = 3f, MaxDustScale = 6f;

    public BoxCollider2D? DrawAreaI;
    public Template? DotI;
    public Template? DustI;
    public Collider2D? CursorI;
    /// <summary>World units between the dots filled in along a stroke.</summary>
    public float Iteration = 0.1f;
    public int NumDusts = 120;
    public SceneObject? BottomPos;
    public bool isPressed;
    public SceneObject? cont;
    public Vector3 oldPos;
    public bool btState;
    public SceneObject? contDust;

    public override void Init()
    {
        base.Init();
        cont = new SceneObject("Container", Transform);
        addDust();
    }

    public void addDust()
    {
        // Made before the early return, so blow finds an empty container even when there is no
        // dust to place.
        contDust = new SceneObject("ContainerDust", Transform);
        if (DustI == null || DrawAreaI == null) return;
        var area = DrawAreaI.Bounds;
        var random = GameEngine.Current.Random;
        for (var i = 0; i < NumDusts; i++)
        {
            var speck = SceneObject.Instantiate(DustI, contDust.Transform);
            speck.Transform.Position = new Vector3(random.Range(area.Min.X, area.Max.X), random.Range(area.Min.Y, area.Max.Y), DustDepth);
            speck.Transform.LocalScale = new Vector3(random.Range(MinDustScale, MaxDustScale));
            speck.Transform.LocalEulerAngles = new Vector3(0, 0, random.Range(0, 360));
        }
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        initMicrophone();
        Tween.Delay(SceneObject, FirstReadDelay, getBTState);
    }

    public void getBTState()
    {
        btState = TS_Plugin.Instance!.IsBluetoothEnabled();
        Log.Info("BtState: " + (btState ? "True" : "False"));
        // The poll starts only after btState is stored; an earlier check would compare with the
        // field's default of false.
        Tween.Delay(SceneObject, PollSeconds, check).SetRepeat();
    }

    public void check()
    {
        // Unlocks on each poll for as long as the state differs; a switch there and back between
        // two polls goes unseen.
        if (TS_Plugin.Instance!.IsBluetoothEnabled() != btState) Heart.Instance?.Unlock();
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (Input.GetMouseButtonDown(0)) isPressed = true;
        else if (Input.GetMouseButtonUp(0))
        {
            isPressed = false;
            // Zero stands for no previous point, so the next stroke isn't joined to the end of
            // this one.
            oldPos = Vector3.Zero;
        }
        if (isPressed) Draw();
        updateMicrophone();
        if (isMicrophoneActivated && isBlowing) blow(curVolume);
    }

    void Draw()
    {
        var p = GetMousePosition();
        if (CursorI != null) CursorI.Transform.Position = p;
        if (DrawAreaI == null) return;
        // Contains also tests depth, so the pointer is first put on the area's own plane.
        p.Z = DrawAreaI.Transform.Position.Z;
        if (DrawAreaI.Bounds.Contains(p))
        {
            plot(p);
            // The gap from the previous frame is filled even when that point lay outside the area.
            if (oldPos.X != 0 && oldPos.Y != 0)
            {
                // The share of the gap covered per dot: a gap of 0.5 with Iteration 0.1 gives
                // steps of 0.2. A pointer at rest gives an infinite step, so the loop plots once
                // and ends. Iteration must stay above zero, or t would never advance.
                var step = Iteration / Vector2.Distance(new Vector2(oldPos.X, oldPos.Y), new Vector2(p.X, p.Y));
                for (var t = 0f; t <= 1f; t += step) plot(Vector3.Lerp(oldPos, p, t));
            }
        }
        oldPos = p;
    }

    public SceneObject? plot(Vector3 position)
    {
        if (DotI == null || cont == null) return null;
        var dot = SceneObject.Instantiate(DotI, cont.Transform);
        dot.Transform.Position = new Vector3(position.X, position.Y, DotDepth);
        return dot;
    }

    public void blow(float loudness)
    {
        if (contDust == null || BottomPos == null) return;
        var from = BottomPos.Transform.Position;
        var b = BlowFactor * loudness;
        var down = TS_Plugin.Instance!.IsTablet();
        foreach (var speck in contDust.Transform.Children)
        {
            if (speck.SceneObject.GetComponent<Rigidbody2D>() is not { } body) continue;
            var s = speck.LocalScale.Length();
            // Specks are pushed sideways away from BottomPos, and larger ones get more lift. At
            // loudness 1, a speck of scale 3 lying 2 units to the right has s of about 5.2 and
            // gets (0.8, 4.16).
            var force = new Vector2(b * (speck.Position.X - from.X), 2 * b * s);
            if (down) force.Y = -force.Y;
            body.AddForceAtPosition(force, new Vector2(from.X, from.Y));
            // The force acts at BottomPos, not at the speck's centre, and so adds spin; halving it
            // keeps repeated blowing from building up a fast whirl.
            body.AngularVelocity *= 0.5f;
        }
    }

    public void Clear()
    {
        Singleton.Instance!.PlayTapSound();
        // Only the children go; the container stays for the next plot.
        if (cont != null) VTUtils.RemoveAllChildren(cont);
    }

    public override void stop()
    {
        base.stop();
        stopMicrophone();
    }

    public override void destroyed()
    {
        base.destroyed();
        destroyMicrophone();
    }
}

/// <summary>A dust speck: slows down by itself, a little every frame.</summary>
public class BluetoothDust : Behaviour
{
    public float SlowDownCoef = 0.95f;
    public float SlowDownRotationCoef = 0.95f;

    protected override void Update()
    {
        if (GetComponent<Rigidbody2D>() is not { } body) return;
        // Applied per frame, so braking depends on the frame rate: after 60 frames about 5 percent
        // of the speed is left.
        body.Velocity *= SlowDownCoef;
        body.AngularVelocity *= SlowDownRotationCoef;
    }
}

/// <summary>Wipes the drawing of the Bluetooth riddle (the dust stays).</summary>
public class BluetoothClearButton : Behaviour
{
    protected override void OnMouseUpAsButton()
    {
        if (Puzzle.Instance is BluetoothPuzzle puzzle) puzzle.Clear();
    }
}
