using System.Numerics;
using SkiaSharp;
using Tessarim.Engine;

namespace Tessarim.Rendering;

/// <summary>A constant (Min == Max) or a random value between two constants.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public MinMax(float constant) : this(constant, constant) { }
    public static implicit operator MinMax(float constant) => new(constant);
    public bool IsConstant => Min == Max;
    internal float Pick(GameRandom random) => IsConstant ? Min : random.Range(Min, Max);
}

/// <summary>A linear change over a particle's life, from its start to its end.</summary>
public readonly record struct LinearFade<T>(bool Enabled, T From, T To);

public enum ParticleShape { Point, Circle, Cone }
public enum ParticleSpace { Local, World }

/// <summary>
/// Emits and draws particles. Simulated once a frame on the engine's scaled frame time, after the
/// per-frame steps. Particles are the sprite, or a soft white circle when there is none, tinted by
/// their colour. Cone shapes emit along the local +z axis (turn the object -90 about x to emit upwards);
/// circle shapes emit outwards in the local xy plane.
/// </summary>
public class ParticleSystem : Renderer
{
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;
    public MinMax StartLifetime = 5f;
    public MinMax StartSpeed = 5f;
    public MinMax StartSize = 1f;
    public float StartSizeMultiplier = 1f;
    public Color StartColor = Color.White;
    /// <summary>Multiplies world gravity (9.81 down).</summary>
    public float GravityModifier;
    /// <summary>How strongly outside force fields move the particles (kept for the game; no force fields exist).</summary>
    public float ExternalForcesMultiplier = 1f;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public int MaxParticles = 1000;
    /// <summary>Particles a second while playing.</summary>
    public float EmissionRateOverTime = 10f;
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle = 25f;
    public LinearFade<Color> ColorOverLifetime;
    public LinearFade<float> SizeOverLifetime;
    public Sprite? Sprite;

    public const float Gravity = 9.81f;

    struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    [NonCopied] Particle[] _particles = new Particle[16];
    [NonCopied] int _count;
    [NonCopied] bool _playing, _emitting, _paused;
    [NonCopied] float _time, _emitDebt;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _playing && _emitting && !_paused;
    public bool IsStopped => !_playing && _count == 0;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    public override void AddVisualState(ref VisualState state)
    {
        if (IsAlive) state.MarkVolatile();
    }
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    // ---- lifecycle: plays with its object, stops with it ----

    protected internal override void OnEnable()
    {
        ParticleWorld.Of(GameEngine.Current).Add(this);
        if (PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        Stop(false, clear: true);
        _paused = false;
        ParticleWorld.Of(GameEngine.Current).Remove(this);
    }

    protected internal override void OnDestroy() => ParticleWorld.Of(GameEngine.Current).Remove(this);

    IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.PlayOne();
    }

