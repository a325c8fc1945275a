using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>Scene names; only "Game", "Loading" and "LevelSelection" are ever loaded.</summary>
public static class Scenes
{
    public const string Home = "Home";
    public const string Game = "Game";
    public const string Splash = "Splash";
    public const string Loading = "Loading";
    public const string LevelSelection = "LevelSelection";
}

/// <summary>The bounce scene's loader: at its first frame it loads the scene the game state asked for.</summary>
public class Loading : Behaviour
{
    protected override void Start()
    {
        Tween.CancelAll();
        GameEngine.Current.Scenes.LoadScene(Singleton.Instance!.NextScene ?? Scenes.Game);
    }
}

/// <summary>Gives its canvas the main camera at its first frame.</summary>
public class CanvasGeneric : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Canvas>() is { } c) c.WorldCamera = Camera.Main;
    }
}

/// <summary>A canvas kept across loads that binds itself to each scene's main camera.</summary>
public class CanvasTransition : Behaviour
{
    sealed class Slot { public CanvasTransition? Instance; }
    public static CanvasTransition? Instance => GameEngine.Current.GetOrAdd<Slot>().Instance;

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        GameEngine.Current.GetOrAdd<Slot>().Instance = this;
    }

    protected override void Update()
    {
        if (GetComponent<Canvas>() is { } c && !c.WorldCamera.Alive()) SetCamera();
    }

    public void SetCamera()
    {
        if (GetComponent<Canvas>() is { } c) c.WorldCamera = Camera.Main;
    }
}

/// <summary>Objects that exist only in debug mode.</summary>
public class DebugObject : Behaviour
{
    protected override void Awake()
    {
        if (!(Singleton.Instance?.Config.IsDebugMode ?? false)) Destroy(SceneObject);
    }
}

/// <summary>The version label.</summary>
public class TextBuild : Behaviour
{
    protected override void Start()
    {
        var config = Singleton.Instance!.Config;
        var label = GetComponent<Text>();
        if (label != null) label.Content = "v" + GameEngine.Current.GetOrAdd<PlatformInfo>().AppVersion.ToLowerInvariant();
        if (config.IsShowcase) SceneObject.SetActive(false);
        if (config.IsPress && label != null) label.Content += " - Press version";
    }
}
