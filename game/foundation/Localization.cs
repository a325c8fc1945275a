using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>Localises the text label it sits on when it is first enabled.</summary>
public partial class Localization : Behaviour
{
    public enum Style { None = 0, Uppercase = 1, Lowercase = 2 }

    public string Key = "";
    public Style ForceStyle = Style.None;
    public bool alreadyLoaded;
}
