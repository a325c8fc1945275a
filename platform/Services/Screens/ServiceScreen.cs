using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Services.Screens;

/// <summary>
/// One in-window screen of a service stand-in, drawn over the game. While it shows it takes every
/// press (the game sees none); a part is pressed by a press and a release on it.
/// </summary>
public abstract class ServiceScreen : IOverlayRenderer, IPointerCatcher
{
    string? _down;

    protected ServiceScreen(GameEngine engine) { Engine = engine; }

    public GameEngine Engine { get; }
    public bool IsShowing { get; private set; }
    public abstract int OverlayOrder { get; }
    public bool OverlayVisible => IsShowing;

    /// <summary>A pressable area in screen pixels (origin top left).</summary>
    protected readonly record struct Part(string Id, SKRect Rect, bool Enabled = true);

    /// <summary>The pressable areas for a target size, in drawing order.</summary>
    protected abstract IReadOnlyList<Part> Parts(int width, int height);

    protected abstract void Pressed(string id);

    /// <summary>
    /// The phone's back key while this screen shows: it goes no further (the game under the screen never
    /// sees it); a screen that can be left closes as its own way out does.
    /// </summary>
    public virtual void Back() { }

    public abstract void DrawOverlay(RenderContext ctx);

    /// <summary>The ids of the parts that can be pressed now.</summary>
    public IReadOnlyList<string> PressableParts =>
        IsShowing ? Parts(Engine.Screen.Width, Engine.Screen.Height).Where(p => p.Enabled).Select(p => p.Id).ToArray() : [];

    /// <summary>Where a part is, in input coordinates (screen pixels from the bottom left); null when it is not showing.</summary>
    public Vector2? PartCenter(string id)
    {
        if (!IsShowing) return null;
        foreach (var p in Parts(Engine.Screen.Width, Engine.Screen.Height))
            if (p.Id == id) return new Vector2(p.Rect.MidX, Engine.Screen.Height - p.Rect.MidY);
        return null;
    }

    string? PartAt(Vector2 screen)
    {
        if (!IsShowing) return null;
        var parts = Parts(Engine.Screen.Width, Engine.Screen.Height);
        // Drawn later is on top.
        for (var i = parts.Count - 1; i >= 0; i--)
            if (parts[i].Rect.Contains(screen.X, Engine.Screen.Height - screen.Y)) return parts[i].Enabled ? parts[i].Id : null;
        return null;
    }

    void IPointerCatcher.PointerDown(Vector2 screen) => _down = PartAt(screen);

    void IPointerCatcher.PointerUp(Vector2 screen)
    {
        var down = _down;
        _down = null;
        if (down != null && PartAt(screen) == down) Pressed(down);
    }

    /// <summary>Shows or hides the screen; a press begun on what was showing before is forgotten.</summary>
    protected void SetShowing(bool showing)
    {
        IsShowing = showing;
        _down = null;
    }
}

/// <summary>A service screen that ends with one answer to whoever showed it.</summary>
public abstract class ServiceScreen<TAnswer> : ServiceScreen
{
    readonly PendingReply<TAnswer> _reply = new();

    protected ServiceScreen(GameEngine engine) : base(engine) { }

    /// <summary>Shows the screen; <paramref name="answer"/> runs once, when it ends.</summary>
    protected void Open(Action<TAnswer> answer)
    {
        _reply.Hold(answer);
        SetShowing(true);
    }

    /// <summary>Hides the screen, then answers (the answer may show it again).</summary>
    protected void End(TAnswer answer)
    {
        SetShowing(false);
        if (_reply.IsWaiting) _reply.Reply(answer, "nothing is showing");
    }

    /// <summary>Hides the screen without an answer.</summary>
    protected void Drop()
    {
        SetShowing(false);
        _reply.Drop();
    }
}
