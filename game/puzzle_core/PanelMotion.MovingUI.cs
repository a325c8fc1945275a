/*
 * Hands a panel's slide to its MovingUI component; a panel without that component is simply left
 * alone.
 */
using Tessarim.Engine;

namespace Tessarim.Game;

public static partial class PanelMotion
{
    static partial void IntroImpl(SceneObject panel, float time, float delay) => panel.GetComponent<MovingUI>()?.Intro(time, delay);
    static partial void OutroImpl(SceneObject panel, float time, float delay) => panel.GetComponent<MovingUI>()?.Outro(time, delay);
}
