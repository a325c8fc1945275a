/*
 * Exercises the shortcuts that VTBehaviour and VTBehaviour2D put on top of scene objects: pointer
 * position, transform parts, colour and fading, lookup by name, added components and bounds, and
 * finally the two sprite loaders. xUnit makes a new instance of the class for each test case, so
 * each gets its own host and scene and disposes it afterwards. Where time matters, a test moves it
 * on by running frames, and messages are checked through the fixture's log.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Foundation;

public class BehaviourTests : IDisposable
{
    /// <summary>
    /// The edge cases of PointerOffTheScreenReadsZero depend on this size.
    /// </summary>
    readonly GameFixture _f = new(width: 540, height: 960);
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The pointer helpers take no camera as an argument, so the scene needs one tagged MainCamera.
    /// </summary>
    static Camera MainCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    static SpriteRenderer WithSprite(SceneObject o, Color c)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(4, 4));
        sr.Color = c;
        return sr;
    }

    /// <summary>
    /// The screen covers 0 to 539 by 0 to 959: a coordinate equal to the width or height is already
    /// outside, and so is any negative fraction.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(539, 959, true)]
    [InlineData(540, 0, false)]
    [InlineData(0, 960, false)]
    [InlineData(-1, 10, false)]
    [InlineData(10, -0.5f, false)]
    public void PointerOffTheScreenReadsZero(float px, float py, bool inside)
    {
        var cam = MainCamera();
        _f.Host.PointerMove(px, py);
        _f.Host.RunFrame();
        var p = VTBehaviour.GetMousePosition2D();
        var expected = inside ? cam.ScreenToWorldPoint(new Vector3(px, py, 0)) : Vector3.Zero;
        Assert.Equal(expected.X, p.X, 4);
        Assert.Equal(expected.Y, p.Y, 4);
        // Zero is the answer for a pointer off the screen, so the inside cases are corners that
        // map away from the world's origin; otherwise the two could not be told apart.
        if (inside) Assert.NotEqual(Vector2.Zero, p);
        Assert.Equal(new Vector3(p, 0), VTBehaviour.GetMousePosition());
    }

    [Fact]
    public void ShortcutsKeepTheOtherComponents()
    {
        var b = new SceneObject("o").AddComponent<VTBehaviour>();
        b.Transform.Position = new Vector3(1, 2, 3);
        b.x = 5;
        Assert.Equal(new Vector3(5, 2, 3), b.Transform.Position);
        b.scaleY = 2;
        Assert.Equal(new Vector3(1, 2, 1), b.Transform.LocalScale);

        var r = new SceneObject("r").AddComponent<VTBehaviour2D>();
        // The 2D rotation is the Z Euler angle in degrees; the other two angles must stay at 0.
        r.rotation = 90;
        var e = r.Transform.EulerAngles;
        Assert.Equal(0, e.X, 3);
        Assert.Equal(0, e.Y, 3);
        Assert.Equal(90, e.Z, 3);
        Assert.Equal(90, r.rotation, 3);
    }

    [Fact]
    public void AlphaColourAndVisibleReachDirectChildrenWithSpritesOnly()
    {
        var root = new SceneObject("root");
        var own = WithSprite(root, Color.Red);
        var withSprite = new SceneObject("a", root);
        var childSr = WithSprite(withSprite, Color.Blue);
        new SceneObject("b", root); // no sprite: skipped
        var grandSr = WithSprite(new SceneObject("g", withSprite), Color.Green);
        var b = root.AddComponent<VTBehaviour2D>();

        // Alpha replaces A and keeps each sprite's own red, green and blue. It goes one level
        // down: root and "a" change, the grandchild "g" doesn't.
        b.alpha = 0.5f;
        Assert.Equal(new Color(1, 0, 0, 0.5f), own.Color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), childSr.Color);
        Assert.Equal(Color.Green, grandSr.Color);
        Assert.Equal(0.5f, b.alpha);

        b.color = Color.White;
        Assert.Equal(Color.White, childSr.Color);
        b.visible = false;
        Assert.False(childSr.Visible);
        Assert.False(own.Visible);
        Assert.True(grandSr.Visible);
    }

    [Fact]
    public void WithoutAnySpriteTheOperationsDoNothing()
    {
        var b = new SceneObject("bare").AddComponent<VTBehaviour2D>();
        new SceneObject("c", b.SceneObject);
        b.alpha = 0.3f;
        b.color = Color.Red;
        b.FadeIn(0.2f);
        _f.Host.RunSeconds(0.5);
        // With no sprite to read from, alpha reports 1 and not the 0.3 set above. The half second
        // of frames outlasts the 0.2 s fade, so a late failure would show too.
        Assert.Equal(1f, b.alpha);
    }

    [Fact]
    public void FadeInReachesOpaqueAndCallsBackOnTime()
    {
        var root = new SceneObject("root");
        var sr = WithSprite(root, Color.Red);
        var b = root.AddComponent<VTBehaviour2D>();
        var called = 0;
        b.FadeIn(0.5f, () => called++);
        // The fade starts inside the call, before any frame has run.
        Assert.Equal(VTColor.transparent, sr.Color);
        // At 60 frames a second the 0.5 s fade takes 30 frames: 15 is halfway, and 31 in all
        // leaves one to spare for the callback.
        _f.Host.RunFrames(15);
        Assert.InRange(sr.Color.A, 0.05f, 0.95f);
        Assert.Equal(0, called);
        _f.Host.RunFrames(16);
        Assert.Equal(1f, sr.Color.A);
        Assert.Equal(1, called);
        Assert.True(root.Alive());
    }

    [Fact]
    public void FindingByNameReportsWhatIsMissing()
    {
        var b = new SceneObject("host").AddComponent<VTBehaviour>();
        // Nested two levels deep, so the lookup has to follow the path "mid/kid".
        new SceneObject("kid", new SceneObject("mid", b.SceneObject));
        Assert.Equal("kid", b.FindChildByName("mid/kid")!.Name);
        Assert.Null(b.FindChildByName("nope"));
        Assert.True(_f.Logged("Can't find child named *nope* in host"));
        Assert.Null(b.GO("ghost"));
        Assert.True(_f.Logged("No SceneObject named *ghost* found"));
    }

    [Fact]
    public void GetOrAddComponentAddsOnce()
    {
        var b = new SceneObject("o").AddComponent<VTBehaviour>();
        var first = b.GetOrAddComponent<BoxCollider2DStub>();
        Assert.Same(first, b.GetOrAddComponent<BoxCollider2DStub>());
        // Getting the same instance twice would not rule out a second one added beside it.
        Assert.Single(b.GetComponents<BoxCollider2DStub>());
    }

    public sealed class BoxCollider2DStub : Component { }

    [Fact]
    public void BoundsEncloseTheChildren()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        WithSprite(a, Color.White);
        var c = new SceneObject("c", root);
        WithSprite(c, Color.White);
        c.Transform.Position = new Vector3(2, 0, 0);
        var box = root.AddComponent<VTBehaviour>().bounds;
        // A 4 pixel sprite is 0.04 units wide, so it reaches 0.02 to each side of its centre. The
        // children at x 0 and 2 therefore span -0.02 to 2.02.
        Assert.Equal(-0.02f, box.Min.X, 4);
        Assert.Equal(2.02f, box.Max.X, 4);
    }

    [Fact]
    public void SpriteLoadersReportOnlyThroughTheHelper()
    {
        var o = new SceneObject("o");
        // Kept inactive until both paths are set, so the loaders start with them. Both fail on the
        // same path, yet a single line may be logged.
        o.SetActive(false);
        o.AddComponent<LoadSpriteFromResources>().SpriteToLoad = "Sprites/__missing__";
        o.AddComponent<VTSprite>().PathSprite = "Sprites/__missing__";
        o.SetActive(true);
        Assert.Null(o.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Single(_f.LogLines, l => l.Contains("Can't load Sprite Sprites/__missing__"));
    }
}
