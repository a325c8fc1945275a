/*
 * Runs the arrow riddle from scattered pieces to the checked code. Init counts the pieces and, in
 * an Android build, puts the target at the status bar's clock and lets each piece store its home
 * before it jumps away. Each MinutesObject watches its own distance from home and, once snapped,
 * reports to ObjectSnapped, which after the last one joins the pieces to arrowBase and starts the
 * swing. The swing uses the angle measured in onTransitionInEnded, so that has to run earlier.
 * verifCode works apart from the arrow and builds the accepted codes from the clock.
 */
using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Scattered pieces rebuild an arrow that swings towards the phone's status bar; the answer is the time it
/// shows there (or, on a phone, its battery percentage).
/// </summary>
public class MinutesPuzzle : Puzzle
{
    public const float HelpFrom = 0.8f, HelpTo = 2f, HelpTime = 2f;

    public SceneObject? PuzzleI;
    public SceneObject? HandI;
    public MinutesObject[] AllObjects = [];
    public SceneObject? arrowBase;
    public SceneObject? minutes;
    public SceneObject? BackgroundI;
    public int NumPieces = 6;
    public Color SnapedColor = Color.White;
    public Color ColorHand = Color.White;
    public Color colorCompleted = Color.White;
    public SceneObject[] Parts = [];
    public float angle;

    static bool AndroidBuild => VTDevice.IsAndroidBuild;

    public override void Init()
    {
        base.Init();
        var now = PhoneClock.Now;
        Log.Info(TAG + now.Hour + ":" + now.Minute);
        // Replaces the count set on the component, so ObjectSnapped reaches zero when each piece
        // in AllObjects has reported once.
        NumPieces = AllObjects.Length;
        HandI?.SetActive(false);
        if (PuzzleI?.GetComponent<ScreenCoordinates>() is { } anchor) anchor.Enabled = false;
        if (!AndroidBuild) return;
        Log.Info(TAG + "Android build");
        centerPosition();
        foreach (var piece in AllObjects) piece.Init();
    }

    /// <summary>Places the target group once where the phone's status bar shows the time.</summary>
    public void centerPosition()
    {
        Log.Info(TAG + "centerPosition");
        if (PuzzleI == null) return;
        PuzzleI.Transform.EulerAngles = Vector3.Zero;
        PlaceAt(PuzzleI, PhoneClock.StatusBarClockViewport(GameEngine.Current.Screen));
    }

    public void leftPosition()
    {
        if (PuzzleI == null) return;
        PlaceAt(PuzzleI, new Vector2(0.08f, 0.9f));
        // Rotate adds to the present angle, unlike centerPosition, which zeroes it first, so a
        // second call would tilt the target further.
        PuzzleI.Transform.Rotate(0, 0, 15);
        PuzzleI.Transform.Translate(1, 0, 0);
        if (BackgroundI == null) return;
        BackgroundI.Transform.Rotate(0, 0, -15);
        BackgroundI.Transform.Translate(0, -0.5f, 0);
    }

    public void rightPosition()
    {
        if (PuzzleI == null) return;
        PlaceAt(PuzzleI, new Vector2(0.92f, 0.96f));
        PuzzleI.Transform.Rotate(0, 0, -30);
        BackgroundI?.Transform.Rotate(0, 0, 30);
    }

    static void PlaceAt(SceneObject o, Vector2 viewport)
    {
        if (Camera.Main is not { } cam) return;
        var w = cam.ViewportToWorldPoint(new Vector3(viewport, 0));
        // Only X and Y follow the viewport point; keeping the object's own Z leaves its depth
        // unchanged.
        o.Transform.Position = new Vector3(w.X, w.Y, o.Transform.Position.Z);
    }

    public void initParts()
    {
        foreach (var part in Parts) SetLayerName(part, "UI");
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        if (minutes == null || arrowBase == null) return;
        var m = minutes.Transform.Position;
        var b = arrowBase.Transform.Position;
        // Degrees to turn from straight up; 57.29578 converts radians. A target 3 units left of
        // and 8 above the base gives about 110.6 - 90 = 20.6, one straight above gives 0, and one
        // above and to the right gives a negative angle.
        angle = MathF.Abs(MathF.Atan2(m.Y - b.Y, m.X - b.X) * 57.29578f) - 90f;
        Log.Info(TAG + "angle: " + angle.ToString(CultureInfo.InvariantCulture));
    }

