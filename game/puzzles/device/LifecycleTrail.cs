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
