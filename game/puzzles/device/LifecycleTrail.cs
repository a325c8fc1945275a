using Tessarim.Engine;

namespace Tessarim.Game;

public enum IosAppEvent { DidBecomeActive, DidEnterBackground, WillResignActive, WillTerminate }

/// <summary>
/// The iOS application notifications and the lock-screen event, subscribed and removed as one set, so a
/// riddle never leaves a handler behind when it stops.
/// </summary>
public sealed class IosAppEvents
{
    Action? _active, _background, _resign, _terminate, _lock;

    public void Subscribe(string tag, Action<IosAppEvent> onEvent, Action onLockScreen)
    {
        Unsubscribe();
        Action Relay(IosAppEvent e) => () =>
        {
            Log.Info(tag + " OnApplication" + e);
            onEvent(e);
        };
        _active = Relay(IosAppEvent.DidBecomeActive);
        _background = Relay(IosAppEvent.DidEnterBackground);
        _resign = Relay(IosAppEvent.WillResignActive);
        _terminate = Relay(IosAppEvent.WillTerminate);
        _lock = onLockScreen;
        TS_Plugin.OnApplicationDidBecomeActiveNotification += _active;
        TS_Plugin.OnApplicationDidEnterBackgroundNotification += _background;
        TS_Plugin.OnApplicationWillResignActiveNotification += _resign;
        TS_Plugin.OnApplicationWillTerminateNotification += _terminate;
        TS_Plugin.OnLockScreenDetected += _lock;
    }

    public void Unsubscribe()
    {
        if (_lock == null) return;
        TS_Plugin.OnApplicationDidBecomeActiveNotification -= _active;
        TS_Plugin.OnApplicationDidEnterBackgroundNotification -= _background;
        TS_Plugin.OnApplicationWillResignActiveNotification -= _resign;
        TS_Plugin.OnApplicationWillTerminateNotification -= _terminate;
        TS_Plugin.OnLockScreenDetected -= _lock;
        _active = _background = _resign = _terminate = _lock = null;
    }
}

/// <summary>
/// The trail of lifecycle notices a riddle records while it is open: one token per notice, each ending in a
/// comma, with "soff," put before a focus or pause token while the screen counts as off.
/// </summary>
public sealed class LifecycleTrail
{
    public const string ScreenOff = "soff,", FocusTrue = "ft,", FocusFalse = "ff,", PauseTrue = "pt,", PauseFalse = "pf,",
        DidBecomeActive = "dba,", DidEnterBackground = "deb,", WillResignActive = "wra,", WillTerminate = "wt,", LockScreen = "lsd,";

    public string Events = "";
    /// <summary>The screen as last known for pause tokens; the phone is asked afresh on Android.</summary>
    public bool IsScreenOn = true;

    public void Focus(bool focused)
    {
        // A focus change asks the phone on every platform (off a phone the screen is always on).
        if (!TS_Plugin.Instance!.IsScreenOn()) Events += ScreenOff;
        Events += focused ? FocusTrue : FocusFalse;
    }

    public void Pause(bool paused)
    {
        if (VTDevice.IsAndroid) IsScreenOn = TS_Plugin.Instance!.IsScreenOn();
        if (!IsScreenOn) Events += ScreenOff;
        Events += paused ? PauseTrue : PauseFalse;
    }

    public void LockScreenDetected()
    {
        Events += LockScreen;
        IsScreenOn = false;
    }

    /// <summary>The token of an iOS notice.</summary>
    public static string TokenOf(IosAppEvent e) => e switch
    {
        IosAppEvent.DidBecomeActive => DidBecomeActive,
        IosAppEvent.DidEnterBackground => DidEnterBackground,
        IosAppEvent.WillResignActive => WillResignActive,
        _ => WillTerminate,
    };
}
