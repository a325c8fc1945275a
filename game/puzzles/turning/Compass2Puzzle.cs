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
    bool capOff;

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
            currentAngle = 0f;
            // A cap that came off stays off.
            if (CapI != null && !capOff)
            {
                CapI.Transform.EulerAngles = Vector3.Zero;
                PlaceCap();
            }
        }
        var heart = Heart.Instance;
        // Once, as the cap comes off: a fall restarted every frame would never get going.
        if (currentAngle > RotationThreshold && !capOff)
        {
            capOff = true;
            heart?.Unlock();
            PhoneLocation.Stop();
            motion.CompassEnabled = false;
            if (CapI != null) Tween.MoveY(CapI, -15f, 1f);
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
