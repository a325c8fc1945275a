/*
 * Tests the direction from the phone to the game: a native message reaches TS_Plugin by name, is
 * logged, and raises a static event. The Messages table holds the expected log line and event for
 * each name, and Record subscribes to an event by reflection to collect what it delivers. Further
 * tests cover unknown names, bad payloads, handlers that are added, removed or throw during a
 * raise, and contacts, which arrive through a query and not a message. The events are static, yet
 * their handler lists belong to one run of the game.
 */
using System.Reflection;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Shell;

public class PluginMessageTests : IDisposable
{
    readonly PhoneFixture _f = new();
    /// <summary>
    /// Reading Plugin first makes sure the receiver exists before a test sends it a message.
    /// </summary>
    public PluginMessageTests() => _ = _f.Plugin;
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Names are case-sensitive; a misspelt one gives null, which fails as soon as the result is
    /// used.
    /// </summary>
    static EventInfo Event(string name) => typeof(TS_Plugin).GetEvent(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>Subscribes a recorder of the event's argument (null for events without one).</summary>
    static List<object?> Record(string eventName)
    {
        // An event without an argument adds a null, so the length of the list still tells how
        // often it was raised.
        var got = new List<object?>();
        var e = Event(eventName);
        // The handler must match the event's delegate type exactly. An event of a type other than
        // these three would fall to the Action<int> branch and be refused by AddEventHandler.
        Delegate h = e.EventHandlerType == typeof(Action) ? () => got.Add(null)
            : e.EventHandlerType == typeof(Action<string>) ? (string s) => got.Add(s)
            : (Action<int>)(i => got.Add(i));
        // The target is null because the events are static.
        e.AddEventHandler(null, h);
        return got;
    }

    // Message, payload, the event it raises (null: none), the argument, the log line.
    public static TheoryData<string, string, string?, object?, string> Messages => new()
    {
        { "onNewIntent", "tessarim://x?browserPuzzle=1", "OnNewIntent", "tessarim://x?browserPuzzle=1", "[TS_Plugin]:  onNewIntent: tessarim link (browserPuzzle)" },
        { "ScreenShotDetected", "", "OnScreenShotDetected", null, "[TS_Plugin]:  Screenshot Detected: " },
        { "LockScreenDetected", "locked", "OnLockScreenDetected", null, "[TS_Plugin]:  Lock Screen Detected: locked" },
        { "onShutdown", "", "OnShutdown", null, "[TS_Plugin]: onShutdown" },
        { "onCallReceived", "0", "OnCallReceived", 0, "[TS_Plugin]: onCallReceived 0" },
        { "onCallReceived", "1", "OnCallReceived", 1, "[TS_Plugin]: onCallReceived 1" },
        { "onCallReceived", "2", "OnCallReceived", 2, "[TS_Plugin]: onCallReceived 2" },
        { "pocketsphinxDidReceiveHypothesis", "open sesame", "OnPocketsphinxDidReceiveHypothesis", "open sesame", "[TS_Plugin]:  pocketsphinxDidReceiveHypothesis: open sesame" },
        { "pocketsphinxDidStartListening", "", "OnPocketsphinxDidStartListening", null, "[TS_Plugin]:  pocketsphinxDidStartListening" },
        { "pocketsphinxDidDetectSpeech", "", "OnPocketsphinxDidDetectSpeech", null, "[TS_Plugin]:  pocketsphinxDidDetectSpeech" },
        { "pocketsphinxDidDetectFinishedSpeech", "", "OnPocketsphinxDidDetectFinishedSpeech", null, "[TS_Plugin]:  pocketsphinxDidDetectFinishedSpeech" },
        { "pocketsphinxDidStopListening", "", "OnPocketsphinxDidStopListening", null, "[TS_Plugin]:  pocketsphinxDidStopListening" },
        { "pocketsphinxDidSuspendRecognition", "", "OnPocketsphinxDidSuspendRecognition", null, "[TS_Plugin]:  pocketsphinxDidSuspendRecognition" },
        { "pocketsphinxDidResumeRecognition", "", "OnPocketsphinxDidResumeRecognition", null, "[TS_Plugin]:  pocketsphinxDidResumeRecognition" },
        { "pocketSphinxContinuousSetupDidFailWithReason", "mic", "OnPocketSphinxContinuousSetupDidFailWithReason", "mic", "[TS_Plugin]:  pocketSphinxContinuousSetupDidFailWithReason:mic" },
        { "pocketSphinxContinuousTeardownDidFailWithReason", "busy", "OnPocketSphinxContinuousTeardownDidFailWithReason", "busy", "[TS_Plugin]:  pocketSphinxContinuousTeardownDidFailWithReason: busy" },
        { "pocketsphinxDidChangeLanguageModelToFile", "f", null, null, "[TS_Plugin]:  pocketsphinxDidChangeLanguageModelToFile" },
        { "testRecognitionCompleted", "", null, null, "[TS_Plugin]:  testRecognitionCompleted" },
        { "ApplicationDidFinishLaunchingNotification", "", "OnApplicationDidFinishLaunchingNotification", null, "[TS_Plugin]:  ApplicationDidFinishLaunchingNotification" },
        { "ApplicationDidBecomeActiveNotification", "", "OnApplicationDidBecomeActiveNotification", null, "[TS_Plugin]:  ApplicationDidBecomeActiveNotification" },
        { "ApplicationWillResignActiveNotification", "", "OnApplicationWillResignActiveNotification", null, "[TS_Plugin]:  ApplicationWillResignActiveNotification" },
        { "ApplicationDidEnterBackgroundNotification", "", "OnApplicationDidEnterBackgroundNotification", null, "[TS_Plugin]:  ApplicationDidEnterBackgroundNotification" },
        { "ApplicationWillEnterForegroundNotification", "", "OnApplicationWillEnterForegroundNotification", null, "[TS_Plugin]:  ApplicationWillEnterForegroundNotification" },
        { "ApplicationWillTerminateNotification", "", "OnApplicationWillTerminateNotification", null, "[TS_Plugin]:  ApplicationWillTerminateNotification" },
        { "ApplicationDidChangeStatusBarFrameNotificationNotification", "", "OnApplicationDidChangeStatusBarFrameNotification", null, "[TS_Plugin]:  ApplicationDidChangeStatusBarFrameNotificationNotification" },
        { "ApplicationWillChangeStatusBarOrientationNotification", "", "OnApplicationWillChangeStatusBarOrientationNotification", null, "[TS_Plugin]:  ApplicationWillChangeStatusBarOrientationNotification" },
        { "ApplicationProtectedDataWillBecomeUnavailable", "", "OnApplicationProtectedDataWillBecomeUnavailable", null, "[TS_Plugin]:  ApplicationProtectedDataWillBecomeUnavailable" },
        { "ApplicationProtectedDataDidBecomeAvailable", "", "OnApplicationProtectedDataDidBecomeAvailable", null, "[TS_Plugin]:  ApplicationProtectedDataDidBecomeAvailable" },
    };

    [Theory, MemberData(nameof(Messages))]
    public void EachMessageLogsAndReachesItsEvent(string message, string payload, string? eventName, object? arg, string logLine)
    {
        // Subscribed before sending, since a raise reaches the handlers present at that moment.
        var got = eventName is null ? null : Record(eventName);
        _f.Phone.Send(message, payload);
        Assert.Contains(logLine, _f.LogLines);
        // Comparing the whole list also rules out a second raise.
        if (got is not null) Assert.Equal([arg], got);
    }

    [Fact]
    public void EveryNativeMessageIsCoveredAndEveryEventDeclared()
    {
        var covered = Messages.Select(r => (string)r[0]).ToHashSet();
        // A name added to NativeMessages.All fails here until it gets a row in the table.
        Assert.DoesNotContain(NativeMessages.All, m => !covered.Contains(m));
        // The number is higher than that of the events in the table, since OnContactsReceived, for
        // one, is raised by GetContacts. It has to change with each public static event added or
        // removed.
        Assert.Equal(26, typeof(TS_Plugin).GetEvents(BindingFlags.Public | BindingFlags.Static).Length);
    }

    [Fact]
    public void TheReceiverIsTheObjectTessarimPlugin()
    {
        // Messages are addressed to a scene object by name, so renaming it would cut the game off
        // from them.
        Assert.Equal("TessarimPlugin", _f.Plugin.SceneObject.Name);
        Assert.Same(_f.Plugin.SceneObject, SceneObject.Find("TessarimPlugin"));
    }

    [Fact]
    public void ANameOutsideTheTableReachesNothing()
    {
        var got = Record("OnApplicationDidChangeStatusBarFrameNotification");
        // This is the event's name without its "On"; the message itself ends in
        // "NotificationNotification", so the shorter form isn't known. The next call shows that
        // case matters too.
        _f.Plugin.ReceiveNativeMessage("ApplicationDidChangeStatusBarFrameNotification", "");
        _f.Plugin.ReceiveNativeMessage("onnewintent", "x");
        Assert.Empty(got);
        Assert.DoesNotContain(_f.LogLines, l => l.StartsWith("[TS_Plugin]"));
    }

    [Fact]
    public void ANewIntentAwayFromAPhoneIsIgnoredLogIncluded()
    {
        var got = Record("OnNewIntent");
        _f.Platform.Platform = RuntimePlatform.OSXEditor;
        // The bridge still delivers the message; the plugin drops it because of the platform,
        // before it logs.
        _f.Phone.Send("onNewIntent", "tessarim://x");
        Assert.Empty(got);
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("onNewIntent"));
    }

