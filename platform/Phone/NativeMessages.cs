using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>
/// Every message the native side sends to the game's receiver object, by its fixed name.
/// Dispatch goes through this table only; a name from outside is never used to find a method.
/// </summary>
public static class NativeMessages
{
    public const string ReceiverObject = "TessarimPlugin";

    public const string OnNewIntent = "onNewIntent";
    public const string ScreenShotDetected = "ScreenShotDetected";
    public const string LockScreenDetected = "LockScreenDetected";
    public const string OnShutdown = "onShutdown";
    public const string OnCallReceived = "onCallReceived";

    public const string PocketsphinxDidReceiveHypothesis = "pocketsphinxDidReceiveHypothesis";
    public const string PocketsphinxDidStartListening = "pocketsphinxDidStartListening";
    public const string PocketsphinxDidDetectSpeech = "pocketsphinxDidDetectSpeech";
    public const string PocketsphinxDidDetectFinishedSpeech = "pocketsphinxDidDetectFinishedSpeech";
    public const string PocketsphinxDidStopListening = "pocketsphinxDidStopListening";
    public const string PocketsphinxDidSuspendRecognition = "pocketsphinxDidSuspendRecognition";
    public const string PocketsphinxDidResumeRecognition = "pocketsphinxDidResumeRecognition";
    public const string PocketSphinxContinuousSetupDidFailWithReason = "pocketSphinxContinuousSetupDidFailWithReason";
    public const string PocketSphinxContinuousTeardownDidFailWithReason = "pocketSphinxContinuousTeardownDidFailWithReason";
    public const string PocketsphinxDidChangeLanguageModelToFile = "pocketsphinxDidChangeLanguageModelToFile";
    public const string TestRecognitionCompleted = "testRecognitionCompleted";

    public const string ApplicationDidFinishLaunchingNotification = "ApplicationDidFinishLaunchingNotification";
    public const string ApplicationDidBecomeActiveNotification = "ApplicationDidBecomeActiveNotification";
    public const string ApplicationWillResignActiveNotification = "ApplicationWillResignActiveNotification";
    public const string ApplicationDidEnterBackgroundNotification = "ApplicationDidEnterBackgroundNotification";
    public const string ApplicationWillEnterForegroundNotification = "ApplicationWillEnterForegroundNotification";
    public const string ApplicationWillTerminateNotification = "ApplicationWillTerminateNotification";
    // The word "Notification" twice is the name the native side really sends.
    public const string ApplicationDidChangeStatusBarFrameNotificationNotification = "ApplicationDidChangeStatusBarFrameNotificationNotification";
    public const string ApplicationWillChangeStatusBarOrientationNotification = "ApplicationWillChangeStatusBarOrientationNotification";
    public const string ApplicationProtectedDataWillBecomeUnavailable = "ApplicationProtectedDataWillBecomeUnavailable";
    public const string ApplicationProtectedDataDidBecomeAvailable = "ApplicationProtectedDataDidBecomeAvailable";

    public static readonly IReadOnlyList<string> All =
    [
        OnNewIntent, ScreenShotDetected, LockScreenDetected, OnShutdown, OnCallReceived,
        PocketsphinxDidReceiveHypothesis, PocketsphinxDidStartListening, PocketsphinxDidDetectSpeech,
        PocketsphinxDidDetectFinishedSpeech, PocketsphinxDidStopListening, PocketsphinxDidSuspendRecognition,
        PocketsphinxDidResumeRecognition, PocketSphinxContinuousSetupDidFailWithReason,
        PocketSphinxContinuousTeardownDidFailWithReason, PocketsphinxDidChangeLanguageModelToFile,
        TestRecognitionCompleted,
        ApplicationDidFinishLaunchingNotification, ApplicationDidBecomeActiveNotification,
        ApplicationWillResignActiveNotification, ApplicationDidEnterBackgroundNotification,
        ApplicationWillEnterForegroundNotification, ApplicationWillTerminateNotification,
        ApplicationDidChangeStatusBarFrameNotificationNotification,
        ApplicationWillChangeStatusBarOrientationNotification,
        ApplicationProtectedDataWillBecomeUnavailable, ApplicationProtectedDataDidBecomeAvailable,
    ];

    static readonly HashSet<string> Known = new(All, StringComparer.Ordinal);

    /// <summary>Exact, case-sensitive membership: the native names are case-sensitive.</summary>
    public static bool IsKnown(string? name) => name is not null && Known.Contains(name);
}

/// <summary>
/// Carries native messages to the one receiver (the game's relay), one at a time on the main thread.
/// The argument text is passed through unchanged: parsing it is the receiver's job.
/// </summary>
public sealed class NativeMessageChannel
{
    readonly MainThreadQueue? _queue;
    Action<string, string>? _receiver;

    /// <param name="queue">Where messages from other threads are posted; null when all senders run on the main thread.</param>
    public NativeMessageChannel(MainThreadQueue? queue = null) { _queue = queue; }

    /// <summary>The single receiver; setting it replaces the previous one, null detaches.</summary>
    public void SetReceiver(Action<string, string>? receiver) => _receiver = receiver;

    public bool HasReceiver => _receiver is not null;

    /// <summary>Delivers now (main thread). Unknown names are dropped with a log line.</summary>
    public void Send(string methodName, string? argument)
    {
        if (!NativeMessages.IsKnown(methodName))
        {
            Log.Warning("[Phone] dropped a native message with an unknown name");
            return;
        }
        if (_receiver is not { } receiver) return;
        try { receiver(methodName, argument ?? ""); }
        catch (Exception e)
        {
            // A failing receiver ends this message only; the messages after it still arrive.
            Log.Error("[Phone] native message " + methodName + " failed in the receiver: " + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>From any thread: delivered at the next drain of the main-thread queue.</summary>
    public void Post(string methodName, string? argument)
    {
        if (_queue is null) Send(methodName, argument);
        else _queue.Post(() => Send(methodName, argument));
    }
}
