/*
 * Turns the phone's native messages, which arrive as a method name and a payload text, into calls
 * on C# event handlers. The class hands ReceiveNativeMessage to the device bridge; that method
 * logs the message, picks the matching list and runs it directly, through Named when handlers take
 * no argument, or through CallReceived when the payload must become a number. Subscribing goes
 * through Add and Remove, which change the same Handlers object that the relay reads. Contacts
 * take another path: GetContacts raises them through RaiseContactsReceived. Nothing is queued or
 * replayed, so a handler must be added before its message comes.
 */
using System.Globalization;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>
/// Native messages to "TessarimPlugin", relayed as static events. Handler lists live per engine (one run), and
/// each add or remove swaps a whole immutable list, so a raise runs the list it began with; a double add runs
/// twice, a remove takes the latest equal handler, and a failing handler ends that message's relay.
/// </summary>
public partial class TS_Plugin
{
    /// <summary>
    /// These are fields, not properties, because Add and Remove take them by ref. A list is null
    /// until its first handler is added and null again once the last one is removed, so a raise has
    /// to allow for null.
    /// </summary>
    sealed class Handlers
    {
        /// <summary>
        /// Handlers of these four get the payload unchanged, except that a null payload is replaced
        /// by text first, so they need no null test.
        /// </summary>
        public Action<string>? NewIntent, Hypothesis, SetupFailed, TeardownFailed;
        public Action<int>? CallReceived;
        /// <summary>
        /// Nullable, unlike the text lists above: GetContacts passes null on when the phone has no
        /// names, or when it answers with the text "null".
        /// </summary>
        public Action<string?>? ContactsReceived;
        /// <summary>
        /// The payload never reaches these handlers; for screenshots and the lock screen it appears
        /// in the log only.
        /// </summary>
        public Action? ScreenShot, LockScreen, Shutdown;
        public Action? StartListening, DetectSpeech, DetectFinishedSpeech, StopListening, SuspendRecognition, ResumeRecognition;
        public Action? DidFinishLaunching, DidBecomeActive, WillResignActive, DidEnterBackground, WillEnterForeground,
            WillTerminate, DidChangeStatusBarFrame, WillChangeStatusBarOrientation, ProtectedDataWillBecomeUnavailable,
            ProtectedDataDidBecomeAvailable;
        public Action<TS_Permissions.IOSPermission, bool>? PermissionsRequestCompleted;
    }

    /// <summary>
    /// Looked up again at each use, so an add or remove acts on the engine that is current at that
    /// moment. A handler added under one engine can't be removed once another is current: Remove
    /// then searches the new engine's list and leaves it as it was.
    /// </summary>
    static Handlers H => GameEngine.Current.GetOrAdd<Handlers>();

    /// <summary>
    /// Combines the handler into a new list and stores it only if the field still holds the list
    /// that was read. The ref must point at the field itself; with a copy, the new list would be
    /// lost.
    /// </summary>
    static void Add<T>(ref T? list, T? handler) where T : Delegate
    {
        T? seen, next;
        // Suppose the list is [A] while two threads add B and C. Both read [A]; the first stores
        // [A, B], the second finds that instead of [A], goes round again and stores [A, B, C]. A
        // null handler leaves the list unchanged.
        do { seen = list; next = (T?)Delegate.Combine(seen, handler); }
        while (Interlocked.CompareExchange(ref list, next, seen) != seen);
    }

    /// <summary>
    /// Handlers match by target and method, so a lambda must be kept in a variable to be removed
    /// later; writing it out again doesn't match. A handler that isn't found changes nothing and
    /// raises no error.
    /// </summary>
    static void Remove<T>(ref T? list, T? handler) where T : Delegate
    {
        T? seen, next;
        // Removing A from [A, B, A] leaves [A, B], and removing the only handler gives null. The
        // retry works as in Add.
        do { seen = list; next = (T?)Delegate.Remove(seen, handler); }
        while (Interlocked.CompareExchange(ref list, next, seen) != seen);
    }

