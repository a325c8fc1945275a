/*
 * Flies the rate button to the last item of the level grid and asks for a store review. Intro
 * blocks tapping, looks up the origin and moves there after a delay; endIntro unblocks it on
 * arrival, and Outro drops the button below the origin stored last. The positive dialog answer
 * stores the running app version in the preferences, which checkAlreayRated compares to grey the
 * star.
 */
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>The rate button of the level list: opens the review dialog; its star greys once this version was rated.</summary>
public class BtnRate : Behaviour
{
    /// <summary>
    /// Held by the engine instead of a static field, so each GameEngine has its own current button.
    /// </summary>
    sealed class Slot { public BtnRate? Instance; }
    /// <summary>
    /// Null before Awake has run and once the stored button is no longer alive.
    /// </summary>
    public static BtnRate? Instance => GameEngine.Current.GetOrAdd<Slot>().Instance is { } b && b.Alive() ? b : null;

    public Image? star;
    public bool IsCentered;
    public Transform? Origin;
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 1f);

    protected override void Awake() => GameEngine.Current.GetOrAdd<Slot>().Instance = this;

    static string AppVersion => GameEngine.Current.GetOrAdd<PlatformInfo>().AppVersion;

    /// <summary>
    /// OutroDrop counts in local units: from an origin at local Y -300 the button ends at -2500.
    /// </summary>
    public const float IntroTime = 0.45f, OutroTime = 0.3f, OutroDrop = 2200f;

    Button? UiButton => GetComponent<Button>();

    void SetTappable(bool on)
    {
        if (UiButton is { } b) b.Interactable = on;
    }

    /// <summary>Anchors the button on the grid's slot after the last level.</summary>
    public void GetOrigin()
    {
        // Overwrites the old origin even with null, when there is no list or no last puzzle; Intro
        // and Outro then move nothing.
        Origin = LevelSelection.Instance?.GetLastPuzzle()?.Transform;
        if (Origin != null) Log.Info("Origin.y " + Origin.Position.Y);
    }

    public void Intro(float delay)
    {
        Tween.Cancel(SceneObject);
        SetTappable(false);
        GetOrigin();
        if (Origin == null) return;
        var anchor = Origin;
        Log.Info("Pos last item : " + anchor.SceneObject.Name + " " + anchor.LocalPosition + " "
            + ((anchor as RectTransform)?.AnchoredPosition.ToString() ?? anchor.LocalPosition.ToString()));
        Tween.Delay(SceneObject, delay, () =>
        {
            // Read when the delay ends, not when Intro is called, so the target follows an item
            // that has moved meanwhile.
            var target = anchor.Position;
            if (IsCentered) target.X = 0;
            // A nudge of 3 canvas units, not 3 world units (a whole tile here, which pushed it under the banner).
            if (anchor.LocalPosition.X > -120) target.Y -= 3 * anchor.LossyScale.Y;
            Tween.Move(SceneObject, target, IntroTime).SetEase(Ease.OutExpo).SetOnComplete(endIntro);
        });
    }

    public void endIntro() => SetTappable(true);

    public void hide()
    {
        SetTappable(false);
        Transform.LocalScale = System.Numerics.Vector3.Zero;
    }

    public void show()
    {
        SetTappable(true);
        Transform.LocalScale = System.Numerics.Vector3.One;
    }

    protected override void OnEnable()
    {
        // The check keeps a stored origin from being overwritten with null while no level list
        // exists.
        if (LevelSelection.Instance != null) GetOrigin();
        checkAlreayRated();
        if (Singleton.Instance?.Config.IsShowcase ?? false) SceneObject.SetActive(false);
    }

    public void Outro(float delay)
    {
        Tween.Cancel(SceneObject);
        SetTappable(false);
        if (Origin == null) return;
        Tween.MoveLocalY(SceneObject, Origin.LocalPosition.Y - OutroDrop, OutroTime).SetEase(Ease.InExpo).SetDelay(delay);
    }

    public void checkAlreayRated()
    {
        // Only greys: with "1.4" stored and "1.5" running, the colour is left as it is.
        if (star != null && AppVersion == TS_Prefs.Instance!.VersionRated) star.Color = DisabledColor;
    }

    public void TapRate()
    {
        ShowAlertReview();
        Singleton.Instance!.PlayTapSound();
    }

    public void ShowAlertReview()
    {
        var title = Localization.GetEmoji("heart") + " " + Localization.KeyValue("atr_title");
        var message = Localization.KeyValue("atr_message") + " " + Localization.GetEmoji("wink") + "\n-Vellan";
        var rate = Localization.KeyValue("atr_rate") + Localization.GetEmoji("kissing_heart");
        Singleton.ShowNativeDialog(title, message, rate, Localization.KeyValue("atr_no"), Localization.KeyValue("atr_cancel"), button =>
        {
            // Declining and cancelling store nothing, so the star keeps its colour.
            if (button != DialogButton.Positive) return;
            // Must be stored before checkAlreayRated reads it. Agreeing is what counts as rated,
            // whatever happens on the store page.
            TS_Prefs.Instance!.VersionRated = AppVersion;
            checkAlreayRated();
            // The store page, as configured (the desktop opens web pages only).
            VTDevice.OpenURL(Singleton.Instance!.Config.GooglePlayUrl);
        });
    }
}
