/*
 * Fades by tweening the alpha of the Image on the same object, up to 1 in FadeIn and down to 0 in
 * FadeOut. Both set the starting colour, cancel earlier tweens and start a new one, whose
 * completion stops the input blocking.
 */
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>The full-screen fade used around puzzles; it catches input while it fades. It waits inactive until first used.</summary>
public class Transition : Behaviour
{
    public Color DefColor = new(1, 1, 1, 1);

    Image Img => GetComponent<Image>()!;

    protected override void Awake()
    {
        var img = Img;
        img.RaycastTarget = false;
        img.Color = DefColor;
    }

    public void FadeIn(float time, Action? callback = null)
    {
        // Activation comes first, since an Awake triggered by it would overwrite the raycast flag
        // and colour set below.
        SceneObject.SetActive(true);
        var img = Img;
        img.RaycastTarget = true;
        img.Color = VTColor.Alpha(DefColor, 0);
        Tween.Cancel(this);
        Tween.Alpha(this, () => img.Color.A, a => img.Color = VTColor.Alpha(img.Color, a), 1f, time).SetOnComplete(disable);
        if (callback != null) Tween.Delay(this, time, callback);
    }

    public void FadeOut(float time, float delay)
    {
        SceneObject.SetActive(true);
        var img = Img;
        img.RaycastTarget = true;
        // Full colour applies at once and holds through the delay; delay 0.5 and time 1 end after
        // 1.5 seconds.
        img.Color = DefColor;
        Tween.Cancel(this);
        Tween.Alpha(this, () => img.Color.A, a => img.Color = VTColor.Alpha(img.Color, a), 0f, time).SetDelay(delay).SetOnComplete(disable);
    }

    public void disable() => Img.RaycastTarget = false;
}
