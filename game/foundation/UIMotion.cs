using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Slides a UI panel between its rest position and rest + <see cref="Offset"/>. The rest position is
/// taken at the first enabling, and the panel then waits out of view until <see cref="Intro"/>.
/// </summary>
public class MovingUI : Behaviour
{
    static readonly Vector2 NotTaken = new(-1000, -1000);

    public Vector2 Offset;
    public float Time = 0.5f;
    public bool ForceStartPos;
    public Vector2 StartPos = NotTaken;

    RectTransform Rect => RectTransform ?? throw new InvalidOperationException(SceneObject.Name + " needs a RectTransform to slide.");

    protected virtual bool Verbose => false;

    protected override void OnEnable()
    {
        if (Verbose) debug("OnEnable");
        if (StartPos != NotTaken) return;
        if (Verbose) Log.Info("DefineStartPos " + SceneObject.Name);
        SetDefPos();
        Rect.AnchoredPosition = StartPos + Offset;
    }

    public void SetDefPos() => StartPos = Rect.AnchoredPosition;

    // A panel sent out before it was ever enabled (a page's outro closing a popup never shown)
    // must keep its own rest position, not slide to the untaken marker and settle there.
    void TakeRestPosition()
    {
        if (StartPos == NotTaken) SetDefPos();
    }

    /// <summary>Slides in to the rest position; a time of 0 means <see cref="Time"/>.</summary>
    public void Intro(float time = 0, float delay = 0)
    {
        if (Verbose) Log.Info(SceneObject.Name + " Intro");
        SceneObject.SetActive(true);
        if (ForceStartPos) Rect.AnchoredPosition = StartPos + Offset;
        Tween.Cancel(SceneObject);
        Tween.MoveAnchored(SceneObject, StartPos, time == 0 ? Time : time).SetDelay(delay).SetEase(Ease.OutExpo);
    }

    /// <summary>Slides out to rest + <see cref="Offset"/>; the panel stays active.</summary>
    public void Outro(float time = 0, float delay = 0)
    {
        TakeRestPosition();
        Tween.Cancel(SceneObject);
        Tween.MoveAnchored(SceneObject, StartPos + Offset, time == 0 ? Time : time).SetDelay(delay).SetEase(Ease.InExpo);
    }

    public void debug(string evt)
    {
        Log.Info(evt + " anchoredPosition: " + (RectTransform?.AnchoredPosition.ToString() ?? "none"));
        Log.Info(evt + " position: " + Transform.Position);
    }
}

/// <summary>A <see cref="MovingUI"/> that logs its positions and slides.</summary>
public class MovingUI2 : MovingUI
{
    protected override bool Verbose => true;
    protected override void Awake() => debug("Awake");
    protected override void Start() => debug("Start");
}

/// <summary>A decaying random shake around the position taken when it wakes.</summary>
public class Shake : Behaviour
{
    public bool IsShaking, IsPaused;
    public Vector3 oldPos;
    public float amplitude, attenuation;
    public int directionX, directionY;

    protected override void Awake() => oldPos = Transform.Position;

    protected override void Update()
    {
        if (!IsShaking || IsPaused) return;
        if (amplitude <= 0.001f) { Stop(); return; }
        Transform.Position = oldPos + amplitude * new Vector3(directionX, directionY, 0);
        amplitude *= attenuation;
        DrawDirections();
    }

    // Half-open range: -1 or 0 on each axis, never +1.
    void DrawDirections()
    {
        var r = GameEngine.Current.Random;
        directionX = r.Range(-1, 1);
        directionY = r.Range(-1, 1);
    }

    public void Play(float pAmplitude, float pAttenuation)
    {
        Log.Info("oldPos: " + oldPos);
        IsShaking = true;
        Transform.Position = oldPos;
        amplitude = pAmplitude;
        attenuation = pAttenuation;
        DrawDirections();
    }

    public void Stop()
    {
        IsShaking = false;
        Transform.Position = oldPos;
    }

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;
}

