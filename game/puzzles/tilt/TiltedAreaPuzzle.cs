using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>
/// A game area seen in perspective, tilted toward the viewer by the phone's forward tilt, with a bar
/// turned to stay level with the ground. It counts as active while it faces the camera closely enough.
/// </summary>
public abstract class TiltedAreaPuzzle : Puzzle
{
    public SceneObject? BarI;
    public SceneObject? GameAreaI;
    public SceneObject? HelpI;
    public TextLabel? TextHelp;
    public float coefSpeedRotation = 12f;
    public float ScaleGameArea = 1f;
    public float FieldOfView = 12.1f;
    public float MinAngle = 10f;
    public float MinRotation = 30f;
    public float curCoefRotX = -1f;
    public bool IsActive;
    public Vector3 acceleration;

    /// <summary>Beyond this |z| reading the phone lies too flat to say which way is down.</summary>
    protected virtual float FlatLimit => 0.9f;
    protected virtual float BarTurnTime => 0.3f;
    protected virtual float CameraFieldOfView => FieldOfView;

    public override void Init()
    {
        base.Init();
        SceneObject.SetActive(false);
        Log.Info("test");
        HelpI?.SetActive(false);
        if (TextHelp != null) TextHelp.Text = Localization.KeyValue("tuto_puzzle2");
    }

    public override void onTransitionInEnded() => setup();

    public virtual void setup()
    {
        SceneObject.SetActive(true);
        if (Camera.Main is { } cam)
        {
            cam.Orthographic = false;
            cam.FieldOfView = CameraFieldOfView;
        }
        if (GameAreaI != null) GameAreaI.Transform.LocalScale = new Vector3(ScaleGameArea);
        TurnHeaderUpsideDown();
    }

    static void TurnHeaderUpsideDown()
    {
        var host = PuzzleManager.Instance;
        if (host?.TextTitleI?.SceneObject is { } title)
        {
            Tween.Cancel(title);
            Tween.RotateZ(title, 180f, 3f).SetEase(Ease.InOutExpo);
        }
        if (host?.HintButtonI is { } hint)
        {
            Tween.Cancel(hint);
            Tween.RotateZ(hint, 180f, 3f).SetEase(Ease.InOutExpo).SetDelay(0.5f);
        }
    }

    /// <summary>The heart waits out of sight until something frees it.</summary>
    protected static void HideHeart()
    {
        Heart.Instance?.Hide();
        Heart.Instance?.SetRaduis(1f);
    }

    /// <summary>Lays the area back as far as it goes; the filter brings it up from there.</summary>
    protected void LayAreaBack()
    {
        if (GameAreaI != null) GameAreaI.Transform.LocalEulerAngles = new Vector3(90f - MinAngle, 0f, 0f);
    }

    /// <summary>Reads the phone, tilts the area and tells whether it now faces the camera.</summary>
    protected bool TiltArea()
    {
        acceleration = Sensors.Acceleration;
        moveGameArea();
        var e = MathF.Abs(GameAreaI?.Transform.LocalEulerAngles.X ?? 0f);
        IsActive = !(MinRotation <= e && e <= 360f - MinRotation);
        return IsActive;
    }

    public virtual void moveGameArea()
    {
        var t = MathF.Min(acceleration.Z, 0f);
        curCoefRotX += (t - curCoefRotX) / coefSpeedRotation;
        if (GameAreaI != null) GameAreaI.Transform.LocalEulerAngles = new Vector3(-AreaTilt, 0f, 0f);
    }

    protected float AreaTilt => MinAngle + (90f - MinAngle) * curCoefRotX;

    public void moveBar()
    {
        if (BarI == null) return;
        if (acceleration.Z < -FlatLimit || acceleration.Z > FlatLimit) return;
        var angle = MathF.Atan2(acceleration.Y, acceleration.X) * 180f / MathF.PI + 90f;
        Tween.Cancel(BarI);
        // A turn restarted every frame advances one frame's share of its time each frame; done here so
        // it steps this very frame, and the short way round (the angle reads 0..360, atan2 gives -90..270).
        var from = BarI.Transform.LocalEulerAngles.Z;
        var share = MathF.Min(1f, Time.DeltaTime / BarTurnTime);
        BarI.Transform.LocalEulerAngles = new Vector3(0f, 0f, from + Mathf.DeltaAngle(from, angle) * share);
    }

    public override void Win() => base.Win();

    public override void stop()
    {
        base.stop();
        SceneObject.SetActive(false);
    }

    protected static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The tilted area and bar with nothing to play: the answer is typed.</summary>
public class ReversePuzzle : TiltedAreaPuzzle
{
    protected override float FlatLimit => 0.95f;
    protected override float BarTurnTime => 0.2f;

    public override void setup()
    {
        base.setup();
        Log.Info("limitX " + F(0f));
        HideHeart();
        LayAreaBack();
        PuzzleManager.Instance?.SaveScreenshot(true);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (TiltArea()) moveBar();
    }

    public override void moveGameArea()
    {
        base.moveGameArea();
        Log.Info("rotX: " + F(AreaTilt) + " " + F(curCoefRotX) + " " + F(coefSpeedRotation) + " " + F(MinAngle));
    }
}
