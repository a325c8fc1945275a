using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>Rendering for the headless host: pictures of the current scene at the phone screen size.</summary>
public static class RenderHost
{
    /// <summary>Renders the current scene and writes it as a PNG file.</summary>
    public static void Capture(this HeadlessHost host, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, host.CapturePng());
    }

    public static byte[] CapturePng(this HeadlessHost host)
    {
        host.Engine.MakeCurrent();
        using var image = RenderNow(host);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Renders the current scene into a texture (tests read pixels from it; (0, 0) is bottom left).</summary>
    public static Texture2D CaptureTexture(this HeadlessHost host)
    {
        host.Engine.MakeCurrent();
        using var image = RenderNow(host);
        return Texture2D.FromImage(image, "capture");
    }

    static SKImage RenderNow(HeadlessHost host)
    {
        var renderer = SceneRenderer.For(host.Engine);
        renderer.RenderFrame();
        return renderer.CopyFrame();
    }

    /// <summary>Renders every frame between the logic step and the end of the frame, as the window does.</summary>
    public static void RenderEveryFrame(this HeadlessHost host)
    {
        var renderer = SceneRenderer.For(host.Engine);
        host.Rendering += () => renderer.RenderFrame();
    }
}

/// <summary>The game's own screen capture.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The rendered frame as a new texture. Call it at the end of a frame (after a WaitForEndOfFrame):
    /// it copies the frame the host just drew, or draws it now when none was drawn this frame.
    /// Every call makes a new texture; the caller owns it and the older ones stay valid.
    /// </summary>
    public static Texture2D CaptureToTexture()
    {
        var renderer = SceneRenderer.Current;
        using var image = renderer.CopyFrame();
        return Texture2D.FromImage(image, "ScreenCapture");
    }
}