    public void ObjectSnapped()
    {
        NumPieces--;
        // Everything below runs once, for the last piece.
        if (NumPieces != 0) return;
        Singleton.Instance!.GetSound("bonus").Play();
        foreach (var piece in AllObjects)
        {
            piece.GetComponent<Blink>()?.Stop();
            piece.Pulse(colorCompleted);
        }
        if (arrowBase?.GetComponent<SpriteRenderer>() is { } pin) MinutesObject.PulseColour(pin, colorCompleted);
        Tween.Delay(SceneObject, 1f, showHelp);
        // The pieces keep their world placement (true), so they stay where they snapped and from
        // then on turn with the base.
        if (arrowBase != null)
            foreach (var piece in AllObjects) piece.Transform.SetParent(arrowBase.Transform, true);
        var host = PuzzleManager.Instance;
        if (host?.TextTitleI is { } title) title.Content = "";
        if (arrowBase != null)
            Swing(0f, -angle, 0.5f, Ease.OutQuad).SetDelay(1f).SetOnComplete(startAnimClock);

        // The header makes room for the status bar the arrow points at.
        if (BtLevel.Current is { } level) MoveDown(level.SceneObject, 120);
        if (host?.HintButtonI is { } hint) MoveDown(hint, 120);
        if (host?.TextTitleI is { } t) MoveDown(t.SceneObject, 50);
    }

    static void MoveDown(SceneObject o, float by) =>
        Tween.MoveLocalY(o, o.Transform.LocalPosition.Y - by, 2f).SetEase(Ease.OutExpo);

    // From one z angle to another without going round the long way, as the readings 0..360 would.
    TweenHandle Swing(float from, float to, float time, Ease ease)
    {
        // Must not be null here: ObjectSnapped checks it before the first swing, and
        // startAnimClock follows from that swing.
        var target = arrowBase!;
        return Tween.Value(target, from, to, time, a => target.Transform.LocalEulerAngles = new Vector3(0, 0, a)).SetEase(ease);
    }

    public void startAnimClock()
    {
        playTick();
        // Starts where the first swing ended, so the arrow doesn't jump. With an angle of 20 it
        // goes from 0 to -20 once, then to and fro between -20 and 20, ticking at the start and on
        // each loop.
        Swing(-angle, angle, 1f, Ease.InOutQuad).SetPingPong(-1).SetOnLoop(playTick);
    }

    public void playTick() => Singleton.Instance!.GetSound("tick").Play();

    public void showHelp()
    {
        HandI?.SetActive(true);
        startAnimHelp();
    }

    public void startAnimHelp()
    {
        if (HandI?.GetComponent<SpriteRenderer>() is not { } sprite) return;
        // Colour and scale are reset first because the method calls itself when the fade ends;
        // growth and fade both last HelpTime, so neither is cut short.
        sprite.Color = ColorHand;
        HandI.Transform.LocalScale = new Vector3(HelpFrom);
        Tween.Scale(HandI, HelpTo, HelpTime).SetEase(Ease.OutExpo);
        Tween.Alpha(HandI, () => sprite.Color.A, a => sprite.Color = VTColor.Alpha(sprite.Color, a), 0f, HelpTime)
            .SetEase(Ease.OutExpo).SetOnComplete(startAnimHelp);
    }

    public override void TapCode()
    {
        base.TapCode();
        HandI?.SetActive(false);
    }

    public override void verifCode()
    {
        // Leaves the bare digits that CodesAt produces: 2:05pm becomes 205. Only lower-case am and
        // pm are removed.
        submitedCode = submitedCode.Replace("am", "").Replace("pm", "").Replace(":", "").Replace("%", "");
        float? battery = null;
        if (VTDevice.IsAndroid)
        {
            battery = TS_Plugin.Instance!.GetBatteryLevel();
            Log.Info(TAG + "batteryLevel: " + battery.Value.ToString(CultureInfo.InvariantCulture));
        }
        var now = PhoneClock.Now;
        // Built anew on each attempt, so the time of submission counts, not the time at which the
        // riddle was opened.
        codes = CodesAt(now.Hour, now.Minute, battery);
        base.verifCode();
    }

