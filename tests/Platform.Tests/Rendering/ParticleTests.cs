/*
 * Drives ParticleSystem through a headless host and checks particle counts, play states, positions
 * and drawn pixels. Most tests get their system from Make, which configures it while its object is
 * inactive, then run a counted number of frames at 60 a second. Counts follow from rate times time
 * and from the lifetime, so the numbers in the assertions change with either. The fixture base
 * class supplies the host, the pixel reads and the colour comparison.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Tests.Rendering;

public class ParticleTests : RenderFixture
{
    /// <summary>
    /// Adds the system to an inactive object so that play-on-awake happens with the final settings,
    /// once the object is switched on. Zero speed and a point shape keep the particles at the
    /// emitter; setup runs after these defaults and may replace them.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem>? setup = null, bool play = true)
    {
        var o = new SceneObject("fx");
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = play;
        ps.StartSpeed = 0;
        ps.Shape = ParticleShape.Point;
        setup?.Invoke(ps);
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void ParticlesUnderAScreenOverlayCanvasDrawWhereTheCanvasPlacesThem()
    {
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Tessarim.UI.Canvas>();
        var o = SceneObject.CreateUI("fx", canvas.Transform);
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartSpeed = 0;
        ps.Shape = ParticleShape.Point;
        ps.StartSize = new MinMax(60, 60);
        ps.StartColor = new Color(1, 0, 0, 1);
        ps.EmissionRateOverTime = 600;
        o.SetActive(true);
        Host.RunFrames(5);
        // The canvas centre is the screen's; the camera's world would put (200, 200) far off screen.
        AssertColor(new Color(1, 0, 0, 1), PixelAt(200, 200), 0.1f);
    }

    /// <summary>
    /// Stop ends emission but lets living particles finish, so the system is no longer playing yet
    /// still alive. After 31 frames even the youngest has outlived its 30, and only then does it
    /// count as stopped.
    /// </summary>
    [Fact]
    public void RateAndLifetimeSetTheCountOnTheFrameClock()
    {
        // 60 a second = one a frame; each lives 0.5 s = 30 frames
        var ps = Make(p => { p.EmissionRateOverTime = 60; p.StartLifetime = 0.5f; });
        Host.RunFrames(10);
        Assert.Equal(10, ps.ParticleCount);
        Host.RunFrames(50);
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        Host.RunFrames(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    /// <summary>
    /// Emission ends at 0.5 s with 20 × 0.5 = 10 particles, but the system goes on playing until
    /// the last one dies, at 1.5 s at the latest. The second run reaches 1.55 s.
    /// </summary>
    [Fact]
    public void OneShotEndsAfterItsDurationAndItsLastParticle()
    {
        var ps = Make(p => { p.Loop = false; p.Duration = 0.5f; p.EmissionRateOverTime = 20; p.StartLifetime = 1; });
        Host.RunSeconds(0.5);
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Host.RunSeconds(1.05);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// Emit works on a system that is not playing, and its particles age all the same: a life of 2
    /// s is 120 frames, so all ten are there after 119 and gone one frame later.
    /// </summary>
    [Fact]
    public void EmitSimulateClearAndTheObjectsActivation()
    {
        var ps = Make(p => { p.EmissionRateOverTime = 0; p.StartLifetime = 2; }, play: false);
        Assert.False(ps.IsPlaying);
        ps.Emit(10);
        Assert.Equal(10, ps.ParticleCount);
        Host.RunFrames(119);
        Assert.Equal(10, ps.ParticleCount); // simulated while not playing
        Host.RunFrames(1);
        Assert.Equal(0, ps.ParticleCount);

        ps.EmissionRateOverTime = 10;
        // Simulate moves the system to the given time and leaves it paused: 1 s at 10 a second
        // gives 10 particles. Simulate(0) rewinds to an empty start, from which Play counts up to
        // 10 again.
        ps.Simulate(1f);
        Assert.Equal(10, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        Host.RunFrames(5);
        Assert.Equal(10, ps.ParticleCount); // held
        ps.Simulate(0);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, ps.Time);
        ps.Play();
        Host.RunSeconds(1);
        Assert.Equal(10, ps.ParticleCount);

        ps.SceneObject.SetActive(false); // stops with its object
        Assert.Equal(0, ps.ParticleCount);
        Host.RunFrames(5);
        Assert.False(ps.IsPlaying);
        ps.Emit(3);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// At 600 a second, ten frames would make 100 particles, so the cap of 25 is what holds the
    /// count. Play is called without arguments and must still reach the child.
    /// </summary>
    [Fact]
    public void StopAndPlayReachChildrenAndMaxParticlesCaps()
    {
        var parent = Make(p => { p.EmissionRateOverTime = 600; p.MaxParticles = 25; });
        var childObj = new SceneObject("child", parent.Transform);
        var child = childObj.AddComponent<ParticleSystem>();
        Host.RunFrames(10);
        Assert.Equal(25, parent.ParticleCount);
        parent.Stop(withChildren: true, clear: true);
        Assert.False(child.IsPlaying);
        Assert.Equal(0, parent.ParticleCount);
        parent.Play();
        Assert.True(child.IsPlaying);
    }

    [Fact]
    public void GravitySpeedAndSpaceMoveParticles()
    {
        var ps = Make(p =>
        {
            p.EmissionRateOverTime = 0; p.StartLifetime = 10; p.GravityModifier = 1;
            p.SimulationSpace = ParticleSpace.World;
        }, play: false);
        ps.Emit(1);
        Host.RunSeconds(1);
        var y = ps.GetParticlePositions()[0].Y;
        Assert.InRange(y, -5.2f, -4.7f); // about g/2 after a second
        // world space: moving the emitter leaves the particle; local space: it follows
        ps.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(0, ps.GetParticlePositions()[0].X, 3);
        // Changing the space converts nothing: the stored x of 0 is now read relative to the
        // emitter at 1, so the same particle is reported at 1.
        ps.SimulationSpace = ParticleSpace.Local;
        Assert.Equal(1, ps.GetParticlePositions()[0].X, 3);
    }

    [Fact]
    public void ParticlesDrawTintedAndFadeOverTheirLife()
    {
        var ps = Make(p =>
        {
            p.EmissionRateOverTime = 0; p.StartLifetime = 1; p.StartSize = 0.25f; p.StartSizeMultiplier = 2;
            p.StartColor = Color.Red;
            p.ColorOverLifetime = new LinearFade<Color>(true, Color.White, Color.White.WithAlpha(0));
        }, play: false);
        ps.Emit(1);
        Host.RunFrame();
        var c = PixelAt(200, 200);
        Assert.True(c.R > 0.9f && c.G < 0.05f, $"#{c.ToHex()}");
        Host.RunSeconds(0.5);
        // About half its life is over, so the fade leaves an alpha near 0.5, and red over the
        // black background reads near 0.5 too.
        c = PixelAt(200, 200);
        Assert.InRange(c.R, 0.4f, 0.6f);
        AssertColor(Color.Black, PixelAt(200, 240)); // 0.5 units wide: ends 25 px from the centre
    }
}
