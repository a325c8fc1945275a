/*
 * Checks motion and animation frame by frame: sliding panels, shaking and blinking in the first
 * class, cropped sprites, screen positions and flip books in the second. The host advances 1/60 s
 * per frame, so a duration turns directly into a frame count, 0.5 s being 30 frames, and many
 * checks sit on the last frame before a change and on the change itself. Fields are set before the
 * object is enabled or Play is called, because that is when the components read them.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Foundation;

public class MotionTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Enabling takes the current place as the rest position and then moves the panel by Offset, so
    /// Offset has to be set while it is inactive. Rest is (10, 20) and the hidden place (10,
    /// -1980).
    /// </summary>
    MovingUI Panel(bool forceStart = false)
    {
        var o = SceneObject.CreateUI("panel");
        ((RectTransform)o.Transform).AnchoredPosition = new Vector2(10, 20);
        o.SetActive(false);
        var m = o.AddComponent<MovingUI>();
        m.Offset = new Vector2(0, -2000);
        m.Time = 0.5f;
        m.ForceStartPos = forceStart;
        o.SetActive(true);
        return m;
    }

    static Vector2 At(MovingUI m) => m.RectTransform!.AnchoredPosition;

    [Fact]
    public void PanelWaitsOutOfViewThenSlidesInAndOut()
    {
        var m = Panel();
        Assert.Equal(new Vector2(10, 20), m.StartPos);
        Assert.Equal(new Vector2(10, -1980), At(m));

        // A duration of 0 stands for the panel's own Time, here 0.5 s, so the slide ends after 30
        // frames. The second argument is the delay.
        m.Intro(0, 0);
        _f.Host.RunFrames(15);
        Assert.InRange(At(m).Y, -1980f + 1, 19.9f);
        _f.Host.RunFrames(15);
        Assert.Equal(new Vector2(10, 20), At(m));

        m.Outro(0.3f, 0);
        // 0.3 s is 18 frames: after 17 the panel is still on its way, and one more puts it exactly
        // in place.
        _f.Host.RunFrames(17);
        Assert.NotEqual(new Vector2(10, -1980), At(m));
        _f.Host.RunFrames(1);
        Assert.Equal(new Vector2(10, -1980), At(m));
        Assert.True(m.SceneObject.ActiveSelf);

        // A second enabling keeps the rest position it took the first time.
        m.SceneObject.SetActive(false);
        m.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(10, 20), m.StartPos);
    }

    [Fact]
    public void APanelSentOutBeforeItWasEverShownKeepsItsRestPosition()
    {
        // A popup's panel under an inactive parent: the page's outro sends it out before its first showing.
        var parent = SceneObject.CreateUI("popup");
        parent.SetActive(false);
        var o = SceneObject.CreateUI("panel", parent.Transform);
        ((RectTransform)o.Transform).AnchoredPosition = new Vector2(0, -10);
        var m = o.AddComponent<MovingUI>();
        m.Offset = new Vector2(0, -2400);
        // The panel has never been enabled, so Outro must record the rest position itself before
        // it moves anything. Rest -10 plus Offset -2400 gives -2410.
        m.Outro(0.3f, 0);
        _f.Host.RunFrames(30);
        Assert.Equal(new Vector2(0, -10), m.StartPos);
        Assert.Equal(new Vector2(0, -2410), At(m));

        // This first enabling finds the panel already out of view and must not take that place for
        // its rest position, or the intro would end there.
        parent.SetActive(true);
        m.Intro(0.5f, 0);
        _f.Host.RunFrames(40);
        Assert.Equal(new Vector2(0, -10), At(m));
    }

    /// <summary>
    /// After the first intro the panel is at rest, so it waits there in view. With ForceStartPos it
    /// goes back to the hidden place before the delay begins.
    /// </summary>
    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, -1980f)]
    public void IntroWaitsItsDelayFromWhereThePanelIs(bool forceStart, float yDuringDelay)
    {
        var m = Panel(forceStart);
        m.Intro(0, 0);
        _f.Host.RunFrames(30);
        m.SceneObject.SetActive(false);
        m.Intro(0.5f, 0.2f);
        Assert.True(m.SceneObject.ActiveSelf);
        // The 0.2 s delay is 12 frames, so 11 is still inside it. With 31 more, 42 frames have
        // run, just the delay and the 30 frames of the slide.
        _f.Host.RunFrames(11);
        Assert.Equal(yDuringDelay, At(m).Y);
        _f.Host.RunFrames(31);
        Assert.Equal(20f, At(m).Y);
    }

    [Fact]
    public void ShakeMovesLeftOrDownAndReturnsToRest()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(1, 2, -10);
        var s = o.AddComponent<Shake>();
        s.Play(0.7f, 0.9f);
        _f.Host.RunFrame();
        var d = o.Transform.Position - new Vector3(1, 2, -10);
        // The displacement on each axis is either nothing or the full 0.7, and both outcomes have
        // to be allowed.
        Assert.Contains(d.X, new[] { -0.7f, 0f });
        Assert.Contains(d.Y, new[] { -0.7f, 0f });
        Assert.Equal(0f, d.Z);

        // Pins the end to one frame: still shaking after 63 frames, finished after 64, with the
        // starting position restored exactly.
        _f.Host.RunFrames(62);
        Assert.True(s.IsShaking);
        _f.Host.RunFrame();
        Assert.False(s.IsShaking);
        Assert.Equal(new Vector3(1, 2, -10), o.Transform.Position);
        Assert.True(_f.Logged("oldPos: "));
    }

    [Fact]
    public void ShakeDirectionsAreNeverPositive()
    {
        var s = new SceneObject("o").AddComponent<Shake>();
        s.Play(1f, 1f);
        // Either direction may come up in any frame, so many frames are sampled, running on past
        // the end of a shake like the one above.
        for (var i = 0; i < 200; i++)
        {
            Assert.InRange(s.directionX, -1, 0);
            Assert.InRange(s.directionY, -1, 0);
            _f.Host.RunFrame();
        }
        s.Stop();
        Assert.Equal(Vector3.Zero, s.Transform.Position);
    }

    public static TheoryData<BlinkType> BlinkTypes => new() { BlinkType.Scale, BlinkType.PositionX, BlinkType.PositionY, BlinkType.Renderer, BlinkType.Active };

    /// <summary>
    /// Tells from the scene itself whether the object is hidden, in the way its type hides it. The
    /// position types move it far off; -900 is a threshold well away from the starting point at (3,
    /// 4).
    /// </summary>
    static bool Hidden(Blink b) => b.Type switch
    {
        BlinkType.Scale => b.Transform.LocalScale == Vector3.Zero,
        BlinkType.PositionX => b.Transform.Position.X < -900,
        BlinkType.PositionY => b.Transform.Position.Y < -900,
        BlinkType.Renderer => b.GetComponent<Renderer>()!.MaterialColor.A == 0,
        _ => !b.SceneObject.ActiveSelf,
    };

    [Theory]
    [MemberData(nameof(BlinkTypes))]
    public void BlinkHidesAndRestoresOnTimeAndEndsVisible(BlinkType type)
    {
        var o = new SceneObject("blinker");
        o.Transform.Position = new Vector3(3, 4, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.AddComponent<SpriteRenderer>().MaterialColor = Color.Red;
        var b = o.AddComponent<Blink>();
        b.Type = type;
        // Two blinks in one second make a cycle of 0.5 s, or 30 frames, visible for the first half
        // and hidden for the second.
        b.Play(1, 2);

        // Frame by frame: 0.25 s hidden, 0.5 s back, 0.75 s hidden, 1 s back.
        var expected = new (int frame, bool hidden)[] { (14, false), (15, true), (29, true), (30, false), (44, false), (45, true), (59, true), (60, false), (120, false) };
        var done = 0;
        foreach (var (frame, hidden) in expected)
        {
            // The table holds absolute frame numbers, so only the difference from the last check
            // is run. The entry at 120 shows that no third blink follows.
            _f.Host.RunFrames(frame - done);
            done = frame;
            Assert.True(hidden == Hidden(b), $"{type} at frame {frame}: expected hidden={hidden}");
        }
        Assert.Equal(0, b.numTotalBlinks);
        Assert.Equal(2, b.numBlinks);
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(Color.Red, o.GetComponent<SpriteRenderer>()!.MaterialColor);
    }

    [Fact]
    public void BlinkStoppedWhileHiddenRestores()
    {
        var b = new SceneObject("o").AddComponent<Blink>();
        b.Type = BlinkType.Active;
        b.Play(1, 2);
        // Frame 20 lies in the first hidden stretch, 15 to 29. The object is inactive by then, so
        // the blink can't depend on its own object being active to go on.
        _f.Host.RunFrames(20);
        Assert.False(b.SceneObject.ActiveSelf);
        b.Stop();
        Assert.True(b.SceneObject.ActiveSelf);
        // These 60 frames would take in the second hidden stretch, so they show that Stop
        // cancelled what was left.
        _f.Host.RunFrames(60);
        Assert.True(b.SceneObject.ActiveSelf);
    }
}

public class EffectTests : IDisposable
{
    /// <summary>
    /// The expected positions below are worked out from this size.
    /// </summary>
    readonly GameFixture _f = new(width: 960, height: 640);
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each axis is limited to 0 to 1, so 1.5 becomes 1 and -0.2 becomes 0. A crop of (0.5, 0.25)
    /// keeps 4 by 1 pixels of the 8 by 4 sprite.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -0.2f, 1f, 0f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    public void CropIsClampedAndCutFromTheLowerLeft(float cx, float cy, float ex, float ey)
    {
        var tex = new Texture2D(16, 8);
        var c = new SceneObject("o").AddComponent<CroppedSprite>();
        // The sprite starts at (4, 2) inside its texture, so a crop measured from the texture's
        // corner would be noticed.
        c.SpriteToCrop = Sprite.Create(tex, new PixelRect(4, 2, 8, 4), new Vector2(0.5f, 0.5f));
        c.Crop = new Vector2(cx, cy);
        Assert.Equal(new Vector2(ex, ey), c.Crop);
        var shown = c.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Equal(new PixelRect(4, 2, 8 * ex, 4 * ey), shown.Rect);
        c.Pivot = new Vector2(0, 0);
        Assert.Equal(Vector2.Zero, c.GetComponent<SpriteRenderer>()!.Sprite!.Pivot);
    }

    /// <summary>
    /// On 960 by 640 both axes double, which puts the reference screen at 480 by 320. Z is left as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(PositionType.Percentage, 4, 2)]
    [InlineData(PositionType.Absolute, 2, 1)]
    public void PercentagePositionScalesFromTheReferenceScreen(PositionType type, float ex, float ey)
    {
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(2, 1, 5);
        o.AddComponent<Position>().type = type;
        _f.Host.RunFrame();
        Assert.Equal(new Vector3(ex, ey, 5), o.Transform.Position);
    }

    [Fact]
    public void ScreenCoordinatesPlaceAtTheViewportKeepingZ()
    {
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var o = new SceneObject("o");
        o.Transform.Position = new Vector3(0, 0, 3);
        var s = o.AddComponent<ScreenCoordinates>();
        // Viewport (1, 1) is the upper right corner. The camera sees 5 units up from its centre,
        // and the 960 to 640 shape makes that 7.5 units to the right.
        s.SetPosition(new Vector2(1, 1));
        Assert.Equal(5f, o.Transform.Position.Y, 4);
        Assert.Equal(5f * 960 / 640, o.Transform.Position.X, 4);
        Assert.Equal(3f, o.Transform.Position.Z);
    }

    static AnimatedTexture FlipBook(SceneObject o, bool looped)
    {
        var a = o.AddComponent<AnimatedTexture>();
        a.Frames = Enumerable.Range(0, 4).Select(i => new Texture2D(2, 2) { Name = "f" + i }).ToArray();
        a.FPS = 30;
        a.IsLooped = looped;
        return a;
    }

    /// <summary>
    /// At 30 images a second each stays for two frames, so the four appear at 0, 2, 4 and 6.
    /// Completion comes as the last one appears, and when looped again every 4 * 2 = 8 frames, at
    /// 14 and 22.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 6, 14, 22 })]
    [InlineData(false, new[] { 6 })]
    public void FlipBookPacesImagesAndCompletes(bool looped, int[] completions)
    {
        var o = new SceneObject("anim");
        var sr = o.AddComponent<SpriteRenderer>();
        var a = FlipBook(o, looped);
        var done = new List<int>();
        var shows = new List<int>();
        // Declared outside the loop because the OnComplete handler captures it and records the
        // frame being run.
        var frame = 0;
        a.OnComplete += () => done.Add(frame);
        Sprite? last = null;
        for (frame = 0; frame < 24; frame++)
        {
            _f.Host.RunFrame();
            if (sr.Sprite != last) { shows.Add(frame); last = sr.Sprite; }
        }
        Assert.Equal(completions, done);
        Assert.Equal(new[] { 0, 2, 4, 6 }, shows.Take(4));
        if (!looped)
        {
            // Without looping the book pauses on its last image and does not go back to the first.
            Assert.True(a.IsPaused);
            Assert.Equal(4, shows.Count);
            Assert.Equal("f3", sr.Sprite!.Texture.Name);
        }
    }

    [Fact]
    public void ManagerSwitchesAndRestartsChildAnimations()
    {
        var root = new SceneObject("mgr");
        var idle = FlipBook(new SceneObject("idle", root), true);
        var run = FlipBook(new SceneObject("run", root), true);
        new SceneObject("plain", root);
        // Made inactive so that the manager finds its starting animation and speed already set
        // when it is enabled.
        root.SetActive(false);
        var m = root.AddComponent<AnimationManager>();
        m.CurrentAnimation = "run";
        m.FPS = 60;
        root.SetActive(true);
        // Animations are the children with an AnimatedTexture, in child order; "plain" has none
        // and is left out.
        Assert.Equal(new[] { idle, run }, m.animations);
        Assert.True(run.SceneObject.ActiveSelf);
        Assert.False(idle.SceneObject.ActiveSelf);
        // The manager's speed replaces the 30 that FlipBook gave. At 60 an image lasts one frame,
        // so the fourth image, and with it the completion, falls within the four frames run below.
        Assert.Equal(60, idle.FPS);

        var completed = new List<string>();
        m.OnComplete += completed.Add;
        m.Play("idle");
        Assert.False(run.SceneObject.ActiveSelf);
        _f.Host.RunFrames(4);
        Assert.Equal(new[] { "idle" }, completed);

        // Moves the index on, so that the 0 below proves that playing the current animation again
        // restarts it.
        _f.Host.RunFrames(2);
        m.Play("idle");
        Assert.True(idle.SceneObject.ActiveSelf);
        Assert.Equal(0, idle.index);

        // Neither an unknown name nor a child without AnimatedTexture may disturb the running
        // animation; each is logged and idle stays active.
        m.Play("ghost");
        Assert.True(_f.Logged("Can't find animation: ghost"));
        m.Play("plain");
        Assert.True(_f.Logged("No component AnimatedTexture found in animation: plain"));
        Assert.Same(idle, m.curAnim);
        Assert.True(idle.SceneObject.ActiveSelf);
    }
}
