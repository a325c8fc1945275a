using Tessarim.Engine;

namespace Tessarim.Services;

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What the stand-in video screen shows: a countdown the player may skip.</summary>
public sealed record AdPresentation(string PlacementId, int CountdownSeconds, bool TestMode);

/// <summary>Draws the stand-in video screen and reports how it ended.</summary>
public interface IAdPresenter
{
    void Present(AdPresentation presentation, Action<ShowResult> ended);
}

/// <summary>A video screen without a screen; a test sets or gives how the video ends.</summary>
public sealed class HeadlessAdPresenter : HeadlessPresenter<AdPresentation, ShowResult>, IAdPresenter
{
    void IAdPresenter.Present(AdPresentation presentation, Action<ShowResult> ended) => Present(presentation, ended);
}

public interface IRewardedVideo
{
    bool IsInitialized { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Shows a placement; <paramref name="done"/> runs on the main thread.</summary>
    void Show(string placementId, Action<ShowResult> done);
}

/// <summary>Rewarded videos as a stand-in screen with a countdown and Skip.</summary>
public sealed class StandInRewardedVideo : IRewardedVideo
{
    readonly IAdPresenter _presenter;
    readonly MainThreadQueue _main;
    readonly HashSet<string> _placements;
    readonly int _countdownSeconds;
    bool _testMode;
    bool _showing;

    public StandInRewardedVideo(IAdPresenter presenter, MainThreadQueue mainThread, IEnumerable<string> placements, int countdownSeconds = 5)
    {
        _presenter = presenter;
        _main = mainThread;
        _placements = new HashSet<string>(placements, StringComparer.Ordinal);
        _countdownSeconds = countdownSeconds;
    }

    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId)) throw new ArgumentException("the rewarded-video game id is not configured");
        GameId = gameId;
        _testMode = testMode;
        IsInitialized = true;
    }

    public bool IsReady(string placementId) => IsInitialized && !_showing && _placements.Contains(placementId);

    public void Show(string placementId, Action<ShowResult> done)
    {
        if (!IsReady(placementId))
        {
            _main.Post(() => done(ShowResult.Failed));
            return;
        }
        _showing = true;
        _presenter.Present(new AdPresentation(placementId, _countdownSeconds, _testMode), result => _main.Post(() =>
        {
            _showing = false;
            done(result);
        }));
    }
}