    [Fact]
    public void ABadCallStateIsAnErrorAndTheNextMessageStillArrives()
    {
        var got = Record("OnCallReceived");
        // "x" isn't a number, so the event isn't raised and an error is logged. The list at the
        // end holds just the 2 from the following message.
        _f.Phone.Send("onCallReceived", "x");
        Assert.Contains(_f.LogLines, l => l.Contains("onCallReceived: not a call state"));
        _f.Phone.Send("onCallReceived", "2");
        Assert.Equal([2], got);
    }

    [Fact]
    public void WithoutListenersABadCallStateIsOnlyLogged()
    {
        _f.Phone.Send("onCallReceived", "x");
        // The payload is parsed only when somebody listens: the general log line is written, but
        // the "not a call state" error seen in the test above is missing.
        Assert.Equal(["[TS_Plugin]: onCallReceived x"], _f.LogLines.Where(l => l.Contains("onCallReceived")));
    }

    [Fact]
    public void TheEmulatedPhonesCallStateReachesTheGame()
    {
        var got = Record("OnCallReceived");
        // Setting the state sends the message by itself, with Ringing arriving as 1 and OffHook as
        // 2.
        _f.Phone.State.CallState = CallState.Ringing;
        _f.Phone.State.CallState = CallState.OffHook;
        Assert.Equal([1, 2], got);
    }

