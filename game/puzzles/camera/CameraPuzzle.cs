using System.Numerics;
using Tessarim.Engine;
using Tessarim.Media.Camera;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>Something red shown to the back camera: the mean colour of its picture opens the heart.</summary>
public class CameraPuzzle : Puzzle
{
    public const float CheckEvery = 0.5f, RetryEvery = 1f, ScreenshotAfter = 3f;
    /// <summary>A picture narrower than this is a camera still starting.</summary>
    public const int MinWidth = 10;

    public SceneObject? CanvasI;
    /// <summary>The frame around the picture.</summary>
    public SpriteRenderer? ParentImageI;
    public CameraView? RawImageI;
    public SceneObject? HeartImageI;
    public Color Pink = new(1f, 0.62f, 0.78f, 1f);
    // Two sets of bounds: a pure red, and a darker red with less green and blue.
    public int ColorRedOnly = 150, ColorGreenOnly = 80, ColorBlueOnly = 80;
    public int ColorRed = 110, ColorGreen = 45, ColorBlue = 55;

    [NonCopied] public WebCamTexture? webCam;
    public CameraDeviceInfo? device;
    public bool startToCheck;
    public readonly (float X, float Y, float W, float H) defaultRect = (0, 0, 1, 1);
    public readonly (float X, float Y, float W, float H) fixedRect = (0, 1, 1, -1);
    /// <summary>World units of frame around the picture.</summary>
    public float FrameMargin = 0.8f;

    public override void Init()
    {
        base.Init();
        initCamera();
        Heart.Instance?.Hide();
    }

    public void initCamera()
    {
        if (getBackCamera() is not { } back)
        {
            Tween.Delay(SceneObject, RetryEvery, initCamera);
            return;
        }
        device = back;
        Log.Info("device: " + back.Name);
        webCam = new WebCamTexture(back.Name, this) { filterMode = TextureFilter.Trilinear };
        if (RawImageI != null) RawImageI.Source = webCam;
        webCam.Play();
        Tween.Delay(SceneObject, ScreenshotAfter, saveScreenshot);
    }

    public void saveScreenshot() => PuzzleManager.Instance?.SaveScreenshot(true);

    public override void enterFrame()
    {
        base.enterFrame();
        if (Heart.Instance is not { IsLocked: true } || webCam == null) return;
        if (webCam.width < MinWidth)
        {
            Log.Info("Still waiting another frame for correct info...");
            return;
        }
        if (!startToCheck)
        {
            Tween.Delay(SceneObject, CheckEvery, checkTexture).SetRepeat();
            startToCheck = true;
        }
        if (RawImageI == null) return;
        var angle = -webCam.videoRotationAngle;
        if (webCam.videoVerticallyMirrored && VTDevice.IsAndroid) angle = 180 - webCam.videoRotationAngle;
        RawImageI.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        RawImageI.uvRect = webCam.videoVerticallyMirrored ? fixedRect : defaultRect;
        RawImageI.SetAspectRatio((float)webCam.width / webCam.height);
        if (ParentImageI?.Sprite is { } frame && RawImageI.Quad is { } picture)
        {
            var size = picture.Size + new Vector2(FrameMargin);
            ParentImageI.Transform.LocalScale = new Vector3(size.X / frame.Size.X, size.Y / frame.Size.Y, 1f);
        }
    }

    public void checkTexture()
    {
        if (webCam?.Frame is not { } frame) return;
        var c = AverageColorFromTexture(frame);
        Log.Info(c.R + " " + c.G + " " + c.B);
        if (!IsRed(c)) return;
        var heart = Heart.Instance;
        if (heart != null && CanvasI != null) CanvasI.Transform.SetParent(heart.Transform, true);
        webCam.Stop();
        if (heart != null && HeartImageI != null) HeartImageI.Transform.SetParent(heart.Transform, true);
        heart?.Unlock();
        Tween.Cancel(SceneObject);
        if (RawImageI != null) RawImageI.Color = Pink;
        if (ParentImageI != null) ParentImageI.Color = Pink;
    }

    /// <summary>Either set of bounds, met as a whole: red of one set with green of the other does not count.</summary>
    public bool IsRed(Color32 c) =>
        (c.R >= ColorRedOnly && c.G <= ColorGreenOnly && c.B <= ColorBlueOnly)
        || (c.R >= ColorRed && c.G <= ColorGreen && c.B <= ColorBlue);

    /// <summary>Mean red, green and blue over every pixel, cut toward zero; alpha 0.</summary>
    public static Color32 AverageColorFromTexture(CameraFrame frame)
    {
        // Double sums: a float loses whole units once a channel's sum passes 2^24.
        double r = 0, g = 0, b = 0;
        var px = frame.Rgba.Span;
        for (var i = 0; i < px.Length; i += 4)
        {
            r += px[i]; g += px[i + 1]; b += px[i + 2];
        }
        double n = frame.Width * frame.Height;
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 0);
    }

    public void TakePhoto() { }

    public override void stop()
    {
        base.stop();
        webCam?.Stop();
    }

    protected override void OnDestroy()
    {
        webCam?.Dispose();
        webCam = null;
        base.OnDestroy();
    }
}
