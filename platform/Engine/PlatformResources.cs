namespace Tessarim.Engine;

public static class PlatformResources
{
    /// <summary>A resource store with every loader of the platform: text, sprites, textures and sounds.</summary>
    public static ResourceStore Create(string root)
    {
        var store = new ResourceStore(root);
        Tessarim.Rendering.RenderingResources.Register(store);
        Tessarim.Media.MediaResources.Register(store);
        return store;
    }
}