    /// <summary>
    /// The events follow the rules of C# delegates: a handler added twice runs twice, and removal
    /// takes the last matching entry.
    /// </summary>
    [Fact]
    public void HandlersRunInOrderTwiceWhenAddedTwiceAndRemoveTakesTheLatest()
    {
        var order = new List<string>();
        Action a = () => order.Add("a"), b = () => order.Add("b");
        TS_Plugin.OnShutdown += a;
        TS_Plugin.OnShutdown += b;
        TS_Plugin.OnShutdown += a;
        _f.Phone.Send("onShutdown");
        Assert.Equal(["a", "b", "a"], order);

        order.Clear();
        // From a, b, a this takes the final a, which leaves a, b and not b, a.
        TS_Plugin.OnShutdown -= a;
        _f.Phone.Send("onShutdown");
        Assert.Equal(["a", "b"], order);

        order.Clear();
        TS_Plugin.OnShutdown -= a;
        // One a is left at this point, so the second removal finds nothing and has no effect.
        TS_Plugin.OnShutdown -= a;
        _f.Phone.Send("onShutdown");
        Assert.Equal(["b"], order);
    }

    [Fact]
    public void ARaiseRunsTheListItBeganWith()
    {
        var order = new List<string>();
        Action second = () => order.Add("second"), third = () => order.Add("third");
        // It changes the list in the middle of a raise. The raise goes on with the list it started
        // from, so second still runs and third has to wait for the next message.
        Action first = () => { order.Add("first"); TS_Plugin.OnLockScreenDetected -= second; TS_Plugin.OnLockScreenDetected += third; };
        TS_Plugin.OnLockScreenDetected += first;
        TS_Plugin.OnLockScreenDetected += second;
        _f.Phone.Send("LockScreenDetected");
        Assert.Equal(["first", "second"], order);

        order.Clear();
        // With first gone, the list holds just third, which was added during the raise before.
        TS_Plugin.OnLockScreenDetected -= first;
        _f.Phone.Send("LockScreenDetected");
        Assert.Equal(["third"], order);
    }

    [Fact]
    public void AFailingHandlerEndsThatRelayOnly()
    {
        var ran = new List<string>();
        Action<string> boom = _ => { ran.Add("boom"); throw new InvalidOperationException("handler broke"); };
        Action<string> after = s => ran.Add(s);
        TS_Plugin.OnNewIntent += boom;
        TS_Plugin.OnNewIntent += after;
        // The exception stops the handlers after it for this message, so "one" never reaches the
        // second handler. It is logged and doesn't come out of Send, and the plugin keeps working
        // for the next message.
        _f.Phone.Send("onNewIntent", "one");
        Assert.Equal(["boom"], ran);
        Assert.Contains(_f.LogLines, l => l.Contains("handler broke"));

        TS_Plugin.OnNewIntent -= boom;
        _f.Phone.Send("onNewIntent", "two");
        Assert.Equal(["boom", "two"], ran);
    }

    [Fact]
    public void ContactsReachTheEventBeforeGetContactsReturns()
    {
        var got = new List<string?>();
        // The handler runs inside GetContacts, with no frame or message in between, and gets the
        // value after "null" has become a real null.
        TS_Plugin.OnContactsReceived += got.Add;
        _f.Phone.Answer("getContacts", "null");
        Assert.Null(_f.Plugin.GetContacts());
        _f.Phone.Answer("getContacts", "Ann$Bob");
        Assert.Equal("Ann$Bob", _f.Plugin.GetContacts());
        Assert.Equal([null, "Ann$Bob"], got);
    }

    [Fact]
    public void EachRunHasItsOwnHandlerLists()
    {
        var got = Record("OnShutdown");
        // The second game runs while the first still exists. Its shutdown message must not reach
        // the handler recorded above, which is also why tests here can leave their handlers
        // subscribed.
        using (var other = new PhoneFixture())
        {
            _ = other.Plugin;
            other.Phone.Send("onShutdown");
        }
        Assert.Empty(got);
    }
}