    /// <summary>A link or intent brought the running game back (phone only).</summary>
    public static event Action<string>? OnNewIntent { add => Add(ref H.NewIntent, value); remove => Remove(ref H.NewIntent, value); }
    public static event Action? OnScreenShotDetected { add => Add(ref H.ScreenShot, value); remove => Remove(ref H.ScreenShot, value); }
    public static event Action? OnLockScreenDetected { add => Add(ref H.LockScreen, value); remove => Remove(ref H.LockScreen, value); }
    public static event Action? OnShutdown { add => Add(ref H.Shutdown, value); remove => Remove(ref H.Shutdown, value); }
    /// <summary>The telephony call state: 0 idle, 1 ringing, 2 off-hook.</summary>
    public static event Action<int>? OnCallReceived { add => Add(ref H.CallReceived, value); remove => Remove(ref H.CallReceived, value); }
    /// <summary>Raised by <see cref="GetContacts"/>: names joined by "$", or none.</summary>
    public static event Action<string?>? OnContactsReceived { add => Add(ref H.ContactsReceived, value); remove => Remove(ref H.ContactsReceived, value); }

    /// <summary>
    /// Raised on any platform when the message comes, as are the other speech events; only
    /// OnNewIntent is held back away from a phone.
    /// </summary>
    public static event Action<string>? OnPocketsphinxDidReceiveHypothesis { add => Add(ref H.Hypothesis, value); remove => Remove(ref H.Hypothesis, value); }
    public static event Action? OnPocketsphinxDidStartListening { add => Add(ref H.StartListening, value); remove => Remove(ref H.StartListening, value); }
    public static event Action? OnPocketsphinxDidDetectSpeech { add => Add(ref H.DetectSpeech, value); remove => Remove(ref H.DetectSpeech, value); }
    public static event Action? OnPocketsphinxDidDetectFinishedSpeech { add => Add(ref H.DetectFinishedSpeech, value); remove => Remove(ref H.DetectFinishedSpeech, value); }
    public static event Action? OnPocketsphinxDidStopListening { add => Add(ref H.StopListening, value); remove => Remove(ref H.StopListening, value); }
    public static event Action? OnPocketsphinxDidSuspendRecognition { add => Add(ref H.SuspendRecognition, value); remove => Remove(ref H.SuspendRecognition, value); }
    public static event Action? OnPocketsphinxDidResumeRecognition { add => Add(ref H.ResumeRecognition, value); remove => Remove(ref H.ResumeRecognition, value); }
    public static event Action<string>? OnPocketSphinxContinuousSetupDidFailWithReason { add => Add(ref H.SetupFailed, value); remove => Remove(ref H.SetupFailed, value); }
    public static event Action<string>? OnPocketSphinxContinuousTeardownDidFailWithReason { add => Add(ref H.TeardownFailed, value); remove => Remove(ref H.TeardownFailed, value); }

