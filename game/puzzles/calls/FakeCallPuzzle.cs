/*
 * Runs the cycle of waiting, ringing, talking and hanging up around the key pad, and checks the
 * typed keys against the password. Init schedules the first call, startIncomingCall shows the
 * popup and rings, and the popup's controls then lead to AnwserIncomingCall or CloseIncomingCall,
 * the latter scheduling the next call. The cycle ends once the heart is unlocked, or when openBox
 * or Win cancels the waiting tween on this SceneObject. The device's volume and its HUD are
 * changed meanwhile; stop restores the volume and destroyed the HUD.
 */
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// A phone key pad whose keys 1, 2 and 3 sound do, re and mi; now and then a fake call takes the screen, and the
/// melody heard once it is answered is the sequence that unlocks the heart.
/// </summary>
public class FakeCallPuzzle : Puzzle
{
    public const string DefaultPassword = "111232";
    public const float TestModeDelay = 3f;
    /// <summary>Wait, on, off, on, off; repeated from the start until stopped.</summary>
    public static readonly long[] RingPattern = [0, 1000, 1000, 1000, 1000];
    static readonly string[] Notes = ["do", "re", "mi"];

    public FakeCallPopup? PopupAndroid6I;
    public FakeCallPopup? PopupIOS10I;
    public FakeCallPopup? curPopup;
    public SceneObject? NumPadI;
    public float DelayIncomingCall = 6f;
    public string input = "";
    public string password = DefaultPassword;
    public bool isCalling;
    /// <summary>
    /// Read before Init calls SetMinVolume, so it is the player's own level; stop goes back to it.
    /// </summary>
    public int prevVolume;
    /// <summary>
    /// Read after SetMinVolume(1). CloseIncomingCall goes back to this level, so a volume change
    /// made during a call does not outlast it.
    /// </summary>
    public int prevVolume2;

    static TS_Plugin Plugin => TS_Plugin.Instance!;
    static Singleton Game => Singleton.Instance!;

    public override void Init()
    {
        base.Init();
        // Has to come before startDelayIncomingCall, which reads the delay at the moment it
        // schedules.
        if (Game.Config.IsTestMode) DelayIncomingCall = TestModeDelay;
        prevVolume = Plugin.GetVolume();
        startDelayIncomingCall();
        SetNotesVolume(2f);
        PopupAndroid6I?.SceneObject.SetActive(false);
        PopupIOS10I?.SceneObject.SetActive(false);
        curPopup = VTDevice.IsIPhoneBuild ? PopupIOS10I : PopupAndroid6I;
        Plugin.HideVolumeHUD();
        Plugin.SetMinVolume(1);
        prevVolume2 = Plugin.GetVolume();
        if (OnPhoneNotTablet) Plugin.InitRingtone();
    }

    static bool OnPhoneNotTablet => VTDevice.IsMobile && !Plugin.IsTablet();
    /// <summary>
    /// Both playRingtone and stopRingtone branch on this, so the source that was started is the one
    /// stopped. Where it is false, the plugin's ringtone is used instead of the "opening" sound.
    /// </summary>
    static bool RingsWithGameSound => Plugin.IsTablet() || VTDevice.IsIPhoneBuild || VTDevice.IsEditor;

    static void SetNotesVolume(float v)
    {
        foreach (var n in Notes) Game.GetSound(n).volume = v;
    }

    public void startDelayIncomingCall()
    {
        // Drops a wait already running, so that no more than one call is pending.
        Tween.Cancel(SceneObject);
        Tween.Delay(SceneObject, DelayIncomingCall, startIncomingCall);
    }

    public void startIncomingCall()
    {
        // Returning without a new delay ends the cycle, as an unlocked heart needs no more calls.
        // A win popup in view merely postpones the call by another full delay.
        if (Heart.Instance is { IsLocked: false }) return;
        if (PuzzleManager.Instance?.PopupWinI is { IsShown: true })
        {
            startDelayIncomingCall();
            return;
        }
        NumPadI?.SetActive(false);
        curPopup?.Show();
        NumPadI?.SetActive(true);
        Plugin.StopVibrate();
        Plugin.Vibrate(RingPattern, 0);
        isCalling = true;
        playRingtone();
    }

    public void playRingtone()
    {
        Plugin.SetMinVolume(1);
        if (RingsWithGameSound)
        {
            var ring = Game.GetSound("opening");
            ring.loop = true;
            ring.Play();
        }
        else Plugin.PlayRingtone();
    }

    public void stopRingtone()
    {
        if (RingsWithGameSound) Game.GetSound("opening").Stop();
        else Plugin.StopRingtone();
    }

    public void destroyRingtone()
    {
        if (OnPhoneNotTablet) Plugin.DestroyRingtone();
    }

    public void setEarpiece(bool on)
    {
        if (VTDevice.IsMobile && !VTDevice.IsAndroid && !Plugin.IsTablet()) Plugin.SetEarPiece(on);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        // The vibration is renewed in each frame while isCalling holds, so answering and closing
        // both have to clear that flag to let it die away.
        if (VTDevice.IsIPhone && isCalling) Plugin.Vibrate(1000);
    }

    // The back key on the call screen ends the call and stays in the level.
    public override bool HandleBackKey()
    {
        if (curPopup == null || !curPopup.SceneObject.ActiveSelf) return false;
        CloseIncomingCall();
        return true;
    }

    public void AnwserIncomingCall()
    {
        curPopup?.Answer();
        Plugin.SetMinVolume(1);
        // The notes drop from 2 to 1 for the length of the call; CloseIncomingCall raises them
        // again for the pad.
        SetNotesVolume(1f);
        setEarpiece(true);
        Plugin.StopVibrate();
        isCalling = false;
        stopRingtone();
    }

    public void CloseIncomingCall()
    {
        Log.Info("Close");
        Plugin.StopVibrate();
        Plugin.HideVolumeHUD();
        Plugin.SetVolume(prevVolume2);
        setEarpiece(false);
        curPopup?.Close();
        curPopup?.SceneObject.SetActive(false);
        NumPadI?.SetActive(true);
        startDelayIncomingCall();
        SetNotesVolume(2f);
        isCalling = false;
        stopRingtone();
    }

    public void Dial(string n)
    {
        input += n;
        // Looks for the password anywhere in what was typed, so earlier mistakes need no clearing:
        // with the password 111232, typing 1111232 matches from its second key on.
        if (input.Contains(password, StringComparison.Ordinal)) Heart.Instance?.Unlock();
    }

    public override void openBox()
    {
        base.openBox();
        Tween.Cancel(SceneObject);
    }

    public override void Win()
    {
        Tween.Cancel(SceneObject);
        base.Win();
    }

    public override void Quit() => base.Quit();

    public override void stop()
    {
        base.stop();
        Plugin.StopVibrate();
        destroyRingtone();
        setEarpiece(false);
        Plugin.SetVolume(prevVolume);
        stopRingtone();
    }

    public override void destroyed()
    {
        base.destroyed();
        Plugin.ShowVolumeHUD();
    }
}