    /// <summary>Every accepted way of writing the time H:M (24-hour and 12-hour), then the battery percentage cut down and rounded up.</summary>
    public static List<string> CodesAt(int hour, int minute, float? battery)
    {
        var H = hour.ToString(CultureInfo.InvariantCulture);
        var M = minute.ToString(CultureInfo.InvariantCulture);
        // 13 to 23 become 1 to 11 and 12 becomes 0. Before noon h equals H, so the same forms
        // enter the list twice.
        var h = (hour >= 12 ? hour - 12 : hour).ToString(CultureInfo.InvariantCulture);
        var list = new List<string>();
        // For 14:05, x = 14 gives 145, 1405, 0145, 01405, 14 and 014, and x = 2 gives 25, 205,
        // 025, 0205, 2 and 02. With 5 and 05 added below, the hour or the minute alone is accepted
        // too.
        foreach (var x in new[] { H, h })
            list.AddRange([x + M, x + "0" + M, "0" + x + M, "0" + x + "0" + M, x, "0" + x]);
        list.AddRange([M, "0" + M]);
        if (battery is { } b)
        {
            // A level of 57.3 adds 57 and 58; a whole level adds the same number twice.
            list.Add(((int)MathF.Floor(b)).ToString(CultureInfo.InvariantCulture));
            list.Add(((int)MathF.Ceiling(b)).ToString(CultureInfo.InvariantCulture));
        }
        return list;
    }
}

/// <summary>A piece of the arrow: dragged near its home, it snaps there for good.</summary>
public class MinutesObject : DragAndDropBase
{
    public const float Distance = 0.6f, TintTime = 0.2f, SnapTintTime = 0.4f, HeldTint = 0.6f, PulseTime = 0.4f;

    public Vector2 startPos;
    public Color startColor = Color.White;
    public Transform? DummyI;
    public MinutesPuzzle? parent;
    public Sprite? newSprite;

    // Colour tweens have their own owner, so cancelling them leaves the moves alone.
    [NonCopied] object? _tint;
    /// <summary>
    /// Created on first use, one per piece, so cancelling one piece's fade can't stop another's.
    /// </summary>
    object Tint => _tint ??= new object();

    public void Init()
    {
        if (spriteRenderer is { } sr) startColor = sr.Color;
        var local = Transform.LocalPosition;
        // Home is stored in local coordinates before the move to DummyI; in the other order the
        // scattered mark would become the home.
        startPos = new Vector2(local.X, local.Y);
        if (DummyI != null) Transform.Position = DummyI.Position;
    }

    public override void drag()
    {
        base.drag();
        Log.Info("drag " + SceneObject.Name);
        z = HeldDepth;
        TintTo(Color.Lerp(startColor, Color.White, HeldTint), TintTime);
    }

    public override void drop()
    {
        base.drop();
        z = 0;
        TintTo(startColor, TintTime);
    }

    void TintTo(Color to, float time)
    {
        Tween.Cancel(Tint);
        if (spriteRenderer is { } sr) Tween.Color(Tint, () => sr.Color, c => sr.Color = c, to, time);
    }

    internal void Pulse(Color to)
    {
        Tween.Cancel(Tint);
        if (spriteRenderer is { } sr) PulseColour(sr, to, Tint);
    }

    /// <summary>
    /// Without an owner the renderer itself is the tween's key, as for the arrow's base, which has
    /// no Tint.
    /// </summary>
    internal static void PulseColour(SpriteRenderer sr, Color to, object? owner = null) =>
        Tween.Color(owner ?? sr, () => sr.Color, c => sr.Color = c, to, PulseTime).SetPingPong(1);

    protected override void FixedUpdate() => checkSnap();

    /// <summary>
    /// Runs from FixedUpdate even while the piece is held, so it snaps without being let go. An
    /// offset of (0.4, 0.4) is about 0.57 away and snaps; (0.5, 0.4) is about 0.64 away and
    /// doesn't.
    /// </summary>
    public void checkSnap()
    {
        if (!Enabled) return;
        var local = Transform.LocalPosition;
        if (Vector2.Distance(startPos, new Vector2(local.X, local.Y)) > Distance) return;
        Log.Info("snap " + SceneObject.Name);
        Transform.LocalPosition = new Vector3(startPos, local.Z);
        Singleton.Instance!.GetSound("snap").Play();
        // Has to come before the colour and z are set below: it resets z to 0 and starts a fade to
        // startColor, which the later TintTo cancels.
        drop();
        var color = (parent ?? Puzzle.Instance as MinutesPuzzle)?.SnapedColor ?? startColor;
        if (spriteRenderer is { } sr)
        {
            sr.Color = color;
            TintTo(color, SnapTintTime);
            if (newSprite != null) sr.Sprite = newSprite;
        }
        if (GetComponent<Collider2D>() is { } collider) collider.Enabled = false;
        GetComponent<Blink>()?.Play(0.8f, 10);
        // Later checkSnap calls return at once, so this piece is counted a single time.
        Enabled = false;
        z = 1;
        (Puzzle.Instance as MinutesPuzzle)?.ObjectSnapped();
    }
}
