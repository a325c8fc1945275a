using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>Fingers over the flute's holes and a breath into the microphone carry the heart up the flute.</summary>
public class FlutePuzzle : Puzzle
{
    public const float MicrophoneDelay = 1f, SnapDistance = 0.5f;
    public static readonly Vector3 TabletAngles = new(0, 0, 180), TabletPosition = new(0, 7, 0);

    /// <summary>Heart step per unit of loudness, world units a frame.</summary>
    public float CoefSpeed = 0.01f;
    /// <summary>Greatest heart step, world units a frame.</summary>
    public float SpeedMax = 0.06f;

    public SceneObject? FluteI;
    public CircleCollider2D? Hole1I, Hole2I, Hole3I;
    public ParticleSystem? Part1I, Part2I, Part3I, PartFinalI;
    public Transform? FinalPos;
    public SceneObject? AndroidI, IOSI;
    /// <summary>The two-hole flute: its middle hole counts as covered.</summary>
    public bool use2Holes;

    public override void Init()
    {
        base.Init();
        Tween.Delay(SceneObject, MicrophoneDelay, initMicrophone);
        if (TS_Plugin.Instance!.IsTablet() && FluteI != null)
        {
            FluteI.Transform.EulerAngles = TabletAngles;
            FluteI.Transform.Position = TabletPosition;
        }
        // Read through a property: the build constant would make the other build's branch dead code.
        if (AndroidBuild)
        {
            use2Holes = true;
            AndroidI?.SetActive(true);
            IOSI?.SetActive(false);
        }
        else
        {
            AndroidI?.SetActive(false);
            IOSI?.SetActive(true);
        }
    }

    static bool AndroidBuild => VTDevice.IsAndroidBuild;

    public override void enterFrame()
    {
        base.enterFrame();
        var heart = Heart.Instance;
        if (heart == null) return;
        if (!heart.IsLocked)
        {
            setRateOverTime(PartFinalI, 0);
            return;
        }
        // Calibration gets no samples here, so any sound under the loudest heard counts as blowing.
        if (!isMicrophoneActivated) return;
        updateMicrophone();

        bool hole1 = false, hole2 = false, hole3 = false;
        foreach (var touch in Input.Touches)
        {
            if (isTouching(touch.Position, Hole1I)) hole1 = true;
            else if (isTouching(touch.Position, Hole2I)) hole2 = true;
            else if (isTouching(touch.Position, Hole3I)) hole3 = true;
        }
        Log.Info(hole1 + " " + hole2 + " " + hole3);

        setHole(Part1I, hole1);
        setHole(Part3I, hole3);
        if (use2Holes)
        {
            hole2 = true;
            setHole(Part2I, true);
        }
        else setHole(Part2I, hole2);

        if (!(hole1 && hole2 && hole3))
        {
            setRateOverTime(PartFinalI, 0);
            return;
        }
        if (isBlowing)
        {
            var step = Math.Min(curVolume * CoefSpeed, SpeedMax) * Time.TimeScale;
            heart.Transform.Position += heart.Transform.Up * step;
            if (FinalPos != null && Vector2.Distance(XY(heart.Transform.Position), XY(FinalPos.Position)) < SnapDistance)
            {
                heart.Transform.LocalScale = Vector3.One;
                heart.Transform.Position = FinalPos.Position;
                heart.Unlock();
            }
        }
        setRateOverTime(PartFinalI, curVolume);
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>A covered hole lets no air out; an open one lets out as much as the breath is loud.</summary>
    public void setHole(ParticleSystem? emitter, bool isObstructed) => setRateOverTime(emitter, isObstructed ? 0 : curVolume);

    /// <summary>Whether a finger at a screen point lies on the hole.</summary>
    public bool isTouching(Vector2 screenPosition, CircleCollider2D? hole)
    {
        if (hole == null || Camera.Main is not { } cam) return false;
        var world = cam.ScreenToWorldPoint(new Vector3(screenPosition, 0));
        return Vector2.Distance(XY(world), XY(hole.Transform.Position)) <= hole.Radius;
    }

    /// <summary>The puffs follow the breath's loudness in size, whatever their rate.</summary>
    public void setRateOverTime(ParticleSystem? emitter, float value)
    {
        if (emitter == null) return;
        emitter.EmissionRateOverTime = value;
        var v = Math.Min(curVolume / 50f, 1f);
        emitter.StartSize = GameEngine.Current.Random.Range(0.5f * v, 1.5f * v);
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
