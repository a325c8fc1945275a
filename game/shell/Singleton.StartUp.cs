/*
 * Runs the start-up sequence that Awake triggers once the configuration and level table are
 * loaded. The order matters: the bridge comes first, saved data is wiped if asked, texts and audio
 * follow, and then the services start and the day is counted. Partial methods such as
 * StartServicesImpl leave the device work to other parts of the class, and Guard keeps a failing
 * step from stopping the rest.
 */
using Tessarim.Engine;

namespace Tessarim.Game;

public partial class Singleton
{
    partial void StartUp()
    {
        Tween.Init(6000);
        SetupScreenRatio();
        Guard(StartBridge);

        Log.Info(TAG + " IS RESET: " + (Config.ResetDatas ? "True" : "False"));
        // Wiped before the version and day are saved below, so those land in the emptied store.
        if (Config.ResetDatas)
        {
            Log.Warning(TAG + "ResetDatas: saved data deleleted!");
            TS_Prefs.Store.DeleteAll();
            TS_Cloud.Instance?.Reset();
        }

        foreach (var (lang, id) in Config.PromoVideoIdsByLanguage) Config.PromoVideoUrls[lang] = id;

        Localization.AddXML("XML/Localization");
        Localization.AddEmojisXML("XML/Emojis");

        if (Config.IsDebugMode && VTDevice.IsMobile) Log.LineWritten += HandleLog;
        StartAudio();

        // A throw in this group skips what is left of it, but the code after it still runs;
        // initScreen has a guard of its own.
        Guard(() =>
        {
            initSounds();
            StartServices();
            Prefs.Version = GameEngine.Current.GetOrAdd<PlatformInfo>().AppVersion;
            saveCurrentDay();
            Guard(initScreen);
        });

        // The cloud mirror merges other machines' changes when the switch is on.
        if (Config.IsCloud) TS_Cloud.Instance?.Init();

        if (Config.isPremium || Config.IsSandbox || Config.IsBetaTest || Config.IsPress || Config.IsTestMode || Config.IsDebugMode
            || Config.IsShowcase || Config.IsMuted || !Config.HasTutorial)
        {
            Log.Info(TAG + " DONT PUBLESH THIS VERSION YOU FOUL!");
            if (VTDevice.IsIPhone) ShowPopup("TEST MODE VERSION", "DONT PUBLISH THIS VERSION ON THE APP STORE!", "OK");
        }
    }

    static void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error(TAG + " " + e.Message); }
    }

    partial void StartBridgeImpl();
    void StartBridge() => StartBridgeImpl();
    partial void StartAudioImpl();
    void StartAudio() => StartAudioImpl();
    partial void StartServicesImpl();
    void StartServices() => StartServicesImpl();

    void initScreen()
    {
        var screen = GameEngine.Current.Screen;
        screen.VSyncCount = 0;
        screen.TargetFrameRate = 60;
        SetStatusBarImpl(false);
    }

    partial void SetStatusBarImpl(bool visible);

    /// <summary>The on-screen debug log: bounded to 2000 characters or 59 lines.</summary>
    void HandleLog(LogLine line)
    {
        numLogs += 1;
        myLog = myLog + line.Text + "\n";
        // Checked after appending: the 60th line, or one that takes the text past 2000, clears the
        // log and becomes its first line.
        if ((myLog?.Length ?? 0) > 2000 || numLogs == 60)
        {
            myLog = line.Text + "\n";
            numLogs = 1;
        }
    }

    protected override void OnDestroy()
    {
        // Removing a handler that was not added does nothing, so this also suits runs without the
        // on-screen log.
        Log.LineWritten -= HandleLog;
        base.OnDestroy();
    }

    partial void CancelAllTweensImpl() => Tween.CancelAll();
}
