/*
 * Boots the whole game, answers the consent popup as a player would, and follows the device id
 * through its state file and the log. OnLine gathers the log from before the boot onwards. The id
 * is read from the file after consent, then pushed through code that might log it, and at the end
 * the gathered lines are searched for it.
 */
using System.Text.Json.Nodes;
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests;

/// <summary>The game booted on the desktop's services: no device id before consent, and none in the log.</summary>
public sealed class PrivacyTests : IDisposable
{
    readonly ShellFixture _f = new();
    readonly List<string> _lines = [];

    public PrivacyTests()
    {
        Log.LineWritten += OnLine;
        new GameBootstrap().Boot(_f.Engine);
    }

    void OnLine(LogLine l)
    {
        // The log event is shared by all engines, so lines are kept only while this test's engine
        // is the current one. The lock covers lines written from other threads.
        if (GameEngine.HasCurrent && GameEngine.Current == _f.Engine) lock (_lines) _lines.Add(l.Text);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        _f.Dispose();
    }

    string StateFile => Path.Combine(_f.Folder, "data", "services", "attribution.json");

    [Fact]
    public void TheDeviceIdIsMadeOnlyOnConsentAndNeverLogged()
    {
        _f.Host.RunSeconds(3); // the splash fades; the consent popup waits
        Assert.True(PopupManager.Instance!.popupPrivacy.SceneObject.ActiveSelf);
        Assert.False(File.Exists(StateFile), "a device id was stored before the player answered");

        _f.Host.Tap(270, 960 - 645); // "I AGREE"
        _f.Host.RunSeconds(1);
        Assert.True(TS_Prefs.Instance!.GDPRAnalytics);
        var adid = (string)JsonNode.Parse(File.ReadAllText(StateFile))!["Adid"]!;
        Assert.Equal(32, adid.Length);

        TS_Feedback.Instance?.OpenFeedbackForm();
        TS_Invitations.Instance?.CheckInvitations();
        // The id goes in twice, in the path and as a parameter value; the log may name the
        // parameters but not show their values.
        _f.Phone.DeliverLink("tessarim://invite/" + adid + "?browserPuzzle=1&i=" + adid);
        _f.Host.RunFrames(3);

        lock (_lines)
        {
            Assert.Contains(_lines, l => l.Contains("onNewIntent: tessarim link (browserPuzzle, i)"));
            Assert.DoesNotContain(_lines, l => l.Contains(adid));
        }
    }
}
