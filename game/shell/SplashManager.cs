using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>The splash's logo bounce, raised by the splash animation.</summary>
public class SplashManager : Behaviour
{
    public SceneObject VellanI = null!;
    public float Delay = 0.8f;

    public void anim()
    {
        VellanI.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1);
        Tween.Scale(VellanI, Vector3.One, Delay).SetEase(Ease.OutBack);
        Tween.Delay(this, Delay, nextScene);
    }

    /// <summary>Ends the logo's bounce; loads nothing. Only the logo's own tweens: the splash's fade must go on to the consent gate.</summary>
    public void nextScene() => Tween.Cancel(VellanI);

    public void TapTwitter() { }
}
