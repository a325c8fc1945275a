/*
 * Covers how links enter the phone and how host window or power events become application notices.
 * LinkIntake.Accept is tested as a plain function first, then through a ScriptablePhone, where a
 * launch link becomes intent data and a delivered link becomes a message. The lifecycle tests
 * drive a LifecycleSequencer over a fresh PhoneState and message channel, and compare the notices
 * returned by Handle in order. State carries over between events, so the order in which a case
 * lists them is part of its input.
 */
using Tessarim.Phone;

namespace Tessarim.Tests.Phone;

public class LinkIntakeTests
{
    [Theory]
    [InlineData("tessarim://browserPuzzle=1", "tessarim://browserPuzzle=1")]
    [InlineData("  TESSARIM://qrcode=1 ", "tessarim://qrcode=1")]
    [InlineData("tessarim://gift?k=%F0%9F%94%91", "tessarim://gift?k=🔑")]
    [InlineData("tessarim://%F0%9F%97%9D", "tessarim://🗝")]
    [InlineData("tessarim://a%20b", "tessarim://a b")]
    public void AcceptsAndDecodes(string raw, string expected) => Assert.Equal(expected, LinkIntake.Accept(raw));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("https://tessarim.example/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("tessarimx://a")]
    [InlineData("tessarim:")]
    [InlineData("tessarim://%zz")]
    [InlineData("tessarim://%F0%9F")]       // cut-off UTF-8
    [InlineData("tessarim://%C0%AF")]       // overlong encoding
    [InlineData("tessarim://a%0Ab")]        // control character
    [InlineData("tessarim://a%")]
    public void RefusesJunkAndOtherSchemes(string? raw) => Assert.Null(LinkIntake.Accept(raw));

    [Fact]
    public void CapsTheLength()
    {
        // The cap counts the prefix, and the limit is inclusive: exactly MaxLength characters pass
        // and one more gives null.
        var prefix = "tessarim://";
        Assert.NotNull(LinkIntake.Accept(prefix + new string('a', LinkIntake.MaxLength - prefix.Length)));
        Assert.Null(LinkIntake.Accept(prefix + new string('a', LinkIntake.MaxLength - prefix.Length + 1)));
    }

    [Fact]
    public void LinksBecomeIntentDataAndNewIntentMessages()
    {
        var phone = new ScriptablePhone();
        phone.Phone.SetLaunchLink("tessarim://browserPuzzle=1");
        Assert.Equal("tessarim://browserPuzzle=1", phone.GetIntentDataString());
        var got = new List<string>();
        phone.SetMessageReceiver((m, a) => got.Add(m + " " + a));
        // A refused link returns false and sends nothing, which is why the list below holds just
        // the second link, already decoded.
        Assert.False(phone.Phone.DeliverLink("javascript:alert(1)"));
        Assert.True(phone.Phone.DeliverLink("tessarim://%F0%9F%94%91"));
        Assert.Equal(["onNewIntent tessarim://🔑"], got);
        phone.DeleteIntent();
        // With no intent the data reads as an empty string, not null.
        Assert.Equal("", phone.GetIntentDataString());
    }
}

public class LifecycleTests
{
    /// <summary>
    /// The receiver keeps message names and drops their arguments, so tests compare names alone.
    /// </summary>
    static (LifecycleSequencer Seq, PhoneState State, List<string> Messages) Make()
    {
        var state = new PhoneState();
        var channel = new NativeMessageChannel();
        var messages = new List<string>();
        channel.SetReceiver((m, _) => messages.Add(m));
        return (new LifecycleSequencer(state, channel), state, messages);
    }

    /// <summary>
    /// Bars separate events and commas separate the notices of one event. An event that yields
    /// nothing leaves an empty slot, so a repeated Minimized shows up as two bars with only spaces
    /// between them.
    /// </summary>
    static string Run(LifecycleSequencer seq, params HostEvent[] events) =>
        string.Join(" | ", events.Select(e => string.Join(", ", seq.Handle(e))));

    [Theory]
    [InlineData("focus(false), pause(true) | pause(false), focus(true)", HostEvent.Minimized, HostEvent.Restored)]
    [InlineData("focus(false), pause(true) |  | pause(false), focus(true)", HostEvent.Minimized, HostEvent.Minimized, HostEvent.Restored)]
    [InlineData("LockScreenDetected, focus(false), pause(true) | pause(false), focus(true)", HostEvent.LockPressed, HostEvent.LockPressed)]
    [InlineData("focus(false), pause(true) |  |  | pause(false), focus(true)", HostEvent.Minimized, HostEvent.LockPressed, HostEvent.LockPressed, HostEvent.Restored)]
    [InlineData("focus(false), pause(true) | pause(false), focus(true)", HostEvent.ScreenOff, HostEvent.ScreenOn)]
    [InlineData("focus(false), pause(true), quit | ", HostEvent.Close, HostEvent.Restored)]
    public void NoticesComeInPhoneOrder(string expected, params HostEvent[] events) =>
        Assert.Equal(expected, Run(Make().Seq, events));

    [Fact]
    public void ShutdownSendsTheNoticeBeforeTeardownWhileReceiversAreOn()
    {
        var (seq, state, messages) = Make();
        var engine = new List<string>();
        seq.ApplicationNotice += n => engine.Add(n.ToString());
        state.ShutdownReceivers = true;
        // Handle returns both kinds of notice in one sequence, which proves the order. The two
        // lists below then show the split: onShutdown travels through the message channel, the
        // rest through ApplicationNotice.
        Assert.Equal("onShutdown, focus(false), pause(true), quit", Run(seq, HostEvent.Shutdown));
        Assert.Equal(["onShutdown"], messages);
        Assert.Equal(["focus(false)", "pause(true)", "quit"], engine);
    }

    [Fact]
    public void LockChangesThePhoneState()
    {
        var (seq, state, _) = Make();
        // The same event toggles: the first press turns the screen off and locks, the second
        // undoes both.
        seq.Handle(HostEvent.LockPressed);
        Assert.Equal((false, true), (state.ScreenOn, state.Locked));
        seq.Handle(HostEvent.LockPressed);
        Assert.Equal((true, false), (state.ScreenOn, state.Locked));
    }
}
