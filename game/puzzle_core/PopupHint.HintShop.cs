using Tessarim.Engine;

namespace Tessarim.Game;

public partial class PopupHint
{
    // A hint shop opened inside the popup slides out with it.
    partial void CloseEmbeddedShop(SceneObject shop) => shop.GetComponent<Hints>()?.Outro();
}
