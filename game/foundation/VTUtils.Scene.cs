using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

public static partial class VTUtils
{
    /// <summary>The sprite at the path, or null after an error line.</summary>
    public static Sprite? LoadSpriteFromResources(string path)
    {
        var sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
        if (sprite == null) Log.Error("Can't load Sprite " + path);
        return sprite;
    }
}
