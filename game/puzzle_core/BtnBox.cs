using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>An item card of a shop page (a box or a hint pack), known by its object name.</summary>
public class BtnBox : Behaviour
{
    public const string TAG = "[BtnBox]: ";

    public SceneObject? BackgroundI;
    public UIText? TextPrice, TextTitle, TextDescription;
    public SceneObject? TriangleI, HiddenItems;
    public bool CanExtend;
    public float NormalHeight, ExtendtedHeight;
    public bool isExtended;
    public Image? FaceI, IntPointI;
    public int NumConsumable;
    public int NumHearts;
    public float BoxScale = 1f;
    public bool IsBox;

    public string Id => SceneObject.Name;

    /// <summary>
    /// Looked up again on each read, and null when the background is unset or carries no image;
    /// GetColor then answers white and SetBackgroundColor does nothing.
    /// </summary>
    Image? BackgroundImage => BackgroundI?.GetComponent<Image>();

    /// <summary>The box colour (the background image's colour).</summary>
    public Color GetColor() => BackgroundImage?.Color ?? Color.White;

    protected override void Start()
    {
        if (Id == "welcomebox") NumConsumable = Singleton.Instance!.Config.NumPuzzlesInWelcomeBox;
        HiddenItems?.SetActive(false);
        if (CanExtend) setHeight(NormalHeight);
    }

    protected override void OnEnable() => UpdateTexts();

    /// <summary>The card's title, description and price, from its texts and the store catalogue.</summary>
    public void UpdateTexts()
    {
        SetText(TextPrice, "");
        if (IsBox)
        {
            SetText(TextTitle, Localization.KeyValue(Id).ToUpperInvariant());
            SetText(TextDescription, Localization.Count(Id + "_desc", NumConsumable).ToUpperInvariant());
        }
        else SetText(TextTitle, Num(NumConsumable) + " " + Localization.Count("hints", NumConsumable).ToUpperInvariant());

        if (TS_Purchaser.Instance is { } store && store.Products.TryGetValue(Id, out var product))
        {
            SetText(TextTitle, product.metadata.localizedTitle.ToUpperInvariant());
            SetText(TextDescription, product.metadata.localizedDescription.ToUpperInvariant());
            SetText(TextPrice, product.metadata.localizedPriceString.ToUpperInvariant());
        }
        else SetText(TextPrice, NoPrice);

        if (IsBox && Id is "smallbox" or "mediumbox" or "bigbox" && LevelSelection.Instance is { } grid)
        {
            Log.Info(TAG + "Change SmallBox value");
            var locked = grid.AllPuzzles.Count - grid.CurPuzzles.Count;
            SetText(TextDescription, Localization.Count("smallbox_desc", Math.Min(NumConsumable, locked)).ToUpperInvariant());
        }
        if (Id is "welcomebox" or "adsbox" or "pollbox") SetText(TextPrice, Localization.KeyValue("free").ToUpperInvariant());
        DressPrice();
        if (TextTitle != null)
        {
            if (Id == "adsbox") TextTitle.Content += " #1";
            if (Id == "pollbox") TextTitle.Content += " #2";
            TextTitle.Content = TextTitle.Content.Replace("(TESSARIM)", "");
        }
    }

    /// <summary>The price's pill, behind its text.</summary>
    Image? PricePill => TextPrice?.Transform.Parent?.SceneObject.GetComponent<Image>();

    [NonCopied] bool _unpriced;
    [NonCopied] Color _pillColor, _priceColor;

    // The shop pages write the price too (the free card's hearts, the daily cards' state).
    protected override void LateUpdate() => DressPrice();

    /// <summary>
    /// "..." (no price: the store sells nothing under this card, or has not answered yet) is written as a plain label
    /// in the card's ink, so it does not look like a button to press; a price, FREE or a count is shown on the pill.
    /// </summary>
    void DressPrice()
    {
        if (TextPrice is not { } price || PricePill is not { } pill) return;
        var unpriced = price.Content == NoPrice;
        if (unpriced == _unpriced) return;
        _unpriced = unpriced;
        if (unpriced)
        {
            (_pillColor, _priceColor) = (pill.Color, price.Color);
            pill.Color = pill.Color with { A = 0 };
            price.Color = UiKit.SoftInk;
        }
        else (pill.Color, price.Color) = (_pillColor, _priceColor);
    }

    public const string NoPrice = "...";

    static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void SetText(UIText? label, string text)
    {
        if (label != null) label.Content = text;
    }

    /// <summary>The arrow of an extendable card: shows or hides its extra part.</summary>
    public void Tap()
    {
        // Until the last lines isExtended holds the state before the tap, so true means the card
        // has to close.
        if (isExtended)
        {
            HiddenItems?.SetActive(false);
            setHeight(NormalHeight);
            if (TriangleI != null) TriangleI.Transform.LocalScale = new Vector3(1, 1, 1);
        }
        else
        {
            HiddenItems?.SetActive(true);
            setHeight(ExtendtedHeight);
            if (TriangleI != null) TriangleI.Transform.LocalScale = new Vector3(-1, 1, 1);
        }
        isExtended = !isExtended;
        Singleton.Instance!.PlayTapSound();
    }

    public void setHeight(float height)
    {
        if (RectTransform is { } r) r.SizeDelta = new Vector2(r.SizeDelta.X, height);
    }

    public void SetColor(Color c)
    {
        SetBackgroundColor(c);
        if (FaceI != null) FaceI.Color = c;
        if (IntPointI != null) IntPointI.Color = c;
    }

    public void SetBackgroundColor(Color c)
    {
        if (BackgroundImage is { } img) img.Color = c;
    }
}

/// <summary>The closed box inside the box-opening popup: its opening animation's event bursts the puzzles out.</summary>
public class BoxShop : Behaviour
{
    public const string TAG = "[BoxShop]: ";
    public BoxPopup? Popup;

    public void ExtractPuzzles()
    {
        Log.Info(TAG + "ExtractPuzzles" + Popup);
        Popup?.ExtractPuzzles();
        TS_Plugin.Instance?.Vibrate(100);
    }
}

/// <summary>Hides its object in the premium edition.</summary>
public class HidePremium : Behaviour
{
    static bool Premium => Singleton.Instance?.Config.isPremium ?? false;

    void Check()
    {
        if (Premium) SceneObject.SetActive(false);
    }

    protected override void Start() => Check();
    protected override void OnEnable() => Check();
    /// <summary>
    /// Checking on updates too catches the premium flag turning on while the object is showing.
    /// Nothing here switches the object back on.
    /// </summary>
    protected override void Update() => Check();
}