    void PlayOne()
    {
        if (_paused) { _paused = false; return; }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; the particles out live out their lives unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._playing = false;
            ps._emitting = false;
            ps._paused = false;
            if (clear) ps._count = 0;
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps._count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) if (ps._playing || ps._count > 0) ps._paused = true;
    }

    /// <summary>
    /// Restarts (by default) and runs the simulation for t seconds at once, then holds it paused;
    /// Simulate(0) resets to the start. Play resumes.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var ps in Family(withChildren))
        {
            if (restart)
            {
                ps._count = 0;
                ps._time = 0;
                ps._emitDebt = 0;
                ps._playing = true;
                ps._emitting = true;
            }
            var left = MathF.Max(0, t);
            while (left > 1e-6f)
            {
                var dt = MathF.Min(left, GameEngine.FixedDeltaTime);
                ps.Step(dt);
                left -= dt;
            }
            ps._paused = true;
        }
    }

    /// <summary>Emits n particles now, playing or not.</summary>
    public void Emit(int n)
    {
        var random = ParticleWorld.Of(GameEngine.Current).Random;
        for (var i = 0; i < n && _count < MaxParticles; i++) Spawn(random);
    }

    internal void Advance(float dt)
    {
        if (_paused || !IsActiveAndEnabled) return;
        Step(dt);
    }

    void Step(float dt)
    {
        // Age and move first, then emit: a particle born this frame starts at age 0.
        var gravity = new Vector3(0, -Gravity * GravityModifier, 0);
        if (SimulationSpace == ParticleSpace.Local && GravityModifier != 0)
            gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - 1e-5f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (_playing && _emitting)
        {
            _time += dt;
            var due = _emitDebt + EmissionRateOverTime * dt;
            var n = (int)MathF.Floor(due + 1e-4f);
            _emitDebt = due - n;
            Emit(n);
            if (_time >= Duration)
            {
                if (Loop) _time -= Duration > 0 ? Duration * MathF.Floor(_time / Duration) : _time;
                else { _time = Duration; _emitting = false; }
            }
        }
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    void Spawn(GameRandom random)
    {
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                var a = random.Range(0f, MathF.Tau);
                var r = ShapeRadius * MathF.Sqrt(random.Value);
                dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = dir * r;
                break;
            }
            case ParticleShape.Cone:
            {
                var a = random.Range(0f, MathF.Tau);
                var r = MathF.Sqrt(random.Value);
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                pos = radial * (r * ShapeRadius);
                var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0, 89.9f) * Mathf.Deg2Rad) * r;
                dir = Vector3.Normalize(new Vector3(0, 0, 1) + radial * spread);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitZ;
                break;
        }
        var velocity = dir * StartSpeed.Pick(random);
        if (SimulationSpace == ParticleSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            velocity = Transform.TransformDirection(velocity);
        }
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(Math.Max(16, _count * 2), Math.Max(MaxParticles, 16)));
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = MathF.Max(1e-4f, StartLifetime.Pick(random)),
            Size = StartSize.Pick(random) * StartSizeMultiplier,
            Color = StartColor,
        };
    }

    /// <summary>World positions of the live particles (tests and effects that follow them).</summary>
    public Vector3[] GetParticlePositions()
    {
        var result = new Vector3[_count];
        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < _count; i++)
            result[i] = SimulationSpace == ParticleSpace.World ? _particles[i].Position : Vector3.Transform(_particles[i].Position, m);
        return result;
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var pts = GetParticlePositions();
            Vector3 min = pts[0], max = pts[0];
            foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    // ---- drawing: one atlas call in screen pixels ----

    [NonCopied] SKRect[]? _rects;
    [NonCopied] SKRotationScaleMatrix[]? _xforms;
    [NonCopied] SKColor[]? _colors;
    [NonCopied] SKRect[]? _quads;

    public override void Draw(RenderContext ctx)
    {
        var cam = ctx.Camera;
        DrawParticles(ctx.Canvas, ctx.Fade(MaterialColor), world =>
        {
            var (pixel, depth) = ctx.WorldToPixel(world);
            if (!cam.Orthographic && depth < cam.NearClip) return null;
            return (pixel, cam.PixelsPerUnitAt(depth, ctx.Height));
        }, ctx.Layers);
    }

    // Its particles move every frame, but only inside their own quads: the frame says where, and is drawn again there.
    internal override bool DrawsAsLayer => true;

    /// <summary>
    /// Draws under a screen-overlay canvas, whose world is the screen in pixels with y up: the camera's
    /// world pass skips these systems, so the canvas draws them in its own order.
    /// </summary>
    public void DrawOnScreen(SKCanvas canvas, SKMatrix screenToPixels, float alpha)
    {
        var scale = screenToPixels.ScaleX;
        DrawParticles(canvas, MaterialColor * new Color(1, 1, 1, alpha), world =>
        {
            var pt = screenToPixels.MapPoint(world.X, world.Y);
            return (new Vector2(pt.X, pt.Y), scale);
        }, null);
    }

    /// <summary>Draws the particles; with layers, tells them what was drawn (a hash of the quads) and where (the quads, in frame pixels).</summary>
    void DrawParticles(SKCanvas canvas, Color tint, Func<Vector3, (Vector2 Pixel, float PixelsPerUnit)?> map, SceneRenderer? layers)
    {
        if (_count == 0 || tint.A <= 0)
        {
            layers?.NoteLayer(this, 0, ReadOnlySpan<SKRect>.Empty);
            return;
        }
        SKImage image;
        SKRect src;
        if (Sprite is { } s) { image = s.Texture.Image; src = s.SourceRect; }
        else { image = SoftCircle; src = SKRect.Create(0, 0, image.Width, image.Height); }

        if (_rects == null || _rects.Length < _count)
        {
            var n = Math.Max(_count, _particles.Length);
            _rects = new SKRect[n]; _xforms = new SKRotationScaleMatrix[n]; _colors = new SKColor[n]; _quads = new SKRect[n];
        }
        var m = Transform.LocalToWorldMatrix;
        var scale = MathF.Abs(Transform.LossyScale.X);
        var drawn = 0;
        var half = MathF.Max(src.Width, src.Height) / 2;
        var key = new VisualState();
        key.AddIdentity(image);
        key.Add(Sprite?.Texture);
        key.Add(src.Left); key.Add(src.Top); key.Add(src.Right); key.Add(src.Bottom);
        var bounds = SKRect.Empty;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var world = SimulationSpace == ParticleSpace.World ? p.Position : Vector3.Transform(p.Position, m);
            if (map(world) is not { } at) continue;
            var t = p.Age / p.Lifetime;
            var size = p.Size * (SimulationSpace == ParticleSpace.Local ? scale : 1);
            if (SizeOverLifetime.Enabled) size *= SizeOverLifetime.From + (SizeOverLifetime.To - SizeOverLifetime.From) * t;
            var color = p.Color * tint;
            if (ColorOverLifetime.Enabled) color *= Color.LerpUnclamped(ColorOverLifetime.From, ColorOverLifetime.To, t);
            var px = size * at.PixelsPerUnit;
            if (px <= 0.01f || color.A <= 0) continue;
            var k = px / (half * 2);
            var xform = SKRotationScaleMatrix.Create(k, 0, at.Pixel.X, at.Pixel.Y, src.Width / 2, src.Height / 2);
            var c = color.ToSK();
            _rects[drawn] = src;
            _xforms![drawn] = xform;
            _colors![drawn] = c;
            // The quad the transform maps the source onto.
            var quad = SKRect.Create(xform.TX, xform.TY, k * src.Width, k * src.Height);
            _quads![drawn] = quad;
            bounds = drawn == 0 ? quad : SKRect.Union(bounds, quad);
            key.Add(xform.SCos); key.Add(xform.TX); key.Add(xform.TY); key.Add((uint)c);
            drawn++;
        }
        key.Add(drawn);
        layers?.NoteLayer(this, key.Hash, _quads.AsSpan(0, drawn));
        if (drawn == 0) return;
        canvas.Save();
        canvas.ResetMatrix();
        using var paint = new SKPaint();
        var rects = drawn == _rects.Length ? _rects : _rects[..drawn];
        var xforms = drawn == _xforms!.Length ? _xforms : _xforms[..drawn];
        var colors = drawn == _colors!.Length ? _colors : _colors[..drawn];
        // The cull rectangle lets a band of the frame that the quads miss skip them all at once.
        bounds.Inflate(1, 1);
        canvas.DrawAtlas(image, rects, xforms, colors, SKBlendMode.Modulate, new SKSamplingOptions(SKFilterMode.Linear), bounds, paint);
        canvas.Restore();
    }

    static SKImage? _softCircle;
    /// <summary>A white disc fading out to its edge, shared by every system without a sprite.</summary>
    static SKImage SoftCircle => _softCircle ??= MakeSoftCircle(64);

    static SKImage MakeSoftCircle(int size)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul))!;
        surface.Canvas.Clear(SKColors.Transparent);
        using var shader = SKShader.CreateRadialGradient(new SKPoint(size / 2f, size / 2f), size / 2f,
            new[] { SKColors.White, SKColors.White, new SKColor(255, 255, 255, 0) }, new[] { 0f, 0.35f, 1f }, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        surface.Canvas.DrawCircle(size / 2f, size / 2f, size / 2f, paint);
        return surface.Snapshot();
    }
}

/// <summary>The engine's particle systems, advanced once a frame after the per-frame steps.</summary>
internal sealed class ParticleWorld
{
    readonly List<ParticleSystem> _systems = new();
    readonly GameEngine _engine;
    // Its own random stream, so effects never shift the game's random sequence.
    public readonly GameRandom Random = new(7919);

    ParticleWorld(GameEngine engine)
    {
        _engine = engine;
        engine.AfterUpdate += Advance;
        engine.ComponentDestroyed += c => { if (c is ParticleSystem ps) Remove(ps); };
    }

    public static ParticleWorld Of(GameEngine engine)
    {
        if (engine.Get<ParticleWorld>() is { } w) return w;
        w = new ParticleWorld(engine);
        engine.Set(w);
        return w;
    }

    public void Add(ParticleSystem ps) { if (!_systems.Contains(ps)) _systems.Add(ps); }
    public void Remove(ParticleSystem ps) => _systems.Remove(ps);

    void Advance()
    {
        var dt = _engine.Time.DeltaTime;
        foreach (var ps in _systems.ToArray()) ps.Advance(dt);
    }
}
