/*
 * Covers what puts text and panels on the screen: labels localised when they are enabled, text and
 * pictures scaled to the screen width, world points mapped onto a canvas, and the shadow made
 * behind a card. The components do their set-up work on enabling, so many tests build an object
 * inactive, fill in its fields and then activate it. The label tests read the English table loaded
 * in the constructor.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Tests.Foundation;

public class LabelTests : IDisposable
{
    readonly GameFixture _f;

    public LabelTests()
    {
        _f = new GameFixture();
        // Must follow the fixture, which provides the resources, and come before any label is
        // enabled, since that is when the text is looked up.
        Localization.AddXML("XML/Localization", "English");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returned inactive so that the caller can still add components and set their fields before
    /// they run. With both flags set the object carries a world label and a UI text, and a test can
    /// check them together.
    /// </summary>
    static SceneObject Labelled(string name, string own, bool world = true, bool ui = false)
    {
        var o = ui ? SceneObject.CreateUI(name) : new SceneObject(name);
        o.SetActive(false);
        if (world) o.AddComponent<TextLabel>().Text = own;
        if (ui) o.AddComponent<UIText>().Content = own;
        return o;
    }

    /// <summary>
    /// A known Key wins. With an empty Key the label's own text is tried as the key, and if that is
    /// unknown too, the text itself stays. The style applies in each case: "Not a key" isn't in the
    /// table and still becomes "NOT A KEY".
    /// </summary>
    [Theory]
    [InlineData(Localization.Style.None, "btn_next", "", "Next")]
    [InlineData(Localization.Style.Uppercase, "btn_next", "", "NEXT")]
    [InlineData(Localization.Style.Lowercase, "", "btn_next", "next")]
    [InlineData(Localization.Style.None, "", "thank_you", "Thank you!")]
    [InlineData(Localization.Style.Uppercase, "", "Not a key", "NOT A KEY")]
    [InlineData(Localization.Style.None, "no_such_key", "Fallback", "Fallback")]
    public void LabelIsLocalisedOnceThroughItsStyle(Localization.Style style, string key, string own, string expected)
    {
        var o = Labelled("label", own, world: true, ui: true);
        var loc = o.AddComponent<Localization>();
        loc.Key = key;
        loc.ForceStyle = style;
        o.SetActive(true);
        Assert.Equal(expected, o.GetComponent<TextLabel>()!.Text);
        Assert.Equal(expected, o.GetComponent<UIText>()!.Content);
        Assert.True(loc.alreadyLoaded);

        // Once loaded, a label is left alone: text that looks like a key must survive the next
        // enabling unchanged.
        o.GetComponent<TextLabel>()!.Text = "btn_close";
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal("btn_close", o.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void MissingLabelKeyOrTextIsReported()
    {
        var bare = new SceneObject("bare");
        bare.SetActive(false);
        var loc = bare.AddComponent<Localization>();
        loc.Key = "btn_next";
        bare.SetActive(true);
        Assert.True(_f.Logged("Localization: No TextField found:  in <bare>"));
        // A failed attempt leaves alreadyLoaded false, which is what allows the retry below.
        Assert.False(loc.alreadyLoaded);
        Assert.False(loc.hasTextField);
        Assert.Equal("", loc.text);

        // Tried again on the next enabling, once a label is there.
        bare.SetActive(false);
        bare.AddComponent<TextLabel>();
        bare.SetActive(true);
        Assert.Equal("Next", loc.text);

        // The message depends on what was given: a key that isn't in the table with no text to
        // fall back on, or neither key nor text.
        var empty = Labelled("empty", "");
        empty.AddComponent<Localization>().Key = "no_such_key";
        empty.SetActive(true);
        Assert.True(_f.Logged("Localization: No key <no_such_key> defined or found."));

        var nothing = Labelled("nothing", "");
        nothing.AddComponent<Localization>();
        nothing.SetActive(true);
        Assert.True(_f.Logged("Localization: No key or text defined or found in <nothing>"));
    }

    /// <summary>
    /// An empty layer name means that neither setting is applied, so the label keeps its order 7
    /// although 0 was given.
    /// </summary>
    [Theory]
    [InlineData("", 0, "Keep", 7)]
    [InlineData("UI", 3, "UI", 3)]
    public void TextLabelSetUpAppliesLayerOrderAndLineBreaks(string layer, int order, string expectedLayer, int expectedOrder)
    {
        var o = new SceneObject("t");
        o.SetActive(false);
        var label = o.AddComponent<TextLabel>();
        // The label holds a backslash followed by an n, two characters, and enabling turns each
        // pair into a real line break.
        label.Text = "one\\ntwo\\nthree";
        label.SortingLayerName = "Keep";
        label.SortingOrder = 7;
        var v = o.AddComponent<VTTextLabel>();
        v.LayerName = layer;
        v.OrderInLayer = order;
        o.SetActive(true);
        Assert.Equal("one\ntwo\nthree", label.Text);
        Assert.Equal(expectedLayer, label.SortingLayerName);
        Assert.Equal(expectedOrder, label.SortingOrder);
    }

    [Fact]
    public void SetLayerNameReachesSpriteAndLabel()
    {
        var o = new SceneObject("both");
        var sr = o.AddComponent<SpriteRenderer>();
        var label = o.AddComponent<TextLabel>();
        o.AddComponent<VTBehaviour>().SetLayerName("UI");
        Assert.Equal("UI", sr.SortingLayerName);
        Assert.Equal("UI", label.SortingLayerName);
    }
}

/// <summary>
/// Screen width differs between the cases here, so each test makes and disposes its own fixture.
/// </summary>
public class ScreenScaleTests
{
    /// <summary>
    /// Width 480 is the scale 1 case; 960 / 480 = 2 doubles the font size from 30 to 60 and the
    /// picture's scale from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData(480, 30, 1f)]
    [InlineData(960, 60, 2f)]
    public void GuiScalesTextAndPicturesOnWideScreens(int width, int expectedSize, float expectedScale)
    {
        using var f = new GameFixture(width: width, height: 800);
        var text = SceneObject.CreateUI("txt");
        text.SetActive(false);
        text.AddComponent<UIText>().FontSize = 30;
        text.AddComponent<VTGUI>();
        text.SetActive(true);
        Assert.Equal(expectedSize, text.GetComponent<UIText>()!.FontSize);

        var pic = SceneObject.CreateUI("pic");
        // Added to an active object, so the scale has to be right straight away, without a frame
        // being run.
        pic.AddComponent<RawImage>();
        pic.AddComponent<VTGUI>();
        Assert.Equal(new Vector3(expectedScale), pic.Transform.LocalScale);
        Assert.Equal(width > 480, f.Logged("Change scale 2"));
    }

    [Fact]
    public void WorldPointToCanvasByRenderMode()
    {
        using var f = new GameFixture();
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var canvas = SceneObject.CreateUI("Canvas").AddComponent<Canvas>();
        var world = new Vector3(1, 2, 0);

        // In its starting mode the canvas takes plain screen points.
        Assert.Equal(cam.WorldToScreenPoint(world), VTUtils.CalculatePositionFromTransformToRectTransform(canvas, world, cam));
        canvas.RenderMode = RenderMode.WorldSpace;
        Assert.Equal(Vector3.Zero, VTUtils.CalculatePositionFromTransformToRectTransform(canvas, world, cam));
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        f.Host.RunFrame();
        var onPlane = VTUtils.CalculatePositionFromTransformToRectTransform(canvas, world, cam);
        // The result lies on the canvas plane, at another depth than the world point, so the two
        // can't be compared directly. Projected back through the same camera, they must meet at
        // one screen position.
        var back = cam.WorldToScreenPoint(onPlane);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
    }
}

public class ShadowTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShadowSitsBehindTheSiblingsOnce(bool stretched)
    {
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = SceneObject.CreateUI("Panel", canvas.Transform);
        var prt = (RectTransform)panel.Transform;
        prt.SizeDelta = new Vector2(400, 300);
        SceneObject.CreateUI("Other", panel.Transform);
        var card = SceneObject.CreateUI("Card", panel.Transform);
        var rt = (RectTransform)card.Transform;
        if (stretched) { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; }
        else rt.SizeDelta = new Vector2(100, 50);
        var ms = card.AddComponent<MaterialShadow>();
        _f.Host.RunFrames(2);

        var shadow = ms.ShadowI!;
        // The shadow is named after the card's parent and becomes the card's sibling. Index 0 puts
        // it first in drawing order, behind the others.
        Assert.Equal("Panel_Shadow", shadow.Name);
        Assert.Equal(0, shadow.Transform.GetSiblingIndex());
        var img = shadow.GetComponent<Image>()!;
        Assert.Equal(Color.Black, img.Color);
        // An image that took raycasts would catch clicks meant for what lies around the card.
        Assert.False(img.RaycastTarget);
        var srt = (RectTransform)shadow.Transform;
        if (stretched)
        {
            // The shadow reaches 8 units past each side. A stretched card shows this in its
            // offsets, a fixed one in its size: 100 + 2 * 8 = 116 and 50 + 2 * 8 = 66.
            Assert.Equal(new Vector2(-8, -8), srt.OffsetMin);
            Assert.Equal(new Vector2(8, 8), srt.OffsetMax);
        }
        else
        {
            Assert.Equal(new Vector2(0.5f, 0.5f), srt.AnchorMin);
            Assert.Equal(new Vector2(116, 66), srt.SizeDelta);
        }
        // Other, Card and one shadow; a second shadow made in the later frame would give 4.
        Assert.Equal(3, panel.Transform.ChildCount);
    }
}
