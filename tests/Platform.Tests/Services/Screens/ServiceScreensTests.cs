using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;
using Tessarim.Services;
using Tessarim.Services.Screens;
using Tessarim.Tests.Storage;

namespace Tessarim.Tests.Services.Screens;

/// <summary>A world object that counts the presses that reach it.</summary>
public sealed class PressCounter : Behaviour
{
    /// <summary>
    /// Counted apart, because a press that lands on the board and a complete click on it are
    /// separate events.
    /// </summary>
    public int Downs, Clicks;
    protected internal override void OnMouseDown() => Downs++;
    protected internal override void OnMouseUpAsButton() => Clicks++;
}

/// <summary>The whole screen is one world target, as a game's board behind the screens would be.</summary>
sealed class EverywhereTarget(SceneObject target) : IWorldPointerTargets
{
    /// <summary>
    /// The point is ignored on purpose: with a target everywhere, a tap that misses the board must
    /// have been stopped by a screen.
    /// </summary>
    public SceneObject? HitTest(Vector2 screenPoint) => target;
}

public sealed class ScreenFixture : IDisposable
{
    public readonly HeadlessHost Host = new(540, 960);
    public readonly TempFolder Dir = new();
    public readonly ServiceScreens Screens;
    public readonly PressCounter Board;

    public ScreenFixture()
    {
        Host.Engine.MakeCurrent();
        Screens = ServiceScreens.Install(Host.Engine);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.FromBytes(0xF6, 0xB2, 0x6B);
        Board = new SceneObject("Board").AddComponent<PressCounter>();
        // Registered once the board exists, since the target holds a reference to it. The frame
        // after it leaves the scene running before a test starts.
        Host.Engine.Set<IWorldPointerTargets>(new EverywhereTarget(Board.SceneObject));
        Host.RunFrame();
    }

    public void Press(ServiceScreen screen, string part)
    {
        // Fails with the part's name when it is not showing, so a test does not go on after a tap
        // that could hit nothing.
        var at = screen.PartCenter(part) ?? throw new InvalidOperationException($"{part} is not showing");
        Host.Tap(at.X, at.Y);
    }

    /// <summary>Writes the screen as the player sees it, for a person to look at.</summary>
    public string Capture(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "captures", "service-screens", name + ".png");
        Host.Capture(path);
        return path;
    }

    public void Dispose()
    {
        // The host goes first, so it is no longer running when the folder its stores and surveys
        // write to is removed.
        Host.Dispose();
        Dir.Dispose();
    }
}

public class ServiceScreensTests : IDisposable
{
    readonly ScreenFixture _f = new();
    readonly HeadlessHost _host;
    public ServiceScreensTests() { _host = _f.Host; }
    public void Dispose() => _f.Dispose();

