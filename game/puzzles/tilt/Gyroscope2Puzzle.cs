using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>A sun that the phone's tilt moves about the sky; tapping the sun wins, the heart drawn over it is only a picture.</summary>
public class Gyroscope2Puzzle : Puzzle
{
    public SceneObject? SunI;
    public float DistanceY = -1f;
    public Vector2 Speed = new(6f, 16f);
    public float Smooth = 10f;
    public SceneObject? LensFlareI;
    public SceneObject? GuiHeartI;
    public Typewriter? TextHelp;
    public float HintDelay = 5f;
    public Vector2 pos;
    public Vector2 newPos;

    public override void Init()
    {
        base.Init();
        SunI?.Transform.Translate(0f, 20f, 0f);
        if (PuzzleManager.Instance?.TextTitleI is { } title) title.Color = Color.White;
        GuiHeartI?.SetActive(false);
        Tween.Delay(SceneObject, HintDelay, showHintFeedback);
        if (Sensors.Motion is { } m) m.GyroEnabled = true;
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        GuiHeartI?.SetActive(true);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (SunI == null) return;
        var a = Sensors.Acceleration;
        pos.X = -(a.X * Speed.X);
        pos.Y = DistanceY - Speed.Y * (a.Z - 1f);
        var at = SunI.Transform.Position;
        newPos = new Vector2((pos.X - at.X) / Smooth, (pos.Y - at.Y) / Smooth);
        SunI.Transform.Translate(newPos.X, newPos.Y, 0f);
        if (GuiHeartI?.GetComponent<Gyroscope2Gui>() is { } gui && Camera.Main is { } cam)
        {
            var s = cam.WorldToScreenPoint(SunI.Transform.Position);
            var screen = GameEngine.Current.Screen;
            gui.SetPosition(new Vector2(s.X / screen.Width, s.Y / screen.Height));
        }
    }

    public void showHintFeedback()
    {
        PuzzleManager.Instance?.FeedbackHintI?.SetActive(true);
        TextHelp?.Play(Localization.KeyValue("tuto_puzzle4"));
    }

    public override void Win()
    {
        base.Win();
        Tween.Cancel(SceneObject);
        if (LensFlareI != null) Tween.MoveLocalZ(LensFlareI, -100f, 0.3f);
        if (GuiHeartI != null) Tween.Scale(GuiHeartI, 0f, 0.3f);
        TextHelp?.SceneObject.SetActive(false);
    }

    public override void Quit()
    {
        base.Quit();
        GuiHeartI?.SetActive(false);
        LensFlareI?.SetActive(false);
    }

    public override void stop()
    {
        base.stop();
        PuzzleManager.Instance?.FeedbackHintI?.SetActive(false);
    }

    public override void PopupHintShown()
    {
        base.PopupHintShown();
        PuzzleManager.Instance?.FeedbackHintI?.SetActive(false);
    }
}

/// <summary>The sun: pressed while the riddle runs, it wins.</summary>
public class Gyroscope2Sun : Behaviour
{
    protected override void OnMouseDown()
    {
        if (Puzzle.Instance is not { IsInGame: true, IsPaused: false } puzzle) return;
        Enabled = false;
        puzzle.Win();
    }
}

/// <summary>A picture kept at a point of the screen (fractions of its width and height), drawn only while the riddle runs.</summary>
public class Gyroscope2Gui : ScreenCoordinates
{
    protected override void Awake() => SceneObject.AddComponent<VisibleWhilePlaying>().NeedsRiddle = true;
}

/// <summary>The sun's flare, switched off while the riddle is paused.</summary>
public class Gyroscope2LensFlare : PluggedLensFlare { }
