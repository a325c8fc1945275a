/*
 * Runs a riddle in which a signal is played as light, sound or both and the answer is typed. A tap
 * on TorchPlayButton calls TapPlay, which restarts the animator and locks the button. The
 * animation then signals TorchAnim, which hands each short or long beat to the puzzle. A flash
 * puts itself out through a delayed call on SceneObject, so cancelling that object's tweens has to
 * go with a flashlightOff. The lock lasts until EndPlaying, reached from the animation's Stop
 * signal or from stop().
 */
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>A play button spells a number in Morse code with the torch (and beeps); the digit is the answer.</summary>
public class TorchPuzzle : Puzzle
{
    public const string Code = "6", Word = "six", PlayState = "Torch";

    public TextLabel? HelpI;
    public TorchPlayButton? btnPlay;
    /// <summary>
    /// The two beep times are the seconds the torch stays lit; a long beat lasts three short ones
    /// (0.6 against 0.2), the Morse proportion.
    /// </summary>
    public float ShortBeepTime = 0.2f, LongBeepTime = 0.6f, DelayBetweenBeeps = 0.25f, DelayBetweenCodes = 0.6f;
    public bool hasTorch;
    public bool isFlashlightOn;
    public bool isPlaying;

    static TS_Plugin Plugin => TS_Plugin.Instance!;
    Animator? PlayAnimator => btnPlay?.GetComponent<Animator>();

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
        if (HelpI != null) HelpI.Text = "";
        // Without a flash on Android or a torch on an iPhone, hasTorch stays false and the beats
        // are heard instead of seen.
        if (AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_CAMERA_FLASH))
        {
            Plugin.InitTorch();
            hasTorch = true;
        }
        else if (VTDevice.IsIPhone) hasTorch = Plugin.HasTorch();
        if (PlayAnimator is { } a) a.Enabled = false;
        Log.Info("hasTorch: " + hasTorch);
    }

    public void TapPlay()
    {
        if (isPlaying) return;
        // Drops the switch-off still pending from an earlier flash, which could cut a new flash
        // short. The torch is then put out directly, because the call that would have done it is
        // gone.
        Tween.Cancel(SceneObject);
        if (hasTorch) Plugin.InitTorch();
        flashlightOff();
        if (PlayAnimator is { } a)
        {
            a.Enabled = true;
            a.Play(PlayState, -1, 0f);
        }
        isPlaying = true;
        if (btnPlay != null) btnPlay.Interactable = false;
    }

    public void ShortBeep() => Beep("shortbeep", ShortBeepTime);
    public void LongBeep() => Beep("longbeep", LongBeepTime);

    void Beep(string sound, float time)
    {
        // No torch gives sound alone, Android with a torch gives both, and another device with a
        // torch flashes silently.
        if (!hasTorch || VTDevice.IsAndroid) Singleton.Instance!.PlaySound(sound);
        if (hasTorch) flashlightOn(time);
    }

    public void EndPlaying()
    {
        if (btnPlay != null) btnPlay.Interactable = true;
        isPlaying = false;
        if (PlayAnimator is { } a) a.Enabled = false;
    }

    public void flashlightOn(float time)
    {
        Plugin.ActiveTorch();
        isFlashlightOn = true;
        Tween.Delay(SceneObject, time, flashlightOff);
    }

    public void flashlightOff()
    {
        Plugin.DeactiveTorch();
        isFlashlightOn = false;
    }

    public void releaseFlashlight()
    {
        flashlightOff();
        Log.Info("[Flashlight] release flashlight");
    }

    public override void verifCode()
    {
        base.verifCode();
        // The typed word is not the code: it shows the hint and plays a sound, leaving the digit
        // still to be entered.
        if (submitedCode != Word) return;
        if (HelpI != null) HelpI.Text = Localization.KeyValue("torch_help");
        Singleton.Instance!.PlaySound("bonus");
    }

    public override void openBox()
    {
        base.openBox();
        HelpI?.SceneObject.SetActive(false);
    }

    // Replaces the base's pause handling, so no back-too-fast record is made here.
    protected override void OnApplicationPause(bool paused)
    {
        Log.Info(TAG + " OnApplicationPause: " + paused);
        if (!paused) return;
        flashlightOff();
        releaseFlashlight();
    }

    public override void stop()
    {
        base.stop();
        // The message would go on flashing after the riddle is over, with no delayed call left to put the torch out.
        if (isPlaying) EndPlaying();
        Log.Info("isFlashlightOn: " + isFlashlightOn);
        // Comes after EndPlaying, since an animator still running could signal another beat and
        // light the torch again.
        flashlightOff();
        if (hasTorch) releaseFlashlight();
    }
}

/// <summary>On the play button, beside its animator: the "Torch" animation's signals reach the riddle here.</summary>
public class TorchAnim : Behaviour
{
    public TorchPuzzle? torchPuzzle;

    public void Short() => torchPuzzle?.ShortBeep();
    public void Long() => torchPuzzle?.LongBeep();
    public void Stop() => torchPuzzle?.EndPlaying();
}

/// <summary>The round play button, drawn in the riddle's world; dimmed and deaf while not interactable.</summary>
public class TorchPlayButton : Behaviour
{
    public bool Interactable = true;
    public TorchPuzzle? torchPuzzle;
    public SpriteRenderer? Face;
    public Color Normal = Color.White, Pressed = new(0.85f, 0.85f, 0.85f, 1f), Disabled = new(1f, 1f, 1f, 0.45f);
    bool _down;

    protected override void Update()
    {
        if (Face != null) Face.Color = !Interactable ? Disabled : _down ? Pressed : Normal;
    }

    /// <summary>
    /// A press that starts while the button is locked does not show as pressed, even if the button
    /// unlocks before the release.
    /// </summary>
    protected override void OnMouseDown() => _down = Interactable;
    protected override void OnMouseUp() => _down = false;

    protected override void OnMouseUpAsButton()
    {
        if (Interactable) torchPuzzle?.TapPlay();
    }
}
