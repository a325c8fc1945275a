using Tessarim.Engine;
using System.Globalization;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>Loads <see cref="PathSprite"/> into its object's sprite when it wakes.</summary>
public class VTSprite : Behaviour
{
    public string? PathSprite;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(PathSprite)) return;
        var sr = SceneObject.GetOrAddComponent<SpriteRenderer>();
        sr.Sprite = VTUtils.LoadSpriteFromResources(PathSprite);
    }
}

/// <summary>Loads <see cref="SpriteToLoad"/> into its object's sprite when it wakes; a missing resource leaves it empty, quietly.</summary>
public class LoadSpriteFromResources : Behaviour
{
    public string SpriteToLoad = "";

    protected override void Awake()
    {
        var sr = SceneObject.GetOrAddComponent<SpriteRenderer>();
        sr.Sprite = string.IsNullOrEmpty(SpriteToLoad) ? null : Resources.Load<Sprite>(SpriteToLoad);
    }
}

/// <summary>Applies a sorting layer, an order and escaped line breaks to its object's text label when it wakes.</summary>
public class VTTextLabel : Behaviour
{
    public string LayerName = "Default";
    public int OrderInLayer;

    TextLabel? Label => GetComponent<TextLabel>();

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(LayerName)) SetLayerName(LayerName);
        if (OrderInLayer != 0) SetOrderInLayer(OrderInLayer);
        if (Label is { } label) SetText(label.Text);
        Enabled = true;
    }

    public void SetLayerName(string layerName)
    {
        LayerName = layerName;
        if (Label is { } label) label.SortingLayerName = layerName;
    }

    public void SetOrderInLayer(int order)
    {
        OrderInLayer = order;
        if (Label is { } label) label.SortingOrder = order;
    }

    /// <summary>Sets the label's text with each backslash-n pair turned into a line break.</summary>
    public void SetText(string text)
    {
        if (Label is { } label) label.Text = text.Replace("\\n", "\n");
    }
}

/// <summary>
/// Scales on-screen text and pictures by <see cref="VTDevice.ScaleFactor"/> when it wakes: the font
/// size of a UI text, and the local scale of an object carrying a UI raw image.
/// </summary>
public class VTGUI : Behaviour
{
    protected override void Awake()
    {
        var factor = VTDevice.ScaleFactor;
        if (GetComponent<UIText>() is { } text) text.FontSize = (int)(text.FontSize * factor);
        if (GetComponent<RawImage>() != null)
        {
            Log.Info("Change scale " + factor.ToString(CultureInfo.InvariantCulture));
            Transform.LocalScale *= factor;
        }
    }
}
