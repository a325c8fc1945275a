using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>The hidden heart of the credits popup: a press on it wins the credits riddle.</summary>
public class CreditsHeart : Behaviour, IPointerDownHandler
{
    public CreditsPopup? CreditsI;
    public SceneObject? ImageI;

    // Hidden in the template: this runs when the popup first shows it.
    protected override void Awake()
    {
        if (ImageI == null) return;
        ImageI.Transform.LocalScale = Vector3.One;
        Tween.Scale(ImageI, 1f, 0.4f).SetEase(Ease.OutElastic);
        Tween.Scale(ImageI, 1.1f, 0.2f).SetEase(Ease.InOutCirc).SetPingPong();
    }

    // The popup's panel and dimmer are UI and catch presses first, so the heart takes them as UI
    // too; a collider press (no UI over it) comes the same way.
    public void OnPointerDown(PointerEventData e) => Touch();

    protected override void OnMouseDown() => Touch();

    public void Touch()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        CreditsI?.HeartTouched();
        SceneObject.SetActive(false);
    }
}
