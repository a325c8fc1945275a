/*
 * Checks that the renderer asks for a new frame when something visible changed, and that the
 * frames it builds from kept parts equal full redraws. Both classes set up a scene and draw it
 * once as a baseline; a test then makes a named change, runs a frame and asks NeedsRender. To
 * compare pictures, a test copies the last frame, turns CacheLayers off, renders the same state
 * again and compares all pixels exactly. The first class covers sprites, UI and renderer settings
 * one change at a time, the second a running particle system over several frames.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Tests.Rendering;

/// <summary>A frame is drawn again only when something it shows changed; each kind of change is seen.</summary>
public class RedrawOnChangeTests : RenderFixture
{
    readonly SpriteRenderer _sprite;
    readonly Tessarim.UI.Text _text;
    readonly Image _image;
    readonly CanvasGroup _group;
    readonly Image _masked;
    readonly Canvas _canvas;
    readonly SceneRenderer _renderer;

    /// <summary>
    /// Puts one of each kind of thing on screen, since a change can be noticed only in something
    /// that is drawn. The closing RunFrame and RenderFrame set the baseline: without them the first
    /// NeedsRender would report the new scene itself.
    /// </summary>
    public RedrawOnChangeTests()
    {
        _sprite = AddSprite("box", Vector3.Zero, Color.Red);
        var canvas = Tessarim.Tests.UI.UiFixture.OverlayCanvas();
        _text = Tessarim.Tests.UI.UiFixture.Element("Label", canvas.Transform, new Vector2(200, 40), new Vector2(0.5f, 0.5f)).SceneObject.AddComponent<Tessarim.UI.Text>();
        _text.Content = "hello";
        _image = Tessarim.Tests.UI.UiFixture.Element("Picture", canvas.Transform, new Vector2(20, 20), new Vector2(0.5f, 0.2f)).SceneObject.AddComponent<Image>();
        // A faded panel that clips a picture half outside it.
        var panel = Tessarim.Tests.UI.UiFixture.Image("Panel", canvas.Transform, new Vector2(120, 80), new Vector2(0.3f, 0.7f), Color.Blue);
        _group = panel.SceneObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0.8f;
        panel.SceneObject.AddComponent<RectMask2D>();
        _masked = Tessarim.Tests.UI.UiFixture.Image("Inside", panel.RectTransform, new Vector2(60, 60), new Vector2(1, 1), Color.Green);
        _canvas = canvas;
        _renderer = SceneRenderer.For(Host.Engine);
        Host.RunFrame();
        _renderer.RenderFrame();
    }

    /// <summary>
    /// Each name must have a case in Change. That switch has no default, so a name without one
    /// changes nothing and fails as "was not seen".
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "sprite colour", "sprite moved", "sprite hidden", "texture edited", "text", "text colour", "image moved",
        "image size", "object off", "camera moved", "brightness", "particles", "new sprite", "panel faded",
        "clipped picture moved", "clipped picture tinted",
    };

    /// <summary>
    /// Asks three times: false before the change, true after it, and false again once it has been
    /// drawn. Running particles are the exception, as they differ in the next frame as well.
    /// </summary>
    [Theory, MemberData(nameof(Changes))]
    public void EachChangeIsDrawnAndNothingElseIs(string change)
    {
        Host.RunFrame();
        Assert.False(_renderer.NeedsRender(), "an unchanged frame would be drawn again");
        Change(change);
        Host.RunFrame();
        Assert.True(_renderer.NeedsRender(), change + " was not seen");
        _renderer.RenderFrame();
        Host.RunFrame();
        Assert.Equal(change == "particles", _renderer.NeedsRender());
    }

    /// <summary>The canvas's unchanged children are played from their kept pictures: the frame is the one a full redraw gives.</summary>
    [Theory, MemberData(nameof(Changes))]
    public void KeptLayersDrawWhatAFullRedrawDraws(string change)
    {
        // Draws the unchanged scene once more first, so that the change meets layers that are
        // already kept.
        Host.RunFrame();
        _renderer.RenderFrame();
        Change(change);
        Host.RunFrame();
        _renderer.RenderFrame();
        // The copy has to be taken before the second render, which replaces the last frame. No
        // frame runs between the two, so both show the same state of the scene and any difference
        // comes from the kept layers.
        using var kept = _renderer.CopyLastFrame()!;
        Assert.True(_canvas.KeptLayers > 0, "no layer was kept");
        // What changed in the canvas alone is drawn again only where it was and is.
        Assert.Equal(!change.Contains("sprite") && change is not ("texture edited" or "camera moved" or "brightness" or "particles"), _renderer.LastFrameInPart);
        _renderer.CacheLayers = false;
        _renderer.RenderFrame();
        using var full = _renderer.CopyLastFrame()!;
        using var a = kept.PeekPixels();
        using var b = full.PeekPixels();
        Assert.True(a.GetPixelSpan().SequenceEqual(b.GetPixelSpan()), change + ": the kept layers drew another picture");
    }

    /// <summary>
    /// Changes to the text, the images, the panel or the clipped picture stay within the canvas,
    /// and for these a redraw in part is expected. Those to sprites, texture, camera, brightness or
    /// particles reach beyond it and must draw the whole frame.
    /// </summary>
    void Change(string change)
    {
        switch (change)
        {
            case "sprite colour": _sprite.Color = Color.Blue; break;
            case "sprite moved": _sprite.Transform.Position = new Vector3(0.5f, 0, 0); break;
            case "sprite hidden": _sprite.Enabled = false; break;
            // Alters the pixels alone, while the renderer keeps the same sprite and texture
            // objects, so comparing references would miss it.
            case "texture edited": _sprite.Sprite!.Texture.SetPixel(0, 0, Color.Green); _sprite.Sprite.Texture.Apply(); break;
            case "text": _text.Content = "hello!"; break;
            case "text colour": _text.Color = Color.White; break;
            case "image moved": _image.RectTransform.AnchoredPosition = new Vector2(10, 0); break;
            case "image size": _image.RectTransform.SizeDelta = new Vector2(30, 40); break;
            case "object off": _image.SceneObject.SetActive(false); break;
            case "camera moved": Cam.Transform.Position = new Vector3(0.1f, 0, -100); break;
            // Set on the renderer and not on a scene object, so it has to be noticed without
            // anything in the scene changing.
            case "brightness": _renderer.Dim = 0.5f; break;
            case "particles": new SceneObject("Sparks").AddComponent<ParticleSystem>().Play(); break;
            case "new sprite": AddSprite("second", new Vector3(1, 1, 0), Color.White); break;
            case "panel faded": _group.Alpha = 0.4f; break;
            case "clipped picture moved": _masked.RectTransform.AnchoredPosition = new Vector2(-20, -10); break;
            case "clipped picture tinted": _masked.Color = Color.Red; break;
        }
    }
}

/// <summary>
/// Particles in the world change every frame: the frame is drawn again only around their quads, then and now, in a
/// phone-sized screen cut into bands; whatever else changes draws it in full. Either way it is a full redraw's picture.
/// </summary>
public class ParticleRedrawTests : IDisposable
{
    readonly HeadlessHost _host = new(540, 960, resourcesRoot: Path.GetTempPath());
    readonly SceneRenderer _renderer;
    readonly ParticleSystem _sparks;
    readonly SpriteRenderer _front, _back;

    public ParticleRedrawTests()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -100);
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var checker = new Texture2D(64, 64);
        // Squares of 8 × 8 pixels: column and row are divided by 8 and an even sum is red. Pixel 8
        // of the first row gives 1 + 0 and is green; column 8 of row 8 gives 1 + 1 and is red.
        checker.SetPixels(Enumerable.Range(0, 64 * 64).Select(i => (i % 64 / 8 + i / 64 / 8) % 2 == 0 ? Color.Red : Color.Green).ToArray());
        checker.Apply();
        // Under the particles (kept as pixels while it stays the same) and over them.
        _back = Sprite("Back", new Vector3(0, 0, 5), 0, 20, 8f, Color.White, checker);
        _front = Sprite("Front", new Vector3(0.3f, -0.5f, 0), 1, 33, 2f, new Color(1, 1, 1, 0.7f), checker);
        var fx = new SceneObject("Sparks");
        fx.Transform.Position = new Vector3(0, -1, 0);
        fx.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        _sparks = fx.AddComponent<ParticleSystem>();
        _sparks.EmissionRateOverTime = 60;
        _sparks.StartLifetime = 1;
        _sparks.StartSpeed = new MinMax(1, 2);
        _sparks.StartSize = new MinMax(0.1f, 0.3f);
        _sparks.ColorOverLifetime = new LinearFade<Color>(true, Color.White, Color.White.WithAlpha(0));
        _renderer = SceneRenderer.For(_host.Engine);
        // Sixty frames are one second, a full lifetime, so the system is near its steady count of
        // about 60, with particles being born and dying while the tests run.
        _host.RunFrames(60);
        _renderer.RenderFrame();
    }

    SpriteRenderer Sprite(string name, Vector3 at, int order, float angle, float scale, Color tint, Texture2D texture)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        var r = o.AddComponent<SpriteRenderer>();
        // Needs the full name because this method, also called Sprite, hides the type inside the
        // class.
        r.Sprite = Tessarim.Rendering.Sprite.Create(texture);
        r.Color = tint;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The flag says whether the frame may be redrawn in part: true where just the particles
    /// differ, false where a sprite changes or the system is switched on or off. "particles move"
    /// has no case in the test's switch, as running the frame is change enough.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "particles move", true },
        { "particles paused", true },
        { "particles cleared", true },
        { "sprite in front moved", false },
        { "sprite behind tinted", false },
        { "particles hidden", false },
    };

    [Theory, MemberData(nameof(Changes))]
    public void EachFrameIsTheFullRedrawsPicture(string change, bool inPart)
    {
        // Three rounds, so that a frame drawn in part is also tested on top of earlier ones and
        // not only on the baseline.
        for (var frame = 0; frame < 3; frame++)
        {
            switch (change)
            {
                case "particles paused": _sparks.Pause(); break;
                case "particles cleared": _sparks.Clear(); break;
                case "sprite in front moved": _front.Transform.Position += new Vector3(0.05f, 0, 0); break;
                // The green share goes 0.8, 0.6, 0.4, so the tint is a new one in each round and
                // has to be seen each time.
                case "sprite behind tinted": _back.Color = new Color(1, 0.8f - 0.2f * frame, 1, 1); break;
                // Off, on, off: the system starts enabled, so each round flips it, and both its
                // vanishing and its return are covered.
                case "particles hidden": _sparks.Enabled = frame % 2 == 1; break;
            }
            _host.RunFrame();
            Assert.True(_renderer.NeedsRender(), change + ": not seen");
            _renderer.RenderFrame();
            Assert.Equal(inPart, _renderer.LastFrameInPart);
            using var kept = _renderer.CopyLastFrame()!;
            // Caching is off for the comparison render alone and must be on again before the next
            // round, or that round could not be drawn in part.
            _renderer.CacheLayers = false;
            _renderer.RenderFrame();
            _renderer.CacheLayers = true;
            using var full = _renderer.CopyLastFrame()!;
            using var a = kept.PeekPixels();
            using var b = full.PeekPixels();
            Assert.True(a.GetPixelSpan().SequenceEqual(b.GetPixelSpan()), $"{change}, frame {frame}: the frame differs from a full redraw");
        }
    }

    public void Dispose() => _host.Dispose();
}
