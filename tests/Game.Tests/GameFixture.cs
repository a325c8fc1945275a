using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Tests;

/// <summary>A headless engine over the repository's resources, with an in-memory save and cloud store.</summary>
public class GameFixture : IDisposable
{
    public GameFixture(DateTime? start = null, int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height, start: start);
        Prefs = new MemoryPreferenceStore();
        Cloud = new ScriptableCloudStore(Host.Engine.MainThread);
        Host.Engine.Set<PreferenceStore>(Prefs);
        Host.Engine.Set<ICloudStore>(Cloud);
        Log.LineWritten += Capture;
    }

    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; }
    public ScriptableCloudStore Cloud { get; }
    readonly List<string> _log = new();

    void Capture(LogLine l)
    {
        if (!GameEngine.HasCurrent || GameEngine.Current != Host.Engine) return;
        lock (_log) _log.Add(l.Text);
    }

    public List<string> LogLines { get { lock (_log) return _log.ToList(); } }

    /// <summary>Where an object shows, in screen pixels from the bottom left: a UI rectangle's middle (through its canvas's camera, if any) or a world position through the main camera.</summary>
    public static System.Numerics.Vector2 ScreenOf(SceneObject o)
    {
        System.Numerics.Vector3 world;
        Tessarim.Rendering.Camera? cam;
        if (o.Transform is RectTransform rt)
        {
            var corners = new System.Numerics.Vector3[4];
            rt.GetWorldCorners(corners);
            world = (corners[0] + corners[2]) / 2;
            cam = o.GetComponentInParent<Tessarim.UI.Canvas>()?.RootCanvas.EventCamera;
            if (cam == null) return new System.Numerics.Vector2(world.X, world.Y);
        }
        else
        {
            world = o.Transform.Position;
            cam = Tessarim.Rendering.Camera.Main;
        }
        var p = cam!.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(p.X, p.Y);
    }

    /// <summary>A drag held still at its end before the finger lifts, so a list does not glide on.</summary>
    public void HeldDrag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int frames = 20)
    {
        Host.PointerDown(from.X, from.Y);
        Host.RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            var p = System.Numerics.Vector2.Lerp(from, to, i / (float)frames);
            Host.PointerMove(p.X, p.Y);
            Host.RunFrame();
        }
        Host.RunFrames(15);
        Host.PointerUp(to.X, to.Y);
        Host.RunSeconds(0.5f);
    }

    /// <summary>Drags a scroll view's list, as a finger does, until the target sits near the middle of its viewport.</summary>
    public void ScrollIntoView(Tessarim.UI.ScrollRect view, SceneObject target)
    {
        var viewport = (view.Viewport ?? view.RectTransform!).SceneObject;
        for (var i = 0; i < 12; i++)
        {
            var middle = ScreenOf(viewport);
            var dy = middle.Y - ScreenOf(target).Y;
            if (MathF.Abs(dy) < 40) return;
            HeldDrag(middle, middle + new System.Numerics.Vector2(0, Math.Clamp(dy, -300, 300)));
        }
    }

    /// <summary>A tap on the middle of an object, through the engine's input.</summary>
    public void TapOn(SceneObject o)
    {
        var p = ScreenOf(o);
        Host.Tap(p.X, p.Y);
    }
    public bool Logged(string text) => LogLines.Any(l => l.Contains(text));

    public virtual void Dispose()
    {
        Log.LineWritten -= Capture;
        Host.Dispose();
    }
}

/// <summary>Screens written for a person to look at.</summary>
public static class RenderShots
{
    /// <summary>Captures the host's screen as dir/name_WxH.png and checks a picture was written.</summary>
    public static string Save(HeadlessHost host, string dir, string name, int width, int height)
    {
        var path = Path.Combine(dir, name + "_" + width + "x" + height + ".png");
        Tessarim.Rendering.RenderHost.Capture(host, path);
        Assert.True(new FileInfo(path).Length > 1000, path);
        return path;
    }
}