    /// <summary>
    /// A new event of this kind needs three matching pieces: a field in Handlers, an event here
    /// that names the same field in both add and remove, and a case in ReceiveNativeMessage.
    /// Without the case, handlers are stored but never run.
    /// </summary>
    public static event Action? OnApplicationDidFinishLaunchingNotification { add => Add(ref H.DidFinishLaunching, value); remove => Remove(ref H.DidFinishLaunching, value); }
    public static event Action? OnApplicationDidBecomeActiveNotification { add => Add(ref H.DidBecomeActive, value); remove => Remove(ref H.DidBecomeActive, value); }
    public static event Action? OnApplicationWillResignActiveNotification { add => Add(ref H.WillResignActive, value); remove => Remove(ref H.WillResignActive, value); }
    public static event Action? OnApplicationDidEnterBackgroundNotification { add => Add(ref H.DidEnterBackground, value); remove => Remove(ref H.DidEnterBackground, value); }
    public static event Action? OnApplicationWillEnterForegroundNotification { add => Add(ref H.WillEnterForeground, value); remove => Remove(ref H.WillEnterForeground, value); }
    public static event Action? OnApplicationWillTerminateNotification { add => Add(ref H.WillTerminate, value); remove => Remove(ref H.WillTerminate, value); }
    public static event Action? OnApplicationDidChangeStatusBarFrameNotification { add => Add(ref H.DidChangeStatusBarFrame, value); remove => Remove(ref H.DidChangeStatusBarFrame, value); }
    public static event Action? OnApplicationWillChangeStatusBarOrientationNotification { add => Add(ref H.WillChangeStatusBarOrientation, value); remove => Remove(ref H.WillChangeStatusBarOrientation, value); }
    public static event Action? OnApplicationProtectedDataWillBecomeUnavailable { add => Add(ref H.ProtectedDataWillBecomeUnavailable, value); remove => Remove(ref H.ProtectedDataWillBecomeUnavailable, value); }
    public static event Action? OnApplicationProtectedDataDidBecomeAvailable { add => Add(ref H.ProtectedDataDidBecomeAvailable, value); remove => Remove(ref H.ProtectedDataDidBecomeAvailable, value); }

    /// <summary>iOS permission answers; nothing on this platform raises it.</summary>
    public static event Action<TS_Permissions.IOSPermission, bool>? ActionPermissionsIOSRequestCompleted
    {
        add => Add(ref H.PermissionsRequestCompleted, value);
        remove => Remove(ref H.PermissionsRequestCompleted, value);
    }

    /// <summary>
    /// Runs inside GetContacts, before it returns, so a handler that throws keeps the names from
    /// the caller too. It writes no log line, since names must stay out of the log.
    /// </summary>
    static void RaiseContactsReceived(string? names) => H.ContactsReceived?.Invoke(names);