public enum BlinkType { Scale = 0, PositionX = 1, PositionY = 2, Renderer = 3, Active = 4 }

/// <summary>Hides and restores its object num times within a time, ending visible.</summary>
public class Blink : Behaviour
{
    public BlinkType Type;
    public float curTime, interval;
    public int numTotalBlinks, numBlinks;
    public Color oldColor;
    public Vector3 oldPos, oldScale;
    public bool disabled;
    public bool firstPlay = true;

    // An Active blink switches its own object off, which stops its per-frame step; while it is
    // hidden that way the engine's update event keeps the count going.
    bool _tickingFromEngine;
    int _lastTickFrame = -1;

    protected override void Update() => Tick();

    void Tick()
    {
        var engine = GameEngine.Current;
        if (numTotalBlinks == 0 || _lastTickFrame == engine.Time.FrameCount) return;
        _lastTickFrame = engine.Time.FrameCount;
        curTime += engine.Time.DeltaTime;
        // A frame's worth of float rounding must not push a switch to the next frame.
        if (curTime < interval - 1e-5f) return;
        curTime -= interval;
        if (!disabled) Hide(); else Restore();
    }

    void Hide()
    {
        switch (Type)
        {
            case BlinkType.Scale: Transform.LocalScale = Vector3.Zero; break;
            case BlinkType.PositionX: Transform.Translate(-1000, 0, 0); break;
            case BlinkType.PositionY: Transform.Translate(0, -1000, 0); break;
            case BlinkType.Renderer: if (GetComponent<Renderer>() is { } r) r.MaterialColor = new Color(0, 0, 0, 0); break;
            case BlinkType.Active:
                TickFromEngine(true);
                SceneObject.SetActive(false);
                break;
        }
        disabled = true;
    }

    void Restore()
    {
        switch (Type)
        {
            case BlinkType.Scale: Transform.LocalScale = oldScale; break;
            case BlinkType.PositionX: Transform.Position = Transform.Position with { X = oldPos.X }; break;
            case BlinkType.PositionY: Transform.Position = Transform.Position with { Y = oldPos.Y }; break;
            case BlinkType.Renderer: if (GetComponent<Renderer>() is { } r) r.MaterialColor = oldColor; break;
            case BlinkType.Active:
                TickFromEngine(false);
                SceneObject.SetActive(true);
                break;
        }
        numBlinks++;
        disabled = false;
        if (numBlinks == numTotalBlinks) numTotalBlinks = 0;
    }

    void TickFromEngine(bool on)
    {
        if (on == _tickingFromEngine) return;
        _tickingFromEngine = on;
        if (on) GameEngine.Current.AfterUpdate += Tick;
        else GameEngine.Current.AfterUpdate -= Tick;
    }

    public void Play(float time, int num)
    {
        Stop();
        numTotalBlinks = num;
        numBlinks = 0;
        curTime = 0;
        interval = time / num / 2;
        if (firstPlay)
        {
            switch (Type)
            {
                case BlinkType.Scale: oldScale = Transform.LocalScale; break;
                case BlinkType.PositionX or BlinkType.PositionY: oldPos = Transform.Position; break;
                case BlinkType.Renderer: oldColor = GetComponent<Renderer>()?.MaterialColor ?? Color.White; break;
                case BlinkType.Active: SceneObject.SetActive(true); break;
            }
        }
        firstPlay = false;
    }

    public void Stop()
    {
        Log.Info("Stop");
        if (!firstPlay)
        {
            switch (Type)
            {
                case BlinkType.Scale: Transform.LocalScale = oldScale; break;
                case BlinkType.PositionX or BlinkType.PositionY: Transform.Position = oldPos; break;
                case BlinkType.Renderer: if (GetComponent<Renderer>() is { } r) r.MaterialColor = oldColor; break;
                case BlinkType.Active:
                    TickFromEngine(false);
                    SceneObject.SetActive(true);
                    break;
            }
        }
        numTotalBlinks = 0;
    }

    protected override void OnDestroy() => TickFromEngine(false);
}
