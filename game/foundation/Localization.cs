using System.Globalization;
using Tessarim.Engine;
using Tessarim.Typography;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// Localises the text label it sits on (a world label, a UI text, or both) the first time it is
/// enabled with one: by <see cref="Key"/>, or with its own text taken as the key.
/// </summary>
public partial class Localization : Behaviour
{
    public enum Style { None = 0, Uppercase = 1, Lowercase = 2 }

    public string Key = "";
    public Style ForceStyle = Style.None;
    public bool alreadyLoaded;

    TextLabel? Label => GetComponent<TextLabel>();
    UIText? UiText => GetComponent<UIText>();

    public bool hasTextField => Label != null || UiText != null;

    /// <summary>The world label's text, else the UI text's; writing applies <see cref="ForceStyle"/> to both.</summary>
    public string text
    {
        get => Label?.Text ?? UiText?.Content ?? "";
        set
        {
            var s = ForceStyle switch
            {
                Style.Uppercase => value.ToUpper(CultureInfo.InvariantCulture),
                Style.Lowercase => value.ToLower(CultureInfo.InvariantCulture),
                _ => value,
            };
            if (Label is { } label) label.Text = s;
            if (UiText is { } ui) ui.Content = s;
        }
    }

    protected override void OnEnable()
    {
        if (alreadyLoaded) return;
        if (!hasTextField)
        {
            Log.Warning("Localization: No TextField found:  in <" + SceneObject.Name + ">");
            return;
        }
        if (!string.IsNullOrEmpty(Key))
        {
            var r = KeyValue(Key, text);
            if (r.Length == 0) Log.Info("Localization: No key <" + Key + "> defined or found.");
            else text = r;
        }
        else if (text.Length > 0) text = KeyValue(text, text);
        else Log.Warning("Localization: No key or text defined or found in <" + SceneObject.Name + ">");
        alreadyLoaded = true;
    }
}
