/*
 * Controls which popup is on screen and reports the button pressed. The Show methods pick the
 * current panel, fill it and call Intro, which fades the dimmer in and slides the panel up; Outro
 * reverses this and schedules Hide. A caller subscribes to OnComplete, and a tap hands its result
 * to the subscribers and clears them. The permissions explainer is shown directly and takes no
 * part in this cycle.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// Hosts the in-game popups over a shared dimmer: shows one, relays its button taps to
/// <see cref="OnComplete"/> once, and plays the light-bulb reward.
/// </summary>
public class PopupManager : Behaviour
{
    public const string TAG = "[PopupManager]: ";
    public const float DimAlpha = 0.6f;

    public enum Result { OK = 0, Cancel = 1, Other = 2 }

    /// <summary>
    /// Keeps the instance with the running engine instead of in a static field, so each engine has
    /// its own manager.
    /// </summary>
    sealed class Slot { public PopupManager? Instance; }
    public static PopupManager? Instance
    {
        // A manager that has been destroyed is reported as null, even if the slot still refers to
        // it.
        get => GameEngine.Current.GetOrAdd<Slot>().Instance is { } p && p.Alive() ? p : null;
        private set => GameEngine.Current.GetOrAdd<Slot>().Instance = value;
    }

    public SceneObject ContainerI = null!;
    public Image NoClickI = null!;
    public PopupBase? curPopup;
    public SceneObject lightBulb = null!;
    public PopupPermissions popupPermissions = null!;
    public PopupMessage popupMessage = null!;
    public PopupDialog popupDialog = null!;
    public PopupPrivacy popupPrivacy = null!;
    public float timeTransition = 0.3f;

    /// <summary>Told of the next popup button tap; emptied after each tap and by <see cref="Hide"/>.</summary>
    public event Action<Result>? OnComplete;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// Brings all the panels to a hidden state without animation. CanvasManager.Start calls it
    /// after activating this object.
    /// </summary>
    public void Init()
    {
        Instance = this;
        popupPermissions.SceneObject.SetActive(false);
        popupMessage.Hide();
        popupDialog.Hide();
        popupPrivacy.Hide();
    }

    public void ShowPopupPrivacy(int page)
    {
        curPopup = popupPrivacy;
        popupPrivacy.SceneObject.SetActive(true);
        popupPrivacy.Show(page);
        Intro();
    }

    public void ShowPopupPersmissions()
    {
        Log.Info(TAG + "ShowPopupPersmissions");
        popupPermissions.Show();
    }

    /// <summary>
    /// The empty texts stand for buttons this panel does not have.
    /// </summary>
    public void ShowMessage(string title, string message, string btn1)
    {
        curPopup = popupMessage;
        ShowPopup(title, message, btn1, "", "");
    }

    public void ShowDialog(string title, string message, string btn1, string btn2, string btn3)
    {
        curPopup = popupDialog;
        ShowPopup(title, message, btn1, btn2, btn3);
    }

    public void ShowPopup(string title, string message, string btn1, string btn2, string btn3)
    {
        // The panel shown is the current one (the message panel's object is the one the original woke).
        curPopup ??= popupMessage;
        curPopup.SceneObject.SetActive(true);
        curPopup.Init(title, message, btn1, btn2, btn3);
        curPopup.Show();
        Intro();
    }

    public void Intro()
    {
        // The whole chain is activated before anything moves, since any of these objects may have
        // been switched off.
        NoClickI.SceneObject.SetActive(true);
        ContainerI.SetActive(true);
        SceneObject.SetActive(true);
        NoClickI.RaycastTarget = true;
        // Fading restarts from clear, and cancelling the earlier tween stops a fade-out in
        // progress from pulling the alpha back down.
        NoClickI.Color = VTColor.Alpha(NoClickI.Color, 0);
        Tween.Cancel(NoClickI);
        Tween.Alpha(NoClickI, () => NoClickI.Color.A, a => NoClickI.Color = VTColor.Alpha(NoClickI.Color, a), DimAlpha, timeTransition);
        curPopup?.Intro();
    }

    public void Outro()
    {
        Tween.Cancel(NoClickI);
        Tween.Alpha(NoClickI, () => NoClickI.Color.A, a => NoClickI.Color = VTColor.Alpha(NoClickI.Color, a), 0f, timeTransition);
        // Waits for the dimmer's fade, because hiding at once would cut off the slide-out.
        Tween.Delay(this, timeTransition, Hide);
        curPopup?.Outro();
    }

    /// <summary>
    /// Subscribers still waiting are dropped without being told. Taps pass through the dimmer again
    /// from here on, and the current panel is switched off.
    /// </summary>
    public void Hide()
    {
        Log.Info(TAG + " Hide");
        OnComplete = null;
        curPopup?.Outro();
        NoClickI.RaycastTarget = false;
        curPopup?.Hide();
    }

    public void Tap1()
    {
        Log.Info(TAG + "Tap1 " + (OnComplete?.ToString() ?? ""));
        // The event is emptied before the handlers run, so a second tap cannot report the same
        // popup twice. With no subscribers the tap just plays its sound and slides the panel out.
        if (OnComplete is { } subscribers)
        {
            OnComplete = null;
            subscribers(Result.OK);
            Hide();
        }
        Singleton.Instance!.PlayTapSound();
        Outro();
    }

    public void Tap2() => TapOther(Result.Cancel);

    public void Tap3() => TapOther(Result.Other);

    /// <summary>
    /// Shared by the second and third buttons, which differ in the result they report. Here the
    /// panel is hidden through Outro's delay.
    /// </summary>
    void TapOther(Result result)
    {
        if (OnComplete is { } subscribers)
        {
            OnComplete = null;
            subscribers(result);
        }
        Singleton.Instance!.PlayTapSound();
        Outro();
    }

    /// <summary>A centred row of bulbs pops in, then flies up off the screen.</summary>
    public void GetLightBulbs(int num)
    {
        Log.Info(TAG + "GetLightBulbs: " + num);
        // For 3 bulbs the x positions are -1, 0 and 1, and for 2 they are -0.5 and 0.5. Each bulb
        // starts 0.2 seconds after the one before, and its flight begins just as its 0.2-second
        // pop-in ends. With 3, the last leaves at 0.6 seconds and is gone at 2.1. A count of 0
        // makes no bulbs but still plays the sound.
        for (var k = 0; k < num; k++)
        {
            var bulb = SceneObject.Instantiate(lightBulb, Transform, false);
            bulb.SetActive(true);
            bulb.Transform.Position = new Vector3(k - (num - 1) * 0.5f, 0, 0);
            bulb.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(bulb, 1f, 0.2f).SetEase(Ease.OutBack).SetDelay(0.2f * k);
            var b = bulb;
            Tween.Move(bulb, new Vector3(0, 15, 0), 1.5f).SetEase(Ease.InBack).SetDelay(0.2f * (k + 1))
                .SetOnComplete(() => { if (b.Alive()) Destroy(b); });
            Tween.Scale(bulb, 0.5f, 1.5f).SetEase(Ease.InBack).SetDelay(0.2f * (k + 1));
        }
        Singleton.Instance!.PlaySound("unlock_hint");
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this manager, so a newer one that registered
        // in Awake keeps its place. The slot is read directly because the property would hide an
        // object that is no longer alive.
        if (GameEngine.Current.GetOrAdd<Slot>().Instance == this) Instance = null;
    }
}
