/*
 * Lends the main camera to a look-around riddle and takes it back afterwards. Init leaves the flat
 * view on but moves the parts to their markers; onTransitionInEnded hangs the camera under
 * CameraParentI and adds a GyroCamera, which turns it each frame. A tapped OrientationObject calls
 * Tap, flies to its stored place and reports to MoveEnded, whose fourth call ends the view. The
 * camera lives outside the riddle, so Win, stop and destroyed must detach it before the riddle's
 * tree goes away.
 */
using System.Globalization;
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// Look around: once the level has entered, the camera turns into a 360-degree view that follows the phone;
/// four heart parts float around the player and each tap sends one to its place in front of the camera.
/// The fourth brings back the flat view with the heart unlocked.
/// </summary>
public class OrientationPuzzle : Puzzle
{
    public const float FieldOfView = 40f, ScreenshotDelay = 3f;
    public static readonly Vector3 FlatCameraPosition = new(0, 0, -100), PivotRestPosition = new(0, 0, -10);

    public SceneObject? PartI1, PartI2, PartI3, PartI4;
    public Transform? Pos1, Pos2, Pos3, Pos4;
    public Transform? CameraParentI;
    public SceneObject? StaticObjectsI;
    public SceneObject? SphereI;
    public Canvas? CanvasI;
    public SceneObject? BigHeartI;
    public SceneObject? BigHeart2I;
    public TextLabel? DebugText;
    /// <summary>
    /// Counts parts that have landed, not taps, so the view lasts until the last flight is over.
    /// </summary>
    public int numParts;
    public Vector3 oldCameraPos;
    [NonCopied] public Camera? mainCamera;
    public bool hasGyroscope;

    /// <summary>
    /// Parts and Markers pair up by index, so both lists must keep the same order. Each access
    /// builds a new array, which is why Init holds them in locals.
    /// </summary>
    SceneObject?[] Parts => [PartI1, PartI2, PartI3, PartI4];
    Transform?[] Markers => [Pos1, Pos2, Pos3, Pos4];

    /// <summary>
    /// Null when the camera is gone or carries no GyroCamera, so the callers also use it to tell
    /// whether the look-around view is on.
    /// </summary>
    GyroCamera? View => mainCamera.Alive() ? mainCamera!.GetComponent<GyroCamera>() : null;

