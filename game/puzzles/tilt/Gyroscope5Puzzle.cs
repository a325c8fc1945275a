/*
 * Moves the shared heart up or down each frame by the phone's Y acceleration, while a delay set in
 * Init unlocks it after TimeWin seconds; leaving the band hides it and schedules a fail.
 */
using System.Globalization;
using Tessarim.Engine;
using Tessarim.Media;

namespace Tessarim.Game;

/// <summary>The heart drifts with the phone's forward tilt over a fire; kept in its band long enough, it unlocks.</summary>
public class Gyroscope5Puzzle : Puzzle
{
    public float TimeWin = 10f;
    public float LimitY = 6f;
    public float Speed = 2f;
    public AudioSource? sdFire;

    public override void Init()
    {
        base.Init();
        sdFire = Singleton.Instance!.GetSound("fire");
        sdFire.loop = true;
        sdFire.Play();
        Tween.Delay(SceneObject, TimeWin, willWin);
    }

    public void willWin() => Heart.Instance?.Unlock();

    public override void enterFrame()
    {
        base.enterFrame();
        var dy = Time.DeltaTime * Speed * Sensors.Acceleration.Y;
        Log.Info(dy.ToString(CultureInfo.InvariantCulture));
        if (Heart.Instance is not { } heart) return;
        heart.Transform.Translate(0f, dy, 0f);
        // Once the heart is hidden, this return keeps the error sound and the delayed Fail from
        // repeating each frame while it goes on drifting.
        if (heart.IsHidden) return;
        if (MathF.Abs(heart.Transform.Position.Y) > LimitY)
        {
            Tween.Delay(SceneObject, 1f, Fail);
            heart.Hide();
            playSoundError();
        }
    }

    public override void stop()
    {
        base.stop();
        sdFire?.Stop();
    }
}
