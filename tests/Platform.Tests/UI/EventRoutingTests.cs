/*
 * Checks which UI element or world object gets a press, and which messages follow it. The
 * constructor sets up an overlay canvas and a fake world target that fills the lower half of the
 * 540 x 960 screen, so a press there that the UI lets through shows up in MouseProbe. Tests add
 * elements, run a frame to lay them out, then feed taps, moves or touches and compare click counts
 * and recorded messages. xUnit makes a new instance for each test, so counts and recordings start
 * empty.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;
using static Tessarim.Tests.UI.UiFixture;

namespace Tessarim.Tests.UI;

/// <summary>Records the mouse messages a world object gets.</summary>
public class MouseProbe : Behaviour
{
    public List<string> Got = new();
    protected internal override void OnMouseDown() => Got.Add("down");
    protected internal override void OnMouseUp() => Got.Add("up");
    protected internal override void OnMouseUpAsButton() => Got.Add("click");
    protected internal override void OnMouseDrag() => Got.Add("drag");
}

/// <summary>A world target covering the lower half of the screen.</summary>
sealed class FakeWorld(SceneObject target, float below) : IWorldPointerTargets
{
    /// <summary>
    /// Screen y grows upwards and the limit itself is outside: with 480, y 479 hits and 480 does
    /// not.
    /// </summary>
    public SceneObject? HitTest(Vector2 p) => p.Y < below ? target : null;
}

/// <summary>Logs every pointer interface call it receives.</summary>
public class HandlerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Got = new();
    public void OnPointerDown(PointerEventData e) => Got.Add("down");
    public void OnPointerUp(PointerEventData e) => Got.Add("up");
    public void OnPointerClick(PointerEventData e) => Got.Add("click");
    public void OnBeginDrag(PointerEventData e) => Got.Add("begin");
    public void OnDrag(PointerEventData e) => Got.Add("drag");
    public void OnEndDrag(PointerEventData e) => Got.Add("end");
}

public class EventRoutingTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960);
    readonly MouseProbe _world;
    readonly Canvas _canvas;
    public void Dispose() => _host.Dispose();

    public EventRoutingTests()
    {
        _world = new SceneObject("heart").AddComponent<MouseProbe>();
        _host.Engine.Set<IWorldPointerTargets>(new FakeWorld(_world.SceneObject, 480));
        _canvas = OverlayCanvas();
    }

    /// <summary>A 400 × 200 unit button centred at (0, y) units from the canvas centre.</summary>
    (Button Button, int Clicks) MakeButton(out Func<int> clicks, float y = -480, Transform? parent = null)
    {
        // The canvas is 1080 x 1920 units on a 540 x 960 screen, so y -480 means 960 - 480 = 480
        // units, or 240 px, from the bottom. The button then covers x 170..370 and y 190..290 in
        // pixels.
        var img = Image("button", parent ?? _canvas.Transform, new Vector2(400, 200), new Vector2(0.5f, 0.5f), Color.White, new Vector2(0, y));
        var b = img.SceneObject.AddComponent<Button>();
        var n = 0;
        b.OnClick.AddListener(() => n++);
        // Shares n with the listener, so callers read the count as it is when they ask.
        clicks = () => n;
        return (b, 0);
    }

    // The button sits over the world target, at screen (270, 240).
    public static TheoryData<string, bool, bool> Setups => new()
    {
        // setup, button clicks, world gets the press
        { "plain", true, false },
        { "not interactable", false, false },
        { "group not interactable", false, false },
        { "image not a raycast target", false, true },
        { "image disabled", false, true },
        { "button object inactive", false, true },
        { "group lets presses through", false, true },
        { "transparent image", true, false },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void UiTakesThePressBeforeTheWorld(string setup, bool clicks, bool worldGetsIt)
    {
        var (button, _) = MakeButton(out var count);
        var img = button.GetComponent<Image>()!;
        switch (setup)
        {
            // The image still catches the press, so a button that does not react also keeps it
            // from the world.
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": _canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "image not a raycast target": img.RaycastTarget = false; break;
            case "image disabled": img.Enabled = false; break;
            case "button object inactive": button.SceneObject.SetActive(false); break;
            // Unlike Interactable, this takes the group's elements out of hit testing, and the
            // press falls through to the world.
            case "group lets presses through": _canvas.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Hit testing does not look at alpha: a clear image still takes the press.
            case "transparent image": img.Color = Color.Clear; break;
        }
        _host.RunFrame();
        _host.Tap(270, 240);
        Assert.Equal(clicks ? 1 : 0, count());
        Assert.Equal(worldGetsIt ? new[] { "down", "up", "click" } : Array.Empty<string>(), _world.Got);
    }

    [Fact]
    public void ADryRunReportsWherePressesGoAndDeliversNone()
    {
        var (button, _) = MakeButton(out var count);
        var label = Image("label", button.Transform, new Vector2(100, 50), new Vector2(0.5f, 0.5f), Color.White);
        _host.RunFrame();
        var events = EventSystem.For(_host.Engine);
        var routes = new List<(string?, SceneObject?, SceneObject?, SceneObject?)>();
        events.Pressed += r => routes.Add((r.TopLayer, r.UiHit, r.UiHandler, r.World));
        events.DryRun = true;
        _host.Tap(270, 240);   // the label on the button
        _host.Tap(100, 240);   // the world beside it
        _host.Tap(270, 720);   // nothing
        Assert.Equal(0, count());
        Assert.Empty(_world.Got);
        // The label is what was hit, but the handler is found on its parent, the button.
        Assert.Equal((null, label.SceneObject, button.SceneObject, null), routes[0]);
        Assert.Equal((null, null, null, _world.SceneObject), routes[1]);
        // A press that hits nothing is reported too, with nothing filled in.
        Assert.Equal((null, null, null, null), routes[2]);

        // The same route, delivered.
        events.DryRun = false;
        _host.Tap(270, 240);
        Assert.Equal(1, count());
        Assert.Equal(routes[0], routes[3]);
    }

    [Fact]
    public void ReleaseOnAnotherElementDoesNotClick()
    {
        MakeButton(out var a, y: -480);
        MakeButton(out var b, y: 480);
        _host.RunFrame();
        _host.PointerDown(270, 240); _host.RunFrame();
        // The press belongs to the first button and the release lands on the second, so neither
        // counts a click.
        _host.PointerUp(270, 720); _host.RunFrame();
        Assert.Equal((0, 0), (a(), b()));

        // Pressed and released on the same one: a click, even after wandering off and back.
        _host.PointerDown(270, 720); _host.RunFrame();
        // The second button covers y 670..770, so the pointer is outside it for this frame.
        _host.PointerMove(270, 900); _host.RunFrame();
        _host.PointerUp(272, 722); _host.RunFrame();
        Assert.Equal((0, 1), (a(), b()));
    }

    [Fact]
    public void WorldTargetGetsDragEachHeldFrameAndNoClickWhenReleasedElsewhere()
    {
        _host.RunFrame();
        _host.PointerDown(100, 100); _host.RunFrame();
        // No movement here, yet a held press gives a drag for the frame; the frame of the press
        // itself gives none.
        _host.RunFrame();
        _host.PointerMove(100, 300); _host.RunFrame();
        // y 700 is above the world target, so it gets up but no click.
        _host.PointerUp(100, 700); _host.RunFrame();
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, _world.Got);
    }

    [Fact]
    public void TopmostTargetAcrossCanvasesAndSiblingsWins()
    {
        MakeButton(out var under);
        var top = OverlayCanvas("Popup", order: 5);
        MakeButton(out var over, parent: top.Transform);
        _host.RunFrame();
        _host.Tap(270, 240);
        Assert.Equal((0, 1), (under(), over()));

        // A later sibling in the same canvas is on top of an earlier one.
        top.SceneObject.SetActive(false);
        // Clear but covering the whole canvas, and added after the button, so it takes the tap.
        var cover = Image("cover", _canvas.Transform, new Vector2(1080, 1920), new Vector2(0.5f, 0.5f), Color.Clear);
        _host.RunFrame();
        _host.Tap(270, 240);
        Assert.Equal(0, under());
        // First in sibling order means at the back, so the button is reached again.
        cover.Transform.SetAsFirstSibling();
        _host.RunFrame();
        _host.Tap(270, 240);
        Assert.Equal(1, under());
    }

    [Fact]
    public void FirstFingerIsThePointerAndLaterFingersAreIgnored()
    {
        MakeButton(out var clicks);
        _host.RunFrame();
        // The pointer is the finger that began first, whatever its id.
        _host.Touch(3, TouchPhase.Began, 270, 240);
        // This point is over the world target, so the empty record below shows that finger 4 was
        // ignored.
        _host.Touch(4, TouchPhase.Began, 100, 100);
        _host.RunFrame();
        _host.Touch(4, TouchPhase.Ended, 100, 100);
        _host.Touch(3, TouchPhase.Ended, 270, 240);
        _host.RunFrame();
        Assert.Equal(1, clicks());
        Assert.Empty(_world.Got);
    }

    [Fact]
    public void HandlersSeeDownDragUpAndClickInOrder()
    {
        var img = Image("pad", _canvas.Transform, new Vector2(800, 800), new Vector2(0.5f, 0.5f), Color.White);
        var probe = img.SceneObject.AddComponent<HandlerProbe>();
        _host.RunFrame();
        // Both ends lie on the pad, which covers y 280..680, so the release still counts as a
        // click even after a drag; the click comes before the end of the drag.
        _host.Drag(new Vector2(270, 480), new Vector2(270, 560), 0.05f);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "click", "end" }, probe.Got);
    }

    [Fact]
    public void ListenersCanBeAddedAndRemovedWhileRunning()
    {
        var (button, _) = MakeButton(out var first);
        var trail = new List<string>();
        // Removes itself while the event is being raised; the first listener must still run on
        // both taps.
        void Second() { trail.Add("second"); button.OnClick.RemoveListener(Second); }
        button.OnClick.AddListener(Second);
        _host.RunFrame();
        _host.Tap(270, 240);
        _host.Tap(270, 240);
        Assert.Equal(2, first());
        Assert.Equal(new[] { "second" }, trail);
    }
}
