using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>On entry the game puts a word into the phone's clipboard; pasting it is the answer.</summary>
public class PasteboardPuzzle : Puzzle
{
    public const string Word = "Nerovak";

    public override void Init()
    {
        base.Init();
        codes.Add(Word.ToLowerInvariant());
        TS_Plugin.Instance!.SetClipboard(Word);
    }
}

/// <summary>
/// The code lies in an invisible phone text view beside an empty phone edit field: copied and pasted into the
/// field, it shows. The code keyboard and the phone's views never show together.
/// </summary>
public class Pasteboard2Puzzle : Puzzle
{
    public const string Code = "lol", Transparent = "#00000000", DebugRed = "#FFFF0000";
    public const int TextFont = 12, EditFont = 10;
    public const float MoveDown = 0.7f, MoveDownTablet = 0.4f;

    public SceneObject? TextI, FireI;
    public Color ColorEditText = Color.Black;
    public SpriteRenderer? RingI;
    public Color ColorTouched = Color.White;
    public float progressColor;
    /// <summary>Charge gained per frame while touched; it drains twice as fast.</summary>
    public float ProgressColorSpeed = 0.02f;

    static TS_Plugin Plugin => TS_Plugin.Instance!;

    public override void Init()
    {
        base.Init();
        codes.Add(Code);
        addTexts();
        TextI?.Transform.Translate(0, Plugin.IsTablet() ? -MoveDownTablet : -MoveDown, 0);
    }

    public void addTexts()
    {
        Log.Info(TAG + "addTexts");
        var line = Localization.KeyValue("pasteboard2_password", "The code is:") + " " + Code;
        var lines = VTDevice.IsAndroid ? 3 : 4;
        var text = string.Join("\n", Enumerable.Repeat(line, lines));
        NativeText.Show(TextI, text, TextFont, Singleton.Instance!.Config.IsDebugMode ? DebugRed : Transparent);
        NativeText.Edit(FireI, "", EditFont, VTUtils.ColorToHex(ColorEditText));
    }

    public void removeTexts()
    {
        Log.Info(TAG + "removeTexts");
        Plugin.RemoveEditView();
        Plugin.RemoveTextView();
    }

    public override void showInputCode()
    {
        removeTexts();
        base.showInputCode();
    }

    public override void onOpen()
    {
        removeTexts();
        base.onOpen();
    }

    public override void hideInputCode()
    {
        if (keyboard != null) addTexts();
        base.hideInputCode();
    }

    // A cancelled keyboard would otherwise leave the views away for good.
    public override void onCancel()
    {
        base.onCancel();
        addTexts();
    }

    public override void onDone(string text)
    {
        base.onDone(text);
        // Only the answer exactly as written leaves the views away.
        if (!codes.Contains(text)) addTexts();
    }

    public override void openBox()
    {
        base.openBox();
        removeTexts();
    }

    public override void PopupHintShown()
    {
        base.PopupHintShown();
        removeTexts();
    }

    public override void PopupHintHidden()
    {
        addTexts();
        base.PopupHintHidden();
    }

    public override void stop()
    {
        Log.Info(TAG + "STOP PUZZLE");
        removeTexts();
        base.stop();
    }

    public override void enterFrame()
    {
        base.enterFrame();
        if (RingI == null) return;
        progressColor = Math.Clamp(progressColor, 0f, 1f);
        progressColor += RingTouched() ? ProgressColorSpeed : -2 * ProgressColorSpeed;
        RingI.Color = Color.Lerp(Color.White, ColorTouched, progressColor);
    }

    // Fingers only: the mouse pointer does not charge the ring.
    bool RingTouched()
    {
        if (Camera.Main is not { } cam || RingI!.GetComponent<BoxCollider2D>() is not { } zone) return false;
        foreach (var touch in Input.Touches)
        {
            var p = cam.ScreenToWorldPoint(new Vector3(touch.Position, 0));
            if (zone.OverlapPoint(new Vector2(p.X, p.Y))) return true;
        }
        return false;
    }
}

/// <summary>The title is a word written backwards; the heart unlocks when the clipboard holds it that way round.</summary>
public class Pasteboard3Puzzle : Puzzle
{
    public const float CheckEvery = 0.5f;

    public string code = "kavoren";

    public override void Init()
    {
        base.Init();
        var title = Localization.KeyValue("pasteboard_title");
        var reversed = new string(title.Reverse().ToArray()).ToUpperInvariant();
        if (PuzzleManager.Instance?.TextTitleI is { } header) header.Content = reversed;
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        Log.Info(TAG + "onTransitionInEnded");
        Tween.Delay(SceneObject, CheckEvery, check).SetRepeat();
    }

    public void check()
    {
        try
        {
            Log.Info(TAG + "check");
            // The clipboard is the player's own: only its length goes to the log.
            var text = TS_Plugin.Instance!.GetClipboard().ToLowerInvariant();
            Log.Info(TAG + "clipboard: " + Hidden(text));
            if (Heart.Instance is { IsLocked: true } heart && text == code.ToLowerInvariant()) heart.Unlock();
        }
        catch (Exception e)
        {
            Log.Error(TAG + " Error check@: " + e.Message);
        }
    }
}
