/*
 * Ties the state of a real phone call to the riddle: ringing shakes the desk phone, and picking up
 * throws the handset and lifts the heart, which unlocks once it has arrived. onTransitionInEnded
 * starts the plugin's call notices and subscribes to them. destroyed has to undo both, because the
 * event is static and would go on calling this puzzle.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Physics;

namespace Tessarim.Game;

/// <summary>A desk phone that rings with the real phone; taking the call throws the handset up and brings the heart in.</summary>
public class PhoneCallPuzzle : Puzzle
{
    public const int Idle = 0, Ringing = 1, OffHook = 2;
    public const float RingAmplitude = 0.1f, HeartRiseSeconds = 2f;

    public Rigidbody2D? phone;
    public Shake? phoneBase;
    public float force = 400f;
    bool _listening;

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        TS_Plugin.Instance?.StartCallCenter();
        // A second arrival must not double every call notice.
        if (_listening) return;
        _listening = true;
        TS_Plugin.OnCallReceived += OnCallReceived;
    }

    /// <summary>
    /// Other states than these three do nothing. Idle stills the phone without bringing the heart,
    /// so a missed call leaves the riddle unsolved.
    /// </summary>
    public void OnCallReceived(int state)
    {
        Log.Info(TAG + " OnCallReceived " + state);
        switch (state)
        {
            case Ringing:
                phoneBase?.Stop();
                phoneBase?.Play(RingAmplitude, 1f);
                Singleton.Instance!.PlaySound("bonus");
                break;
            case Idle:
                phoneBase?.Stop();
                break;
            case OffHook:
                phoneBase?.Stop();
                phone?.AddForce(new Vector2(0, force));
                phone?.AddTorque(force);
                // A heart already unlocked stays where it is, though the handset is still thrown.
                if (Heart.Instance is { IsLocked: true } heart)
                    Tween.MoveY(heart.SceneObject, 0f, HeartRiseSeconds).SetEase(Ease.OutBack).SetOnComplete(unlock);
                break;
        }
    }

    public void unlock() => Heart.Instance?.Unlock();

    public override void stop()
    {
        phoneBase?.Stop();
        base.stop();
    }

    public override void destroyed()
    {
        removeSounds();
        if (_listening) TS_Plugin.OnCallReceived -= OnCallReceived;
        _listening = false;
        TS_Plugin.Instance?.StopCallCenter();
    }
}