    public override void Init()
    {
        Log.Info(TAG + "init");
        base.Init();
        foreach (var marker in Markers)
        {
            if (marker == null) continue;
            if (marker.GetComponent<SpriteRenderer>() is { } picture) picture.Enabled = false;
            if (marker.GetComponent<LookAtTarget>() is { } look) look.Enabled = false;
        }
        var parts = Parts;
        var markers = Markers;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i]?.GetComponent<OrientationObject>() is not { } part) continue;
            // Must run before the move to the marker: it stores the current local position as the
            // place the part will fly back to. Called afterwards, it would store the marker and
            // the part would never reach the heart.
            part.Init();
            // Copying a local position works because the template puts part and marker under the
            // same pivot.
            if (markers[i] != null) part.Transform.LocalPosition = markers[i]!.LocalPosition;
            if (CameraParentI != null) part.Face(CameraParentI.Position);
        }
        var heart = Heart.Instance;
        if (BigHeartI != null)
        {
            BigHeartI.SetActive(false);
            if (heart != null)
            {
                BigHeartI.Transform.SetParent(heart.Transform, false);
                BigHeartI.Transform.LocalPosition = Vector3.Zero;
            }
        }
        heart?.Lock();
        // The real heart stays locked and hidden until MoveEnded has counted the fourth part.
        heart?.Hide();
        if (PuzzleManager.Instance?.TextTitleI is { } title) title.Color = Color.White;

        mainCamera = Camera.Main;
        // Kept for stop and PopupHintShown, which put the camera back here.
        oldCameraPos = mainCamera?.Transform.Position ?? FlatCameraPosition;
        SphereI?.SetActive(false);
        CanvasI?.SceneObject.SetActive(false);
        if (!VTDevice.IsEditor) DebugText?.SceneObject.SetActive(false);
        Tween.Delay(SceneObject, ScreenshotDelay, saveScreenshot);
        hasGyroscope = GyroCamera.Supported();
        Log.Info(TAG + "hasGyroscope: " + hasGyroscope);
    }

    public void saveScreenshot() => PuzzleManager.Instance?.SaveScreenshot(true);

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        if (!mainCamera.Alive() || !IsInGame) return;
        var cam = mainCamera!;
        CanvasI?.SceneObject.SetActive(true);
        SphereI?.SetActive(true);
        if (CanvasI != null)
        {
            CanvasI.RenderMode = RenderMode.ScreenSpaceCamera;
            CanvasI.WorldCamera = cam;
        }
        // The world is centred on the camera so that its panels surround the viewer. Its position
        // is read before the camera is moved to the pivot below.
        if (SphereI != null) SphereI.Transform.Position = cam.Transform.Position;
        // From here on this group follows the camera's turns, so whatever Tap adds to it stays put
        // on the screen.
        StaticObjectsI?.Transform.SetParent(cam.Transform, true);
        cam.Transform.SetParent(CameraParentI, true);
        cam.FieldOfView = FieldOfView;
        cam.Orthographic = false;
        cam.Transform.LocalPosition = Vector3.Zero;
        // A camera that already has the component keeps it; a second one would turn the camera
        // twice a frame.
        if (cam.GetComponent<GyroCamera>() != null) return;
        var view = cam.SceneObject.AddComponent<GyroCamera>();
        view.gameWorld = SphereI?.Transform;
        view.bigHeart = BigHeart2I;
    }

    public override void enterFrame()
    {
        base.enterFrame();
        var motion = Sensors.Motion;
        if (hasGyroscope)
        {
            if (motion != null) motion.GyroEnabled = true;
            // The flag is read back after being set: while the gyroscope does not report itself
            // on, the world stays hidden and the debug text is not refreshed.
            if (motion is not { GyroEnabled: true })
            {
                Log.Info("Gyroscope not activated");
                SphereI?.SetActive(false);
                return;
            }
            if (View != null) SphereI?.SetActive(true);
        }
        else BigHeart2I?.SetActive(Heart.Instance?.IsLocked ?? false);

        if (DebugText == null || !DebugText.SceneObject.ActiveSelf || motion == null) return;
        DebugText.Text = "Acceleration: " + V(motion.Accelerometer) + "\nattitude: " + motion.Attitude + "\ngravity: " + V(motion.GyroGravity)
            + "\nrotationRate:" + V(motion.RotationRate) + "\nrotationRateUnbiased: " + V(motion.RotationRateUnbiased)
            + "\nuserAcceleration: " + V(motion.UserAcceleration);
    }

    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    /// <summary>A tapped part joins the group riding with the camera and flies to its place in the heart.</summary>
    public void Tap(OrientationObject part)
    {
        // Must come before the flight, whose target is local to the parent. Under this group the
        // first part's target (-0.75, 0.75, 10) lies ten units ahead of the camera wherever the
        // player looks; under the pivot it would be a fixed direction.
        if (StaticObjectsI != null) part.Transform.SetParent(StaticObjectsI.Transform, true);
        part.MoveToStartPos();
    }

    public void MoveEnded()
    {
        numParts++;
        // An exact match, so the ending runs once, on the fourth landing.
        if (numParts != 4) return;
        foreach (var part in Parts) part?.SetActive(false);
        var heart = Heart.Instance;
        heart?.Unlock();
        heart?.Show();
        BigHeart2I?.SetActive(false);
        // GyroCamera has turned the pivot, and the camera is still its child. The pivot is
        // therefore reset first and the camera's world pose set after it; the other way round, the
        // pivot would drag the camera along.
        if (CameraParentI != null)
        {
            CameraParentI.Position = PivotRestPosition;
            CameraParentI.Rotation = Quaternion.Identity;
        }
        if (!mainCamera.Alive()) return;
        var cam = mainCamera!;
        cam.Orthographic = true;
        cam.OrthographicSize = Singleton.Instance!.orthographicSize;
        cam.Transform.Position = FlatCameraPosition;
        cam.Transform.Rotation = Quaternion.Identity;
        if (cam.GetComponent<GyroCamera>() is { } view)
        {
            // It would still turn the camera this frame.
            view.Enabled = false;
            Destroy(view);
        }
    }

    public override void Win()
    {
        CanvasI?.SceneObject.SetActive(false);
        // Detached before the base class handles the win, so the camera no longer depends on this
        // riddle's tree.
        resetCamera();
        base.Win();
    }

    /// <summary>
    /// Detaches the camera with its world pose kept. Win and stop may both call it: a camera
    /// without a parent just stays so.
    /// </summary>
    public void resetCamera()
    {
        if (mainCamera.Alive()) mainCamera!.Transform.SetParent(null, true);
        SphereI?.SetActive(false);
    }

    public override void stop()
    {
        base.stop();
        if (Sensors.Motion is { } motion) motion.CompassEnabled = false;
        resetCamera();
        // The group was riding on the camera and would stay behind on it, so it returns to the
        // riddle.
        StaticObjectsI?.Transform.SetParent(Transform, true);
        // Still present when the riddle is left before the fourth part lands; MoveEnded has
        // otherwise removed it and set the camera itself.
        if (View is { } view)
        {
            DestroyImmediate(view);
            mainCamera!.Transform.Position = oldCameraPos;
            mainCamera.Transform.Rotation = Quaternion.Identity;
        }
    }

    public override void destroyed()
    {
        // The camera rides under this riddle during the view: it must not go down with it.
        if (mainCamera.Alive() && mainCamera!.Transform.IsChildOf(Transform)) stop();
        base.destroyed();
    }

    public override void PopupHintShown()
    {
        base.PopupHintShown();
        // Switched off first, or its next Update would turn the camera away from the straight pose
        // set below.
        if (View is { } view) view.Enabled = false;
        if (!mainCamera.Alive()) return;
        mainCamera!.Transform.Position = oldCameraPos;
        mainCamera.Transform.Rotation = Quaternion.Identity;
    }

    public override void PopupHintHidden()
    {
        base.PopupHintHidden();
        // No rotation needs saving: the next Update computes it afresh from the sensor.
        if (View is { } view) view.Enabled = true;
    }
}

