using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>How this run was launched (the desktop passes its command line here).</summary>
public sealed class LaunchOptions
{
    /// <summary>Configuration overlay name ("test", "premium", "debug"), or null.</summary>
    public string? ConfigVariant { get; set; }
}

/// <summary>
/// The app-wide game state: configuration, the current puzzle, progress, sounds, dialogs and scene
/// changes. Created on first access, kept across scene loads; start-up runs once per run.
/// </summary>
public partial class Singleton : VT_Singleton<Singleton>
{
    public const string TAG = "[Singleton]: ";

    public string? NextScene;
    public TS_Config Config = null!;
    public List<int> UnlockedPuzzles = new();
    public string? PuzzleName;
    public int PuzzleNumber;
    public int PuzzleId;
    public int CurPage = -1;
    public Vector2 ScrollPos;
    public Color PuzzleColor;
    public Color NotificationColor;
    public int NumHintsUsed;
    public bool SolvedForTheFirstTime = true;
    public bool allPuzzlesUnlocked = true;
    public bool HasPlayedLastVersion;
    public bool willOfferHints;
    public string? myLog;
    public int numLogs;
    public float orthographicSize = 10.6f;
    public bool isIPhoneX;
    public float buttonScale = 1.2f;
    public bool forceAds;
    public int prevPuzzleCompleted = -1;

    static TS_Prefs Prefs => TS_Prefs.Instance!;

    protected override void Awake()
    {
        var store = GameEngine.Current.Require<ResourceStore>();
        var holder = new SceneObject("TS_Config", Transform);
        Config = TS_Config.Load(store, holder, GameEngine.Current.Get<LaunchOptions>()?.ConfigVariant);
        // The level table is data too: a bad one stops here, not when the grid is first built.
        GameEngine.Current.Set(LevelTable.Load(store));
        StartUp();
    }

    /// <summary>Start-up steps that need other parts of the game; each group guarded like the original.</summary>
    partial void StartUp();

    // ---- progress ----

    public void PuzzleCompleted() => PuzzleCompleted(PuzzleId);

    public void PuzzleCompleted(int puzzleId)
    {
        Log.Info(TAG + " PuzzleCompleted " + puzzleId + " " + GetNumHearts());
        if (!Prefs.IsPuzzleCompleted(puzzleId))
        {
            Prefs.CompletePuzzle(puzzleId);
            SubmitScore(GetNumHearts());
            TS_Prefs.Store.Save();
        }
        prevPuzzleCompleted = puzzleId;
    }

    partial void SubmitScoreImpl(int hearts);
    void SubmitScore(int hearts) => SubmitScoreImpl(hearts);

    public void PuzzleNotCompleted(int puzzleId)
    {
        Log.Info(TAG + " PuzzleNotCompleted " + puzzleId);
        if (Prefs.IsPuzzleCompleted(puzzleId)) Prefs.UncompletePuzzle(puzzleId);
    }

    public bool IsPuzzleCompleted() => Prefs.IsPuzzleCompleted(PuzzleId);
    public bool IsPuzzleCompleted(int puzzleId) => Prefs.IsPuzzleCompleted(puzzleId);
    public bool IsPuzzleUnlocked(int puzzleId) => Prefs.IsPuzzleUnlocked(puzzleId);

    public void UnlockPuzzle(int puzzleId)
    {
        Log.Info(TAG + "UnlockPuzzle" + puzzleId);
        Prefs.UnlockPuzzle(puzzleId);
        UnlockedPuzzles.Add(puzzleId);
    }

    public int GetNumHearts()
    {
        var n = 0;
        for (var id = 0; id < 200; id++) if (Prefs.IsPuzzleCompleted(id)) n++;
        return n;
    }

    public int GetNumPuzzlesUnlocked()
    {
        var n = 0;
        for (var id = 0; id < 200; id++) if (Prefs.IsPuzzleUnlocked(id)) n++;
        return n;
    }

