using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// Letters drawn stretched along the screen's length, shown as an eye at screen level sees them: the
/// flatter the phone lies, the more the screen's length is foreshortened, until the letters stand at
/// their true proportions. The desktop window can't be tilted, so the view follows the accelerometer.
/// </summary>
public class FlatLettersView : Behaviour
{
    /// <summary>How many times taller than normal the letters are drawn.</summary>
    public float Stretch = 10f;
    /// <summary>How fast the view follows the phone (per second).</summary>
    public float Follow = 8f;

    float _shown = 1f;

    /// <summary>The foreshortening of the screen's length seen from eye level, from the gravity reading.</summary>
    public float Foreshortening(Vector3 acceleration)
    {
        var g = acceleration.Length();
        var along = g < 1e-4f ? 1f : MathF.Abs(acceleration.Y) / g;
        return Math.Clamp(along, 1f / Stretch, 1f);
    }

    protected override void Start()
    {
        _shown = Foreshortening(Sensors.Acceleration);
        Apply();
    }

    protected override void Update()
    {
        var target = Foreshortening(Sensors.Acceleration);
        _shown += (target - _shown) * Math.Min(1f, Follow * Time.DeltaTime);
        Apply();
    }

    void Apply()
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, Stretch * _shown, s.Z);
    }
}