    sealed class Listener : IStoreListener
    {
        public IStoreController? Controller;
        /// <summary>
        /// Grants and failures share one list, so a test can check both the outcome and that
        /// nothing else was reported.
        /// </summary>
        public readonly List<string> Results = new();
        public void OnInitializeFailed(InitializationFailureReason error) => Results.Add("init " + error);
        public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs e) { Results.Add("granted " + e.purchasedProduct.definition.id); return PurchaseProcessingResult.Complete; }
        public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) => Results.Add("failed " + reason);
        public void OnInitialized(IStoreController controller, IExtensionProvider extensions) => Controller = controller;
    }

    (SandboxStore, Listener) Store()
    {
        // The id "hints" has to agree in the catalogue, in AddProduct and in the purchase call.
        // The ledger goes to the fixture's temporary folder, so purchases do not carry over
        // between tests.
        var store = new SandboxStore(new SandboxStoreOptions
        {
            LedgerFolder = _f.Dir.Path, MainThread = _host.Engine.MainThread,
            Dialog = _host.Engine.Require<IStoreDialog>(),
            Catalog = new Dictionary<string, ProductMetadata> { ["hints"] = new("$1.99", "8 hints", "A pack of hints for the hardest riddles", "USD", 1.99m) },
        });
        var listener = new Listener();
        Purchasing.Initialize(listener, ConfigurationBuilder.Instance(store).AddProduct("hints", ProductType.Consumable));
        // Lets work queued on the engine's main thread run, so that the store is ready for a
        // purchase when the helper returns.
        _host.RunFrame();
        return (store, listener);
    }

    [Fact]
    public void InstallRegistersTheScreensAsTheEnginePresenters()
    {
        var e = _host.Engine;
        // Installing again on the same engine returns the existing screens, not a second set.
        Assert.Same(_f.Screens, ServiceScreens.Install(e));
        Assert.Same(_f.Screens.Store, e.Get<IStoreDialog>());
        Assert.Same(_f.Screens.Video, e.Get<IAdPresenter>());
        Assert.Same(_f.Screens.Survey, e.Get<ISurveyPresenter>());
        Assert.Same(_f.Screens.Leaderboard, e.Get<ILeaderboardPresenter>());
    }

    [Theory]
    [InlineData(StoreDialogScreen.Buy, "granted hints")]
    [InlineData(StoreDialogScreen.Cancel, "failed UserCancelled")]
    [InlineData(StoreDialogScreen.Decline, "failed PaymentDeclined")]
    public void EachStoreButtonGivesItsResultOnce(string button, string result)
    {
        var (store, listener) = Store();
        store.InitiatePurchase("hints");
        var screen = _f.Screens.Store;
        Assert.Equal("8 hints", screen.Showing?.metadata.localizedTitle);
        // Kept in a variable because the second tap needs the same spot after the dialog has
        // closed and its parts are no longer showing.
        var at = screen.PartCenter(button)!.Value;
        _host.Tap(at.X, at.Y);
        _host.RunFrame();
        Assert.False(screen.IsShowing);
        // A second tap on the same spot, now on the game, changes nothing.
        _host.Tap(at.X, at.Y);
        _host.RunFrame();
        Assert.Equal([result], listener.Results);
    }

    [Fact]
    public void APressThatLeavesTheButtonPressesNothing()
    {
        var (store, listener) = Store();
        store.InitiatePurchase("hints");
        var buy = _f.Screens.Store.PartCenter(StoreDialogScreen.Buy)!.Value;
        _host.PointerDown(buy.X, buy.Y);
        // The frame between press and release lets the press be seen on the button first. The
        // release at y 900 is away from it, so the purchase must be neither made nor cancelled.
        _host.RunFrame();
        _host.PointerUp(buy.X, 900);
        _host.RunFrames(2);
        Assert.True(_f.Screens.Store.IsShowing);
        Assert.Empty(listener.Results);
    }

    IRewardedVideo Video()
    {
        var video = new StandInRewardedVideo(_host.Engine.Require<IAdPresenter>(), _host.Engine.MainThread, ["rewardedVideo"]);
        video.Initialize("1234567", testMode: true);
        return video;
    }

    [Fact]
    public void TheVideoFinishesWhenItsCountdownRunsOutOnTheUnscaledClock()
    {
        var results = new List<ShowResult>();
        Video().Show("rewardedVideo", results.Add);
        // The game may stop its own time while the ad plays.
        _host.Engine.Time.TimeScale = 0;
        // At 4.9 of the 5 seconds the video still shows with about 0.1 left; another 0.2 takes it
        // past the end. With a time scale of 0, a countdown on scaled time would not move at all.
        _host.RunSeconds(4.9);
        Assert.True(_f.Screens.Video.IsShowing);
        Assert.InRange(_f.Screens.Video.Remaining, 0.01, 0.2);
        _host.RunSeconds(0.2);
        Assert.Equal([ShowResult.Finished], results);
        Assert.False(_f.Screens.Video.IsShowing);
    }

    [Fact]
    public void SkipSkipsAndASecondVideoWhileOneShowsFails()
    {
        var results = new List<ShowResult>();
        _host.Engine.Require<IAdPresenter>().Present(new AdPresentation("rewardedVideo", 5, false), r => results.Add(r));
        // The second request is refused at once with Failed and leaves the first video running.
        _host.Engine.Require<IAdPresenter>().Present(new AdPresentation("rewardedVideo", 5, false), r => results.Add(r));
        Assert.Equal([ShowResult.Failed], results);
        _host.RunSeconds(1);
        _f.Press(_f.Screens.Video, RewardedVideoScreen.Skip);
        // Six more seconds go past the 5-second countdown, so a skipped video that still finished
        // would add a third result.
        _host.RunSeconds(6);
        Assert.Equal([ShowResult.Failed, ShowResult.Skipped], results);
    }

    (StandInRewardedSurvey, List<string>) Survey()
    {
        var survey = new StandInRewardedSurvey(new StandInSurveyOptions
        {
            AnswersFolder = _f.Dir.Path, Presenter = _host.Engine.Require<ISurveyPresenter>(), MainThread = _host.Engine.MainThread,
            Questions = RewardedSurveyTests.Questions,
        });
        var notices = new List<string>();
        survey.SetMessageHandler(m => notices.Add(m.Name));
        // The first frame delivers surveyReceived, then Show opens the screen and the second frame
        // delivers surveyOpened. Tests therefore start with both notices in the list.
        survey.Init("key", new SurveyOptions(false, false, true, 0));
        _host.RunFrame();
        survey.Show();
        _host.RunFrame();
        return (survey, notices);
    }

    [Fact]
    public void SubmitCompletesWithTheChosenAnswersOnceEveryQuestionIsAnswered()
    {
        var (_, notices) = Survey();
        var screen = _f.Screens.Survey;
        // The arguments are question and choice, both counted from zero. One of two questions is
        // now answered, so Submit is not yet pressable.
        _f.Press(screen, SurveyScreen.Choice(0, 2));
        Assert.DoesNotContain(SurveyScreen.Submit, screen.PressableParts);
        _f.Press(screen, SurveyScreen.Choice(0, 0)); // changed the first answer
        _f.Press(screen, SurveyScreen.Choice(1, 1));
        _f.Press(screen, SurveyScreen.Submit);
        _host.RunFrame();
        Assert.False(screen.IsShowing);
        Assert.Equal(["surveyReceived", "surveyOpened", "surveyCompleted", "surveyClosed"], notices);
        var kept = File.ReadAllText(Path.Combine(_f.Dir.Path, StandInRewardedSurvey.AnswersFileName));
        // The first question went from choice 2 to choice 0, so the file must hold "A lot"; choice
        // 1 of the second question is "Every week".
        Assert.Contains("\"A lot\"", kept);
        Assert.Contains("\"Every week\"", kept);
    }

    [Fact]
    public void CloseClosesWithoutAnswers()
    {
        var (survey, notices) = Survey();
        _f.Press(_f.Screens.Survey, SurveyScreen.Choice(0, 1));
        _f.Press(_f.Screens.Survey, SurveyScreen.Close);
        _host.RunFrame();
        Assert.False(_f.Screens.Survey.IsShowing);
        Assert.Equal(["surveyReceived", "surveyOpened", "surveyClosed"], notices);
        Assert.True(survey.IsSurveyPresent()); // still there to take later
        Assert.False(File.Exists(Path.Combine(_f.Dir.Path, StandInRewardedSurvey.AnswersFileName)));
    }

    [Fact]
    public void TheLeaderboardClosesOnceAndPinsThePlayersRowBelowTheTop()
    {
        var closed = 0;
        var me = _host.Engine.GetOrAdd<PlatformInfo>().DeviceName;
        // Eleven entries with scores falling from 990 to 890. The player has this device's name at
        // rank 10, which is how the board finds the row to pin.
        var entries = Enumerable.Range(1, 11).Select(i => new LeaderboardEntry(i == 10 ? me : $"Player {i}", 1000 - i * 10, DateTime.UtcNow)).ToArray();
        var board = _f.Screens.Leaderboard;
        board.Present("hearts", entries, () => closed++);
        var rows = board.Rows();
        Assert.Equal(LeaderboardScreen.MaxRows, rows.Count);
        // The pinned row keeps its true rank of 10 instead of being numbered by its place in the
        // list.
        Assert.Equal((10, me), (rows[^1].Rank, rows[^1].Entry.Player));
        _f.Press(board, LeaderboardScreen.Close);
        // A tap in the middle after closing must not call the callback again.
        _host.Tap(270, 480);
        Assert.Equal(1, closed);
    }

    public static TheoryData<string> ScreenNames => ["store", "video", "survey", "leaderboard"];

    /// <summary>
    /// Leaves the named screen open by the route its own tests use: store and survey go through
    /// their services, video and leaderboard are presented directly.
    /// </summary>
    void Show(string name)
    {
        var s = _f.Screens;
        switch (name)
        {
            case "store": Store().Item1.InitiatePurchase("hints"); break;
            case "video": s.Video.Present(new AdPresentation("rewardedVideo", 5, true), _ => { }); break;
            case "survey": Survey(); break;
            case "leaderboard":
                var me = _host.Engine.GetOrAdd<PlatformInfo>().DeviceName;
                s.Leaderboard.Present("hearts", [
                    new("Ada", 1240, DateTime.UtcNow), new(me, 980, DateTime.UtcNow), new("Grace", 875, DateTime.UtcNow),
                    new("Linus", 610, DateTime.UtcNow), new("Margaret", 120, DateTime.UtcNow)], () => { });
                break;
        }
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void WhileAScreenShowsTapsDoNotReachTheGame(string name)
    {
        Show(name);
        // Held on to, so the checks and the closing press below apply to the same screen even
        // after Top changes.
        var top = _f.Screens.Top!;
        // Taps on the backdrop and in the middle of the screen.
        _host.Tap(20, 940);
        _host.Tap(270, 480);
        Assert.True(top.IsShowing);
        Assert.Equal((0, 0), (_f.Board.Downs, _f.Board.Clicks));
        // Once it is gone, the same tap reaches the board.
        _f.Press(top, top.PressableParts.First(p => p is "Cancel" or "Skip" or "Close"));
        _host.RunFrame();
        Assert.Null(_f.Screens.Top);
        _host.Tap(270, 480);
        // Exactly one press and one click: the earlier taps and the closing press left nothing
        // behind for the board.
        Assert.Equal((1, 1), (_f.Board.Downs, _f.Board.Clicks));
    }

    [Fact]
    public void TheTextEntryPanelStillTakesItsPressesOverAScreen()
    {
        Show("survey");
        var keyboard = Tessarim.UI.ScreenKeyboard.Open("");
        // Screen y counts from the bottom, so 870 down from the top of a 960-pixel screen is y 90.
        _host.Tap(500, 960 - 870); // its Done key
        Assert.True(keyboard.Done);
        Assert.True(_f.Screens.Survey.IsShowing);
        // -1 marks a question without an answer, so the press on the keyboard did not also choose
        // something on the survey beneath it.
        Assert.Equal(-1, _f.Screens.Survey.Answers[0]);
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void CapturesEachScreen(string name)
    {
        Show(name);
        // Captures the video partway through its countdown and the survey with one answer chosen,
        // so the pictures show more than the opening state.
        if (name == "video") _host.RunSeconds(2);
        if (name == "survey") _f.Press(_f.Screens.Survey, SurveyScreen.Choice(0, 1));
        var tex = _host.CaptureTexture();
        _f.Capture(name);
        Assert.Equal((540, 960), (tex.Width, tex.Height));
        // The main button is drawn in the accent colour (or white on the dark video) where the screen says it is.
        var top = _f.Screens.Top!;
        var main = top.PartCenter(name switch { "store" => "Buy", "video" => "Skip", "survey" => "Close", _ => "Close" })!.Value;
        // Reads 45 pixels left of the reported centre, so the button must really be drawn there
        // and be at least that wide on that side.
        var px = tex.GetPixel((int)main.X - 45, (int)main.Y);
        // Store and leaderboard need a strong blue with little red; video and survey need a nearly
        // white pixel, with red and green both above 0.85.
        if (name is "store" or "leaderboard") Assert.True(px.B > 0.8f && px.R < 0.3f, $"{name}: {px}");
        else Assert.True(px.R > 0.85f && px.G > 0.85f, $"{name}: {px}");
    }
}
