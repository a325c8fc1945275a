using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Typography;

namespace Tessarim.Game;

/// <summary>A cap on the screen: turning the phone about the screen's normal, as if unscrewing it, lifts it off.</summary>
public class Compass2Puzzle : Puzzle
{
    public SceneObject? CapI;
    public float RotationThreshold = 200f;
    public float PosYCapMax = 1.5f;
    public TextLabel? DebugText;

    public float currentAngle;
    public Vector2 oldPos;

    public override void Init()
    {
        base.Init();
        if (CapI != null)
        {
            var p = CapI.Transform.Position;
            oldPos = new Vector2(p.X, p.Y);
            PlaceCap();
            CapI.Transform.EulerAngles = Vector3.Zero;
        }
        if (Sensors.Motion is { } m) m.CompassEnabled = true;
        PhoneLocation.Start();
        if (!VTDevice.IsEditor) DebugText?.SceneObject.SetActive(false);
    }

    void PlaceCap()
    {
        if (CapI == null) return;
        CapI.Transform.Position = new Vector3(oldPos.X, oldPos.Y + PosYCapMax * currentAngle / RotationThreshold, 0f);
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var motion = Sensors.Motion;
        if (motion == null) return;
        motion.GyroEnabled = true;
        if (!motion.GyroEnabled) return;

        if (DebugText != null)
            DebugText.Text = "attitude: " + motion.Attitude + "\ngravity: " + motion.GyroGravity + "\nrotationRate:" + motion.RotationRate
                + "\nrotationRateUnbiased: " + motion.RotationRateUnbiased + "\nuserAcceleration: " + motion.UserAcceleration;
        Log.Info(F(currentAngle) + " " + F(RotationThreshold));

        // The sample in rad/s, taken as degrees: at 60 frames a second that is close to the frame's true turn.
        var r = motion.RotationRateUnbiased.Z;
        CapI?.Transform.Rotate(0f, 0f, -r);
        currentAngle += r;
        if (currentAngle < 0f)
        {
            if (CapI != null) CapI.Transform.EulerAngles = Vector3.Zero;
            currentAngle = 0f;
            PlaceCap();
        }
        var heart = Heart.Instance;
        if (currentAngle > RotationThreshold)
        {
            heart?.Unlock();
            PhoneLocation.Stop();
            motion.CompassEnabled = false;
            if (CapI != null)
            {
                // Restarted from where the cap is; one fall at a time.
                Tween.Cancel(CapI);
                Tween.MoveY(CapI, -15f, 1f);
            }
        }
        if (heart is { IsLocked: true }) PlaceCap();
    }

    protected override void OnMouseDown()
    {
        if (IsInGame && Heart.Instance is { IsLocked: true }) Fail();
    }

    public override void stop()
    {
        base.stop();
        if (Sensors.Motion is { } m) m.CompassEnabled = false;
        PhoneLocation.Stop();
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