    public List<int> GetUnlockedPuzzleIdList()
    {
        var list = new List<int>();
        foreach (var part in Prefs.PuzzleList.Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
                list.Add(id);
        return list;
    }

    public void UnlockHint1() => Prefs.UnlockHint1(PuzzleId);
    public void UnlockHint1(int puzzleId) => Prefs.UnlockHint1(puzzleId);
    public void UnlockHint2() => Prefs.UnlockHint2(PuzzleId);
    public void UnlockHint2(int puzzleId) => Prefs.UnlockHint2(puzzleId);
    public bool IsHint1Unlocked() => Prefs.IsHint1Unlocked(PuzzleId);
    public bool IsHint1Unlocked(int puzzleId) => Prefs.IsHint1Unlocked(puzzleId);
    public bool IsHint2Unlocked() => Prefs.IsHint2Unlocked(PuzzleId);
    public bool IsHint2Unlocked(int puzzleId) => Prefs.IsHint2Unlocked(puzzleId);

    public void AddTimeElapsed(int seconds) => AddTimeElapsed(PuzzleName ?? "", seconds);
    public void AddTimeElapsed(string puzzleName, int seconds) => Prefs.SetTimeElapsed(puzzleName, Prefs.GetTimeElapsed(puzzleName) + seconds);
    public int GetTimeElapsed() => GetTimeElapsed(PuzzleName ?? "");
    public int GetTimeElapsed(string puzzleName) => Prefs.GetTimeElapsed(puzzleName);

    public void SetDailyBoxDay(int day) => Prefs.DailyBoxDay = day;
    public int GetDailyBoxDay() => Prefs.DailyBoxDay;

    public bool HasOpenedAllFreeBoxes() => !Config.isPremium && Prefs.Progression >= Config.FreeBoxes.Count;

    public void PlayedLastVersion()
    {
        Log.Info(TAG + " PlayedLastVersion");
        if (Config.ForceNotPurchased || HasPlayedLastVersion) return;
        Prefs.WelcomeBoxOpened = true;
        Prefs.TutorialStep = -1;
        Prefs.FirstHints = false;
        HasPlayedLastVersion = true;
    }

    /// <summary>
    /// Days-played counter. Whole dates are compared, so the same day of the next month counts as a
    /// new day; only the day of the month is stored, as before, plus the date in a key of its own.
    /// </summary>
    public void saveCurrentDay()
    {
        var now = GameEngine.Current.Clock.Now;
        var day = now.Day;
        var last = Prefs.LastDayPlaying;
        var lastDate = Prefs.getString(kLastDatePlaying, "");
        var today = now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var sameDay = last != 0 && day == last && (lastDate.Length == 0 || lastDate == today);
        if (sameDay) return;
        Prefs.LastDayPlaying = day;
        Prefs.setString(kLastDatePlaying, today);
        Prefs.NumDaysPlaying = Prefs.NumDaysPlaying + 1;
    }

    /// <summary>Full date of the last start that counted (the day of the month alone can't tell months apart).</summary>
    public const string kLastDatePlaying = "LastDatePlaying";

    // ---- screen ----

    /// <summary>Camera size and button scale by screen ratio: a screen at least twice as tall as wide takes the tall layout.</summary>
    public void SetupScreenRatio()
    {
        orthographicSize = 10.6f;
        var screen = GameEngine.Current.Screen;
        var ratio = screen.Height / (float)screen.Width;
        if (ratio >= 2.0f)
        {
            Log.Info("iPhoneX");
            isIPhoneX = true;
            orthographicSize = 14f;
            buttonScale = 1.0f;
        }
        Log.Info(TAG + "screenRatio: " + ratio + " buttonScale: " + buttonScale);
        if (Camera.Main is { } cam) cam.OrthographicSize = orthographicSize;
    }

    public Vector2 GetScreenSize()
    {
        var cam = Camera.Main;
        if (cam == null) return Vector2.Zero;
        var s = GameEngine.Current.Screen;
        var p = cam.ScreenToWorldPoint(new Vector3(s.Width, s.Height, 0));
        return new Vector2(p.X, p.Y);
    }

    // ---- scenes ----

    public void ChangeScene(string scene)
    {
        // The fail popup asks for "LevelSelection", which this game doesn't have: the level list lives in "Game".
        if (scene == "LevelSelection") scene = "Game";
        GameEngine.Current.Time.TimeScale = 1;
        NextScene = scene;
        GameEngine.Current.Scenes.LoadScene("Loading");
    }

    public void Relaunch()
    {
        Prefs.FirstLaunch = false;
        CancelAllTweens();
        GameEngine.Current.Scenes.LoadScene("Game");
    }

    partial void CancelAllTweensImpl();
    void CancelAllTweens() => CancelAllTweensImpl();

    /// <summary>Makes sure the game state exists, and with it that start-up has run.</summary>
    public void Call() { }
}
