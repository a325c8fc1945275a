using System.Numerics;

namespace Tessarim.Engine;

/// <summary>
/// Runs the engine with no window on a manual clock: whole frames are stepped on demand, input and
/// device changes are injected. Errors thrown in a frame reach the caller.
/// </summary>
public class HeadlessHost : IDisposable
{
    public HeadlessHost(int width = 540, int height = 960, int seed = 1234, string? resourcesRoot = null, DateTime? start = null)
    {
        Clock = new ManualClock(start);
        Engine = new GameEngine(Clock, seed);
        Engine.Screen.Width = width;
        Engine.Screen.Height = height;
        Engine.Set(PlatformResources.Create(resourcesRoot ?? ResourceStore.FindRoot()));
        // Presses reach world colliders even in a scene without a canvas.
        Tessarim.UI.EventSystem.For(Engine);
    }

    public GameEngine Engine { get; }
    public ManualClock Clock { get; }
    public InputState Input => Engine.Input;

    /// <summary>Called between the logic step and the end of the frame (rendering goes here).</summary>
    public event Action? Rendering;

    public void RunFrame()
    {
        Engine.MakeCurrent();
        Clock.Advance(GameEngine.FixedDeltaTime);
        Engine.Step();
        Rendering?.Invoke();
        Engine.EndFrame();
    }

    public void RunFrames(int n)
    {
        for (var i = 0; i < n; i++) RunFrame();
    }

    /// <summary>Runs the number of frames that make up this many seconds (rounded up).</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds * GameEngine.FramesPerSecond - 1e-9));

    /// <summary>Steps until the condition holds; fails after maxFrames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            RunFrame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"Condition not met within {maxFrames} frames.");
    }

    // Screen coordinates here are pixels from the bottom left, as the game reads them.
    public void PointerDown(float x, float y) => Input.PointerDown(new Vector2(x, y));
    public void PointerMove(float x, float y) => Input.PointerMove(new Vector2(x, y));
    public void PointerUp(float x, float y) => Input.PointerUp(new Vector2(x, y));

    /// <summary>Press in one frame, release in the next.</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        RunFrame();
        PointerUp(x, y);
        RunFrame();
    }

    /// <summary>A drag from one point to another over the given time, one move a frame.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds)
    {
        var frames = Math.Max(1, (int)Math.Ceiling(seconds * GameEngine.FramesPerSecond));
        PointerDown(from.X, from.Y);
        RunFrame();
        for (var i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            PointerMove(p.X, p.Y);
            RunFrame();
        }
        PointerUp(to.X, to.Y);
        RunFrame();
    }

    /// <summary>Mouse wheel steps (or a touchpad's scroll) over a screen point: dy positive away from the user.</summary>
    public void Scroll(float x, float y, float dx, float dy) => Input.Scroll(new Vector2(x, y), new Vector2(dx, dy));

    public void Touch(int id, TouchPhase phase, float x, float y)
    {
        var p = new Vector2(x, y);
        switch (phase)
        {
            case TouchPhase.Began: Input.TouchDown(id, p); break;
            case TouchPhase.Ended or TouchPhase.Canceled: Input.TouchUp(id, p); break;
            default: Input.TouchMove(id, p); break;
        }
    }

    public void KeyDown(KeyCode k) => Input.KeyDown(k);
    public void KeyUp(KeyCode k) => Input.KeyUp(k);

    /// <summary>Key down in one frame, up in the next.</summary>
    public void PressKey(KeyCode k)
    {
        KeyDown(k);
        RunFrame();
        KeyUp(k);
        RunFrame();
    }

    public void TypeText(string text) => Input.Text(text);

    public void Pause(bool paused) { Engine.MakeCurrent(); Engine.SendApplicationPause(paused); }
    public void Focus(bool focused) { Engine.MakeCurrent(); Engine.SendApplicationFocus(focused); }
    public void Quit() { Engine.MakeCurrent(); Engine.Quit(); }

    public virtual void Dispose()
    {
        if (!Engine.IsQuitting) Engine.Quit();
        GC.SuppressFinalize(this);
    }
}
