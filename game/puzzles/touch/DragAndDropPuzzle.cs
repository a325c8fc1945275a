/*
 * Compares the distance from the heart to each sheet every frame and, once none is nearer than
 * Distance, unlocks the heart and shows the prompt and a pulsing ring. The sheets are moved
 * elsewhere; only their positions are read here. The heart's own lock state records whether the
 * reveal has already happened.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>The first level: sheets of paper lie over the heart until the player drags them all away.</summary>
public class DragAndDropPuzzle : Puzzle
{
    public const float HelpAlpha = 0.5f, HelpFrom = 0.8f, HelpTo = 2f, HelpTime = 2f;

    public SceneObject[] AllSheets = [];
    /// <summary>World units: a sheet nearer the heart than this still covers it.</summary>
    public float Distance = 4f;
    public SceneObject? HelpI;
    public Color ColorHelp = Color.White;
    public TextLabel? TxtHelp;
    public TextLabel? TxtTouchMe;

    public override void Init()
    {
        base.Init();
        TxtTouchMe?.SceneObject.SetActive(false);
        HelpI?.SetActive(false);
        if (TxtHelp != null) TxtHelp.Text = Localization.KeyValue("tuto_puzzle1");
        if (TxtTouchMe != null) TxtTouchMe.Text = Localization.KeyValue("tuto_puzzle1_touchme").ToUpperInvariant();
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var heart = Heart.Instance;
        if (heart == null) return;
        var at = new Vector2(heart.Transform.Position.X, heart.Transform.Position.Y);
        // A single near sheet ends the check for this frame. With Distance 4, a sheet offset by
        // (3, 2) is about 3.6 away and still covers, while one at (3, 3) is about 4.24 away and is
        // clear. An empty array counts as cleared.
        foreach (var sheet in AllSheets)
        {
            var p = sheet.Transform.Position;
            if (Vector2.Distance(at, new Vector2(p.X, p.Y)) < Distance) return;
        }
        // Stops the frames after the unlock from starting the pulse again.
        if (!heart.IsLocked) return;
        Log.Info("UnLOCK THE HEART");
        heart.Unlock();
        TxtTouchMe?.SceneObject.SetActive(true);
        HelpI?.SetActive(true);
        helpLoop();
    }

    /// <summary>
    /// Resets size and opacity, then grows and fades the ring; the fade's completion calls this
    /// again, so the pulse repeats.
    /// </summary>
    void helpLoop()
    {
        if (HelpI?.GetComponent<SpriteRenderer>() is not { } sprite) return;
        sprite.Color = VTColor.Alpha(ColorHelp, HelpAlpha);
        HelpI.Transform.LocalScale = new Vector3(HelpFrom);
        Tween.Scale(HelpI, new Vector3(HelpTo, HelpTo, HelpI.Transform.LocalScale.Z), HelpTime).SetEase(Ease.OutExpo);
        Tween.Alpha(HelpI, () => sprite.Color.A, a => sprite.Color = VTColor.Alpha(sprite.Color, a), 0f, HelpTime)
            .SetEase(Ease.OutExpo).SetOnComplete(helpLoop);
    }
}
