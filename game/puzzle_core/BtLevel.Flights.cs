/*
 * Moves a level button between its grid slot, the puzzle header and the result popups. GoToPuzzle
 * runs on the grid button: it clones it, records the clone in Current, ties it back through
 * SelectedButton and sends it off with MoveToHud, which hides the grid button and gives the clone
 * the quit role. From there the clone can fly to a popup, and MoveToInitialPlace brings it back,
 * shows the grid button again and destroys the clone. Every flight cancels the older tweens on its
 * SceneObject before starting its own, so two moves never fight over one button.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

public partial class BtLevel
{
    static Vector3 Flat(Vector3 v) => new(v.X, v.Y, 0);

    /// <summary>Enters the level: a copy of this grid button flies into the header as the puzzle's quit button.</summary>
    public void GoToPuzzle()
    {
        if (LevelSelection.Instance == null)
        {
            Log.Error("BtLevel.GoToPuzzle:LevelSelection.Instance null: ");
            if (Config.IsDebugMode) S.ShowPopup("Error", "BtLevel.GoToPuzzle:LevelSelection.Instance null", "OK");
        }
        try
        {
            var page = LevelSelection.Instance!;
            var copyObject = SceneObject.Instantiate(SceneObject, page.Transform, true);
            copyObject.Transform.Position = Transform.Position;
            var copy = copyObject.GetComponent<BtLevel>()!;
            // Listeners stay with the original: the copy's taps are its own (the quit role).
            copyObject.GetComponent<Button>()?.OnClick.AddListener(copy.Tap);
            // A copy still flying back lands at once, and its level is left before this one starts.
            if (Current is { } previous && previous != copy) Tween.Cancel(previous.SceneObject, runCompletions: true);
            // Set after the previous copy's completions have run, because landing clears Current
            // when it still holds that copy.
            Current = copy;

            StripGridParts(copyObject);
            copyObject.Transform.Find("ButtonNext")?.SceneObject.SetActive(false);

            page.GoToPuzzle(this);

            if (HudCanvas() is { } header) copyObject.Transform.SetParent(header, true);
            copyObject.Transform.LocalScale = new Vector3(S.buttonScale);
            copy.SetShadow(false);
            copy.DisableMaterialShadow();
            var s = Transform.LocalScale;
            // Scale for the later flights, taken from the grid button and not from the copy: with
            // a grid scale of 1 and a buttonScale of 0.8 it is 0.8, so the popup flight grows to
            // 1.6 and the return ends at 0.8.
            copy.OldScale = new Vector2(s.X, s.Y) * S.buttonScale;
            copy.SelectedButton = this;
            copy.MoveToHud();
        }
        catch (Exception e)
        {
            Log.Error("Erreur GotoPuzzle " + e);
            if (Config.IsDebugMode) S.ShowPopup("Error", e.ToString(), "OK");
        }
    }

    void CancelFlights() => Tween.Cancel(SceneObject);

    public void MoveToHud()
    {
        CancelFlights();
        Transform.LocalScale = new Vector3(S.buttonScale);
        Transform.SetAsLastSibling();
        // Takes X and Y from the marker and keeps the button's own depth: marker (3, 5, 9) and
        // button Z 2 give (3, 5, 2). Without a marker the target is the present position, so the
        // button stays put but the completion still runs.
        var target = HudQuitMarker() is { } marker ? Flat(marker.Position) with { Z = Transform.Position.Z } : Transform.Position;
        Tween.Move(SceneObject, target, TimeAnimation).SetEase(Ease.InOutExpo).SetDelay(DelayAnimation).SetOnComplete(() =>
        {
            if (CurState == ButtonState.Normal) Selectable();
            Raise(nameof(OnLevelButtonAtHud));
            if (HudQuitMarker() is { } m) Transform.Position = Flat(m.Position) with { Z = Transform.Position.Z };
        });
        Tween.Scale(SceneObject, 1f, TimeAnimation).SetEase(Ease.InOutExpo).SetDelay(DelayAnimation);
        NotSelectable();
        SelectedButton?.Hide();
        IsQuitButton = true;
        SceneObject.SetActive(true);
        Raise(nameof(OnLevelButtonMoveToHud));
    }

    /// <summary>The copy's flight into the win popup (<paramref name="can"/>: its canvas; <paramref name="v"/>: world point).</summary>
    public void MoveToPopupWin(SceneObject can, Vector3 v) => FlyToPopup(can, v, won: true);

    public void MoveToPopupFail(SceneObject can, Vector3 v) => FlyToPopup(can, v, won: false);

    /// <summary>
    /// Shared by both popups. A loss just makes the button tappable on arrival; a win sets HasWon,
    /// which makes a later quit tap raise one more event, and hands over to CompletionFeedback,
    /// which leads to the call that restores taps.
    /// </summary>
    void FlyToPopup(SceneObject can, Vector3 v, bool won)
    {
        CancelFlights();
        Transform.SetParent(can.Transform, true);
        Transform.LocalRotation = Quaternion.Identity;
        Tween.Scale(SceneObject, new Vector3(OldScale.X * 2, OldScale.Y * 2, 1), TimeMoveToPopupWin).SetEase(Ease.InOutExpo);
        var move = Tween.Move(SceneObject, v, TimeMoveToPopupWin).SetEase(Ease.InOutExpo);
        if (won) HasWon = true;
        NotSelectable();
        if (!won)
        {
            move.SetOnComplete(Selectable);
            return;
        }
        Raise(nameof(OnLevelButtonMoveToWinPopup));
        move.SetOnComplete(CompletionFeedback);
    }

    /// <summary>
    /// CompletionEffect comes TimeFeedback after landing, or at once when an uncompleted level has
    /// no UndoneI. OnLevelButtonAtWinPopup does not wait for that delay.
    /// </summary>
    void CompletionFeedback()
    {
        if (isCompleted)
            Tween.Delay(SceneObject, TimeFeedback, CompletionEffect);
        else
        {
            UndoneI?.SetActive(true);
            IconI?.SetActive(true);
            if (IconImage is { } icon)
                Tween.Color(IconI!, () => icon.Color, c => icon.Color = c, Color.White, 0.5f).SetEase(Ease.OutExpo).SetDelay(0.5f);
            if (UndoneI != null)
                Tween.Scale(UndoneI, 0f, TimeFeedback).SetEase(Ease.InExpo).SetOnComplete(CompletionEffect);
            else CompletionEffect();
            if (Config.isPremium) S.willOfferHints = true;
        }
        Raise(nameof(OnLevelButtonAtWinPopup));
    }

    void CompletionEffect()
    {
        // The icon's fade starts at 0.5 s and lasts 0.5 s, but this runs at 0.7 s, when UndoneI
        // has shrunk; the fade is cut off and the icon set to white, so it can't stop at a colour
        // in between.
        if (IconI != null) Tween.Cancel(IconI);
        Tint(IconImage, Color.White);
        PlayWinParticles(defColor);
        Selectable();
    }

    /// <summary>The copy's flight back to its slot, the frame after a quit tap.</summary>
    public void MoveToInitialPlace()
    {
        Log.Info(TAG + "MoveToInitialPlace");
        Raise(nameof(OnLevelButtonMoveToInitialPlace));
        CancelFlights();
        SceneObject.SetActive(true);
        // Saved and put back around SetParent, so the flight starts from the same local scale
        // under the new parent.
        var scale = Transform.LocalScale;
        if (MenuHeaderCanvas() is { } header) Transform.SetParent(header, true);
        Transform.LocalScale = scale;
        Transform.LocalRotation = Quaternion.Identity;
        var grid = SelectedButton;
        var slot = grid?.Origin != null ? grid.Origin.Transform.Position : Transform.Position;
        Tween.Move(SceneObject, slot, TimeAnimation).SetEase(Ease.InOutExpo);
        Tween.RotateZ(SceneObject, 0f, 2f);
        Tween.Scale(SceneObject, new Vector3(OldScale.X, OldScale.Y, 1), TimeAnimation).SetEase(Ease.InOutExpo).SetOnComplete(() =>
        {
            Log.Info(TAG + "BtLevel::moveToInitialPlaceEnd");
            SceneObject.SetActive(false);
            if (H.Current == this) Current = null;
            if (grid.Alive())
            {
                grid!.Show();
                grid.Selectable();
                if (grid.Origin != null) grid.Transform.Position = grid.Origin.Transform.Position;
            }
            Raise(nameof(OnLevelButtonAtInitialPlace));
            Destroy(SceneObject);
        });
        NotSelectable();
        grid?.Hide();
    }

    /// <summary>A grid button flies to its slot.</summary>
    public void Intro()
    {
        CheckIfCompleted();
        CancelFlights();
        var slot = Origin != null ? Origin.Transform.Position : Transform.Position;
        Tween.Move(SceneObject, slot, 0.45f).SetEase(Ease.OutExpo).SetOnComplete(() =>
        {
            if (CurState == ButtonState.Normal) Selectable();
            Raise(nameof(OnLevelButtonIntroEnd));
        });
    }

    /// <summary>A grid button flies off the screen, away from <paramref name="btLevel"/> (or the local origin).</summary>
    public void Outro(BtLevel? btLevel)
    {
        CancelFlights();
        var from = btLevel != null ? btLevel.Transform.LocalPosition : Vector3.Zero;
        var here = Transform.LocalPosition;
        // Direction from the reference point to the button. From (0, 0) to (300, 400) the cosine
        // is 0.6 and the sine 0.8, so the target is (1620, 2160). A button at the reference point
        // itself gets angle 0 and leaves along positive X.
        var a = MathF.Atan2(here.Y - from.Y, here.X - from.X);
        Tween.MoveLocal(SceneObject, here + 2200 * new Vector3(MathF.Cos(a), MathF.Sin(a), 0), 0.35f).SetEase(Ease.InExpo);
        if (UiButton is { } b) b.Interactable = false;
    }

    void SetShadow(bool on) => ShadowObject()?.SetActive(on);
}
