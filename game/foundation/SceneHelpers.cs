using Tessarim.Engine;
using Tessarim.Rendering;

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