/// <summary>A heart part floating in the look-around view; a tap sends it to its place in the heart.</summary>
public class OrientationObject : Behaviour
{
    public const float MoveSeconds = 2f, SnappedAlpha = 0.25f;

    public bool IsSnaped;
    /// <summary>
    /// The part's place in the heart, local to whichever parent it has when it flies.
    /// </summary>
    public Vector3 startPos;

    public void Init() => startPos = Transform.LocalPosition;

    static bool Playing => Puzzle.Instance is { IsInGame: true, IsPaused: false };

    protected override void Update()
    {
        if (!Playing || IsSnaped || Transform.Parent == null) return;
        // Face looks at the point mirrored through the part: from (0, 0, 14) with the viewer at
        // the origin it aims at (0, 0, 28), leaving the -z side toward the viewer.
        Face(Transform.Parent.Position);
    }

    /// <summary>Turns the picture's front (its -z side) toward a point, so it is seen the right way round from there.</summary>
    public void Face(Vector3 point) => Transform.LookAt(2 * Transform.Position - point);

    protected override void OnMouseDown()
    {
        // IsSnaped lets a part through once, so a second tap cannot add another landing to
        // numParts.
        if (!Playing || IsSnaped || !Enabled) return;
        IsSnaped = true;
        Enabled = false;
        if (GetComponent<Tessarim.Physics.SphereCollider>() is { } sphere) sphere.Enabled = false;
        foreach (var picture in SceneObject.GetComponentsInChildren<SpriteRenderer>())
            picture.Color = VTColor.Alpha(picture.Color, SnappedAlpha);
        (Puzzle.Instance as OrientationPuzzle)?.Tap(this);
        Singleton.Instance!.GetSound("bonus").Play();
    }

    public void MoveToStartPos()
    {
        // Running tweens are dropped so they do not compete with the three below. These share one
        // duration, and just the move reports its end, which makes one MoveEnded per part.
        Tween.Cancel(SceneObject);
        Tween.RotateLocal(SceneObject, Vector3.Zero, MoveSeconds).SetEase(Ease.OutExpo);
        Tween.Scale(SceneObject, 1f, MoveSeconds).SetEase(Ease.OutExpo);
        Tween.MoveLocal(SceneObject, startPos, MoveSeconds).SetEase(Ease.OutExpo)
            .SetOnComplete(() => (Puzzle.Instance as OrientationPuzzle)?.MoveEnded());
    }
}

/// <summary>Turns the main camera with the phone: the gyroscope's attitude, or a smoothed accelerometer without one.</summary>
public class GyroCamera : Behaviour
{
    /// <summary>
    /// The template applies the inverse of this turn to the markers, so both must keep using the
    /// same value.
    /// </summary>
    public static readonly Vector3 ParentEuler = new(90, 180, 0);

    public bool gyroSupported;
    /// <summary>
    /// A half turn about the z axis, multiplied onto the sensor's rotation in Update.
    /// </summary>
    public Quaternion rotationFix = new(0, 0, 1, 0);
    public SceneObject? bigHeart;
    public Transform? gameWorld;
    public Vector3 curVector;

    /// <summary>Android: a gyroscope and a compass; in the editor, none.</summary>
    public static bool Supported()
    {
        if (VTDevice.IsEditor) return false;
        if (!VTDevice.IsAndroid) return VTDevice.IsIPhone;
        return (Sensors.Motion?.HasGyroscope ?? false) && AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_SENSOR_COMPASS);
    }

    protected override void Start()
    {
        // Unlike Supported, this counts the editor in, so Update takes the attitude branch there.
        gyroSupported = VTDevice.IsEditor || VTDevice.IsIPhone || Supported();
        if (gyroSupported && Sensors.Motion is { } motion) motion.GyroEnabled = true;
        // Turns the pivot with all its children, which brings the floating parts into their
        // intended directions.
        if (Transform.Parent is { } parent) parent.Rotation = QuaternionUtil.Euler(ParentEuler);
        rotationFix = new Quaternion(0, 0, 1, 0);
        // Starts the smoothing from the present reading, so the view does not swing in from zero.
        curVector = Sensors.Acceleration;
    }

    protected override void Update()
    {
        if (gyroSupported)
        {
            Transform.LocalRotation = (Sensors.Motion?.Attitude ?? Quaternion.Identity) * rotationFix;
            return;
        }
        // Each frame closes an eighth of the gap: a jump of 0.8 moves the value by 0.1, then by
        // 0.0875. The pace thus follows the frame rate.
        curVector += (Sensors.Acceleration - curVector) / 8f;
        // With w = 0 a unit vector stands for a half turn about itself. A reading of (0, 0, -1)
        // times the fix gives the identity, so the camera keeps the pivot's orientation.
        Transform.LocalRotation = new Quaternion(curVector.X, curVector.Y, curVector.Z, 0) * rotationFix;
        if (bigHeart != null) bigHeart.Transform.LocalRotation = Transform.LocalRotation;
    }
}
