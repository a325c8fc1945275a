/*
 * Runs a scrolling maze that is joined point by point and then waits for a trip to the Home
 * screen. Init joins the first point; enterFrame then stretches the open segment to the finger and
 * calls snap when the next point is in reach. Meanwhile focus, pause and iOS notices add tokens to
 * the trail, and a resume compares it with CorrectEvents. A match counts only once the last point
 * is joined and while the heart is locked; RunSignal then walks Line backwards and its final delay
 * unlocks the heart.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// A maze joined point by point with one finger; once joined, leaving the game with the Home button and
/// coming back sends a signal back along the line into the heart.
/// </summary>
public class Home2Puzzle : Puzzle
{
    public const float CircleGrowth = 2f, CircleTime = 0.5f, ScrollTime = 2f, PointHeight = 2f;
    public const float SignalFirstLeg = 1f, MazeRestY = -1f, FeedbackScale = 2f, FeedbackTime = 1.5f;

    public Template? CircleTemplate;
    /// <summary>One segment: a sprite one world unit long along its local x axis from its pivot.</summary>
    public Template? LineTemplate;
    public SceneObject? MazeI;
    public SceneObject? FirstPointI;
    public SceneObject? LineEndI;
    public SceneObject? SignalI;
    public SceneObject? HaloI;
    public SceneObject? CircleFeedbackI;
    public Color ColorDone = Color.White;
    public List<string> CorrectEvents = new();
    /// <summary>The points still to join, in order; each has a circle collider whose radius is its catch distance.</summary>
    public List<SceneObject> AllPoints = new();
    /// <summary>
    /// Holds two entries per joined point, segment then circle, both at that point's place in the
    /// maze; RunSignal reads the list from its end.
    /// </summary>
    public List<SceneObject> Line = new();
    public SceneObject? curPoint;
    public SceneObject? curLine;
    public float startY;
    public bool isLinked, isDragged, isHomePressed;
    public float delayAnim = 0.1f;

    [NonCopied] readonly LifecycleTrail _trail = new();
    [NonCopied] readonly IosAppEvents _ios = new();

    public string curEvents { get => _trail.Events; set => _trail.Events = value; }
    public bool isScreenOn { get => _trail.IsScreenOn; set => _trail.IsScreenOn = value; }

    static void Play(string sound) => Singleton.Instance!.GetSound(sound).Play();

    public override void Init()
    {
        base.Init();
        Heart.Instance?.Lock();
        HaloI?.SetActive(false);
        if (MazeI != null) startY = MazeI.Transform.Position.Y;
        // Runs after startY is set, because snap uses it for the scroll target. Snap takes
        // curPoint from AllPoints[0] but removes its argument, so FirstPointI has to be the head
        // of that list.
        if (FirstPointI != null) snap(FirstPointI);
        curLine?.SetActive(false);
        if (CircleFeedbackI != null) CircleFeedbackI.Transform.LocalScale = Vector3.Zero;
        if (VTDevice.IsIPhone) _ios.Subscribe(TAG, OnIosEvent, OnLockScreenDetected);
    }

    public void snap(SceneObject point)
    {
        // Here curPoint is still the previous point, so the finished segment ends on the new
        // point's centre, not at the finger. After the next assignment its length would be 0.
        if (curLine != null) stretchLine(XY(point.Transform.Position));
        curPoint = AllPoints.Count > 0 ? AllPoints[0] : point;
        AllPoints.Remove(point);
        addLine(curPoint.Transform.Position);
        stretchLine(GetMousePosition2D());
        Play("snap");
        if (MazeI == null) return;
        Tween.Cancel(MazeI);
        // Brings the joined point to PointHeight above startY: with startY 0 and a local Y of 0.5
        // the maze goes to 1.5, which puts the point at 2.
        Tween.MoveY(MazeI, startY - point.Transform.LocalPosition.Y + PointHeight, ScrollTime).SetEase(Ease.Linear);
    }

    public void addLine(Vector3 at)
    {
        if (LineTemplate == null || CircleTemplate == null || MazeI == null) return;
        curLine = SceneObject.Instantiate(LineTemplate, MazeI.Transform);
        curLine.Transform.Position = at;
        var circle = SceneObject.Instantiate(CircleTemplate, MazeI.Transform);
        circle.Transform.Position = at;
        var own = circle.Transform.LocalScale;
        circle.Transform.LocalScale = new Vector3(CircleGrowth);
        Tween.Scale(circle, own, CircleTime).SetEase(Ease.InCirc);
        Line.Add(curLine);
        Line.Add(circle);
    }

    /// <summary>
    /// The segment is one unit long, so its x scale is the distance, and the angle is converted to
    /// degrees. From (0, 0) to (3, 4) gives scale 5 and about 53.13 degrees.
    /// </summary>
    public void stretchLine(Vector2 p)
    {
        if (curLine == null || curPoint == null) return;
        var c = XY(curPoint.Transform.Position);
        curLine.Transform.LocalScale = new Vector3(Vector2.Distance(c, p), 1, 1);
        curLine.Transform.EulerAngles = new Vector3(0, 0, MathF.Atan2(p.Y - c.Y, p.X - c.X) * 57.29578f);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (isLinked) return;
        if (Input.GetMouseButtonDown(0))
        {
            isDragged = true;
            curLine?.SetActive(true);
        }
        if (Input.GetMouseButtonUp(0))
        {
            // Lifting the finger hides only the open segment. Joined points stay joined, and the
            // next press resumes from curPoint wherever it lands.
            isDragged = false;
            curLine?.SetActive(false);
        }
        if (!isDragged || AllPoints.Count == 0) return;
        var p = GetMousePosition2D();
        stretchLine(p);
        var next = AllPoints[0];
        var radius = next.GetComponent<CircleCollider2D>()?.Radius ?? 0f;
        if (Vector2.Distance(p, XY(next.Transform.Position)) > radius) return;
        snap(next);
        if (AllPoints.Count > 0) return;
        isLinked = true;
        // Snap has opened one more segment at the last point; it leads nowhere, so it is hidden,
        // but it stays in Line.
        curLine?.SetActive(false);
        if (LineEndI?.GetComponent<SpriteRenderer>() is { } end) end.Color = ColorDone;
        Play("bonus");
        HaloI?.SetActive(true);
    }

    // ---- the trail: replaces the base handling of focus and pause ----

    protected override void OnApplicationFocus(bool focused)
    {
        _trail.Focus(focused);
        Log.Info(TAG + " events: " + curEvents);
    }

    protected override void OnApplicationPause(bool paused)
    {
        _trail.Pause(paused);
        Log.Info(TAG + " events: " + curEvents);
        if (paused) return;
        // Comes after Pause has recorded its token, so a lock noticed earlier can still put
        // "soff," into this trail, while the next one starts with the screen on.
        isScreenOn = true;
        checkIfHomeButtonPressed();
    }

    void OnIosEvent(IosAppEvent e)
    {
        // Leaving for good is no Home press.
        if (e == IosAppEvent.WillTerminate) return;
        curEvents += LifecycleTrail.TokenOf(e);
        if (e == IosAppEvent.DidBecomeActive) checkIfHomeButtonPressed();
    }

    public void OnLockScreenDetected()
    {
        Log.Info(TAG + " OnLockScreenDetected");
        isScreenOn = false;
    }

    /// <summary>
    /// Compares the whole trail, so one extra token fails, and empties it either way. After
    /// "ff,pt,pf," matches, a focus regained adds "ft,", so the next trip reads "ft,ff,pt,pf,".
    /// </summary>
    public void checkIfHomeButtonPressed()
    {
        Log.Info("Final event: " + curEvents);
        if (CorrectEvents.Contains(curEvents)) homeButtonPressed();
        else Log.Info("Wrong Event Focus");
        curEvents = "";
    }

    public void homeButtonPressed()
    {
        var heart = Heart.Instance;
        Log.Info("-------- Home button pressed!!!");
        Log.Info(TAG + " isHomePressed: " + isHomePressed + " isLinked: " + isLinked + " points left: " + AllPoints.Count
            + " heart locked: " + (heart?.IsLocked ?? false));
        if (isHomePressed) return;
        if (!isLinked || AllPoints.Count > 0 || heart is not { IsLocked: true })
        {
            Log.Info("Can't start anim");
            return;
        }
        isHomePressed = true;
        Play("electricity");
        if (SignalI != null && MazeI != null) RunSignal(SignalI, MazeI, heart);
        Play("bonus");
        Play("home");
        if (CircleFeedbackI != null)
        {
            Tween.Scale(CircleFeedbackI, FeedbackScale, FeedbackTime).SetEase(Ease.OutExpo);
            if (CircleFeedbackI.GetComponent<SpriteRenderer>() is { } ring)
                Tween.Alpha(CircleFeedbackI, () => ring.Color.A, a => ring.Color = VTColor.Alpha(ring.Color, a), 0f, FeedbackTime).SetEase(Ease.OutExpo);
        }
    }

    // Back over every segment and circle to the first point, then into the heart.
    void RunSignal(SceneObject signal, SceneObject maze, Heart heart)
    {
        signal.SetActive(true);
        // The signal keeps its world place but becomes a child of the maze, so the local positions
        // in Line stay valid targets while the maze scrolls.
        signal.Transform.SetParent(maze.Transform, true);
        HaloI?.GetComponentInChildren<ParticleSystem>()?.Stop();
        var n = Line.Count;
        var d = delayAnim;
        if (n > 0) Tween.MoveLocal(signal, Line[n - 1].Transform.LocalPosition, SignalFirstLeg);
        // Segment and circle share a place, so the signal rests for one hop at each point. With 7
        // points n is 14; at d 0.1 the hops run from 1 s to 2.4 s, the maze stops at 2.5 s, and
        // the signal reaches the heart at 2.6 s, when unlockHeart is due.
        for (var k = 0; k < n; k++)
            Tween.MoveLocal(signal, Line[n - 1 - k].Transform.LocalPosition, d).SetDelay(SignalFirstLeg + k * d).SetEase(Ease.Linear);
        Tween.Cancel(maze);
        Tween.MoveY(maze, MazeRestY, SignalFirstLeg + (n + 1) * d).SetEase(Ease.InOutQuad);
        Tween.Move(signal, heart.Transform.Position, d).SetDelay(SignalFirstLeg + (n + 1) * d).SetEase(Ease.Linear);
        Tween.Delay(SceneObject, SignalFirstLeg + (n + 2) * d, unlockHeart);
    }

    public void unlockHeart()
    {
        SignalI?.GetComponentInChildren<ParticleSystem>()?.Stop();
        Heart.Instance?.Unlock();
    }

    public override void onQuitButtonTap()
    {
        base.onQuitButtonTap();
        foreach (var o in Line) o.SetActive(false);
    }

    public override void stop()
    {
        base.stop();
        // Does nothing where Init did not subscribe; otherwise it drops the handlers through which
        // the plugin's static events hold this riddle.
        _ios.Unsubscribe();
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}
