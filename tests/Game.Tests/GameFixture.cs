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