    /// <summary>
    /// One native message, found by its fixed name; a name outside the table reaches nothing.
    /// Handler failures go on to the sender, which logs them and carries on with the next message.
    /// </summary>
    public void ReceiveNativeMessage(string method, string payload)
    {
        // Read once, so the whole message is served from one engine's lists even if a handler
        // changes the current engine.
        var h = H;
        // The bridge can pass null in spite of the parameter's type; the string handlers and
        // KindOf below rely on getting real text.
        payload ??= "";
        // Names are compared exactly, including case. There is no default branch, so an unknown
        // name isn't even logged.
        switch (method)
        {
            case NativeMessages.OnNewIntent:
                // Leaves before logging, so away from a phone this message leaves no trace.
                if (!OnPhone) return;
                // Logs KindOf's answer in place of the link; the full payload goes to the handlers
                // only.
                Log.Info(TAG + " onNewIntent: " + Tessarim.Phone.LinkIntake.KindOf(payload));
                h.NewIntent?.Invoke(payload);
                break;
            case NativeMessages.ScreenShotDetected:
                Log.Info(TAG + " Screenshot Detected: " + payload);
                h.ScreenShot?.Invoke();
                break;
            case NativeMessages.LockScreenDetected:
                Log.Info(TAG + " Lock Screen Detected: " + payload);
                h.LockScreen?.Invoke();
                break;
            case NativeMessages.OnShutdown:
                Log.Info(TAG + "onShutdown");
                h.Shutdown?.Invoke();
                break;
            case NativeMessages.OnCallReceived:
                Log.Info(TAG + "onCallReceived " + payload);
                // Hands over the list instead of raising it here, because the payload must first
                // be parsed.
                CallReceived(h.CallReceived, payload);
                break;

            case NativeMessages.PocketsphinxDidReceiveHypothesis:
                Log.Info(TAG + " pocketsphinxDidReceiveHypothesis: " + payload);
                h.Hypothesis?.Invoke(payload);
                break;
            case NativeMessages.PocketSphinxContinuousSetupDidFailWithReason:
                Log.Info(TAG + " pocketSphinxContinuousSetupDidFailWithReason:" + payload);
                h.SetupFailed?.Invoke(payload);
                break;
            case NativeMessages.PocketSphinxContinuousTeardownDidFailWithReason:
                Log.Info(TAG + " pocketSphinxContinuousTeardownDidFailWithReason: " + payload);
                h.TeardownFailed?.Invoke(payload);
                break;
            case NativeMessages.PocketsphinxDidStartListening: Named(method, h.StartListening); break;
            case NativeMessages.PocketsphinxDidDetectSpeech: Named(method, h.DetectSpeech); break;
            case NativeMessages.PocketsphinxDidDetectFinishedSpeech: Named(method, h.DetectFinishedSpeech); break;
            case NativeMessages.PocketsphinxDidStopListening: Named(method, h.StopListening); break;
            case NativeMessages.PocketsphinxDidSuspendRecognition: Named(method, h.SuspendRecognition); break;
            case NativeMessages.PocketsphinxDidResumeRecognition: Named(method, h.ResumeRecognition); break;
            // These two messages have no event. The null list makes Named log them and stop;
            // without the cases they would pass unseen.
            case NativeMessages.PocketsphinxDidChangeLanguageModelToFile:
            case NativeMessages.TestRecognitionCompleted:
                Named(method, null);
                break;

            case NativeMessages.ApplicationDidFinishLaunchingNotification: Named(method, h.DidFinishLaunching); break;
            case NativeMessages.ApplicationDidBecomeActiveNotification: Named(method, h.DidBecomeActive); break;
            case NativeMessages.ApplicationWillResignActiveNotification: Named(method, h.WillResignActive); break;
            case NativeMessages.ApplicationDidEnterBackgroundNotification: Named(method, h.DidEnterBackground); break;
            case NativeMessages.ApplicationWillEnterForegroundNotification: Named(method, h.WillEnterForeground); break;
            case NativeMessages.ApplicationWillTerminateNotification: Named(method, h.WillTerminate); break;
            // The constant's name ends in "NotificationNotification", unlike its neighbours and
            // unlike the event it feeds.
            case NativeMessages.ApplicationDidChangeStatusBarFrameNotificationNotification: Named(method, h.DidChangeStatusBarFrame); break;
            case NativeMessages.ApplicationWillChangeStatusBarOrientationNotification: Named(method, h.WillChangeStatusBarOrientation); break;
            case NativeMessages.ApplicationProtectedDataWillBecomeUnavailable: Named(method, h.ProtectedDataWillBecomeUnavailable); break;
            case NativeMessages.ApplicationProtectedDataDidBecomeAvailable: Named(method, h.ProtectedDataDidBecomeAvailable); break;
        }
    }

    /// <summary>
    /// Serves the messages whose name is all they carry. The payload isn't passed in, so it is
    /// neither logged nor relayed.
    /// </summary>
    static void Named(string method, Action? handlers)
    {
        // Logged before the handlers run, so the message is on record even if one of them throws.
        Log.Info(TAG + " " + method);
        handlers?.Invoke();
    }

    static void CallReceived(Action<int>? handlers, string payload)
    {
        // Parsed only for listeners: without any, a bad payload is just logged above.
        if (handlers is null) return;
        // Accepts spaces around the number and a leading sign, whatever the phone's language: " 1
        // " gives 1. "1.0", an empty text and "3000000000", which is too big for an int, all fail.
        // The range isn't checked, so "7" reaches the handlers as 7, and they must cope with
        // states beyond 0 to 2.
        if (!int.TryParse(payload, NumberStyles.Integer, CultureInfo.InvariantCulture, out var state))
        {
            // The quotes make an empty or blank payload visible in the log. Returning without
            // throwing means the sender sees no failure.
            Log.Error(TAG + " onCallReceived: not a call state: \"" + payload + "\"");
            return;
        }
        handlers(state);
    }
}
