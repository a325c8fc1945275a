using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.UI;

namespace Tessarim.Services.Screens;

/// <summary>
/// The in-window screens of the service stand-ins, one set per engine. <see cref="Install"/> registers
/// them as the engine's presenters (<see cref="IStoreDialog"/>, <see cref="IAdPresenter"/>,
/// <see cref="ISurveyPresenter"/>, <see cref="ILeaderboardPresenter"/>), so stand-ins made after it
/// show them; it must run before the stand-ins are made.
/// </summary>
public sealed class ServiceScreens
{
    /// <summary>Below the text-entry overlay, above the game's canvases.</summary>
    public const int BaseOrder = int.MaxValue - 1000;

    ServiceScreens(GameEngine engine)
    {
        Store = new StoreDialogScreen(engine);
        Video = new RewardedVideoScreen(engine);
        Survey = new SurveyScreen(engine);
        Leaderboard = new LeaderboardScreen(engine, () => engine.GetOrAdd<PlatformInfo>().DeviceName);
        All = [Leaderboard, Survey, Store, Video];
    }

    public StoreDialogScreen Store { get; }
    public RewardedVideoScreen Video { get; }
    public SurveyScreen Survey { get; }
    public LeaderboardScreen Leaderboard { get; }
    /// <summary>Bottom first.</summary>
    public IReadOnlyList<ServiceScreen> All { get; }

    /// <summary>The topmost screen showing, if any.</summary>
    public ServiceScreen? Top => All.LastOrDefault(s => s.IsShowing);

    public static ServiceScreens? Of(GameEngine engine) => engine.Get<ServiceScreens>();

    /// <summary>Makes the screens and registers them (once per engine; later calls return the same set).</summary>
    public static ServiceScreens Install(GameEngine engine)
    {
        if (engine.Get<ServiceScreens>() is { } done) return done;
        var screens = new ServiceScreens(engine);
        engine.Set(screens);
        engine.Set<IStoreDialog>(screens.Store);
        engine.Set<IAdPresenter>(screens.Video);
        engine.Set<ISurveyPresenter>(screens.Survey);
        engine.Set<ILeaderboardPresenter>(screens.Leaderboard);
        var renderer = SceneRenderer.For(engine);
        foreach (var s in screens.All) renderer.AddOverlay(s);

        // Under the text-entry overlay (drawn over them); a showing screen takes every press.
        EventSystem.For(engine).AddTopLayer(50, _ => screens.Top);
        return screens;
    }
}
