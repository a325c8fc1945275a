/*
 * Tests the Typewriter, which reveals a text letter by letter, and the manager of the on-screen
 * keyboard. Both work over frames and report through events, so a Make method hooks recorders to
 * those events and the tests compare the recorded sequence after running a known number of frames.
 * Order and count matter as much as content: a stop, done or cancel that comes twice or at the
 * wrong time is an error.
 */
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Typography;
using Tessarim.UI;

namespace Tessarim.Tests.Foundation;

public class TypewriterTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    readonly List<string> _shown = new();
    int _stops;

    Typewriter Make(bool useColor = false, bool doubleSpeed = false)
    {
        var o = new SceneObject("writer");
        o.AddComponent<TextLabel>();
        var t = o.AddComponent<Typewriter>();
        t.UseColor = useColor;
        t.DoubleSpeed = doubleSpeed;
        t.OnWriteText += _shown.Add;
        t.OnWritingStoppped += () => _stops++;
        return t;
    }

    /// <summary>
    /// Each row gives the text, the colour flag and the string expected after each letter. Tags
    /// that are open at the cut are closed, so half of "&lt;b&gt;Hi&lt;/b&gt;" is
    /// "&lt;b&gt;H&lt;/b&gt;". With the flag, the unrevealed rest stays in the string inside a
    /// transparent colour tag; the text's own colour tags are dropped from that rest, as they would
    /// make it visible.
    /// </summary>
    public static TheoryData<string, bool, string[]> Reveals => new()
    {
        { "<b>Hi</b>", false, new[] { "<b>H</b>", "<b>Hi</b>" } },
        { "Hi", true, new[] { "H<color=#00000000>i</color>", "Hi<color=#00000000></color>" } },
        { "<b><i>ab</i></b>", false, new[] { "<b><i>a</i></b>", "<b><i>ab</i></b>" } },
        { "<b>a</b>c", true, new[] { "<b>a</b><color=#00000000><b></b>c</color>", "<b>a</b>c<color=#00000000></color>" } },
        { "<color=#FF0000FF>ab</color>c", true, new[] {
            "<color=#FF0000FF>a</color><color=#00000000>bc</color>",
            "<color=#FF0000FF>ab</color><color=#00000000>c</color>",
            "<color=#FF0000FF>ab</color>c<color=#00000000></color>" } },
    };

    [Theory]
    [MemberData(nameof(Reveals))]
    public void RevealKeepsTagsBalanced(string text, bool useColor, string[] expected)
    {
        var t = Make(useColor);
        t.Play(text);
        // A letter takes six frames. The length also counts the characters of tags, so this is
        // more than enough time.
        _f.Host.RunFrames(6 * (text.Length + 1));
        Assert.Equal(expected, _shown);
        Assert.Equal(1, _stops);
        Assert.False(t.IsWriting);
        Assert.Equal(expected[^1], t.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void OneLetterPerDelayAndTwiceAsFastWithDoubleSpeed()
    {
        var t = Make();
        t.Play("abcdefghij");
        _f.Host.RunFrames(5);
        // The first letter waits for its delay too: nothing after five frames, "a" on the sixth.
        Assert.Empty(_shown);
        _f.Host.RunFrames(1);
        Assert.Equal(new[] { "a" }, _shown);

        _shown.Clear();
        var d = Make(doubleSpeed: true);
        d.Play("abcdefghij");
        // Double speed means three frames a letter, so ten letters need 30 frames and the writer
        // is still busy at 24. The first writer is also running and adds to the same list, so only
        // the last entry is compared.
        _f.Host.RunFrames(24);
        Assert.True(d.IsWriting);
        _f.Host.RunFrames(6);
        Assert.False(d.IsWriting);
        Assert.Equal("abcdefghij", _shown[^1]);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("<", false)]
    [InlineData("a<", true)]
    [InlineData("ab<", false)]
    [InlineData("ab<", true)]
    [InlineData("a<b", true)]
    [InlineData("a</", false)]
    [InlineData("x<c", true)]
    [InlineData("ab<c>", true)]
    public void TextsEndingInATagOrEmptyEndQuietly(string text, bool useColor)
    {
        var t = Make(useColor);
        t.Play(text);
        // The extra two steps give even the empty text 12 frames to finish and raise its stop.
        _f.Host.RunFrames(6 * (text.Length + 2));
        Assert.False(t.IsWriting);
        Assert.Equal(1, _stops);
        // A broken or unclosed tag must not leave a timer running after the end.
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void PlayOverAWritingTextStopsItFirst()
    {
        var t = Make();
        t.Play("abcdef");
        _f.Host.RunFrames(12);
        t.Play("xy");
        // The stop of the old text is raised inside Play, before any frame runs, and no further
        // letter of it may appear.
        Assert.Equal(1, _stops);
        _f.Host.RunFrames(12);
        Assert.Equal(new[] { "a", "ab", "x", "xy" }, _shown);
        Assert.Equal(2, _stops);
    }

    [Fact]
    public void PauseThenEndShowsAllWithoutAStop()
    {
        var t = Make();
        t.Play("<b>abc</b>");
        _f.Host.RunFrames(6);
        t.Pause();
        _f.Host.RunFrames(30);
        Assert.Single(_shown);
        // End shows the full text through both the event and the label but raises no stop, unlike
        // a text that runs to its end.
        t.End();
        Assert.Equal("<b>abc</b>", _shown[^1]);
        Assert.Equal("<b>abc</b>", t.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0, _stops);
    }

    [Fact]
    public void DestroyDropsSubscribersAndTimers()
    {
        var t = Make();
        t.Play("abc");
        EngineObject.DestroyImmediate(t);
        // Long enough for all three letters, so a timer that survived the component would show
        // itself here.
        _f.Host.RunFrames(30);
        Assert.Empty(_shown);
    }
}

public class KeyboardTests : IDisposable
{
    readonly GameFixture _f = new();
    public void Dispose() => _f.Dispose();

    readonly List<string> _events = new();

    TouchScreenKeyboardManager Make()
    {
        var m = new SceneObject("kb").AddComponent<TouchScreenKeyboardManager>();
        m.OnOpen += () => _events.Add("open");
        // The event carries the whole text so far, not the letter typed: "d" after "abc" is
        // recorded as "key abcd".
        m.OnKey += t => _events.Add("key " + t);
        m.OnDone += t => _events.Add("done " + t);
        m.OnCancel += () => _events.Add("cancel");
        return m;
    }

    [Theory]
    [InlineData(KeyCode.Return, "done abcd")]
    [InlineData(KeyCode.Escape, "cancel")]
    public void EventsComeOnceAndInOrder(KeyCode finish, string last)
    {
        var m = Make();
        m.Open("abc");
        _f.Host.RunFrames(3);
        // The starting text counts as known and raises no key event.
        Assert.Equal(new[] { "open" }, _events);
        Assert.Equal("~TouchScreenKeyboardManager", m.SceneObject.Name);
        _f.Host.TypeText("d");
        _f.Host.RunFrames(2);
        _f.Host.PressKey(finish);
        _f.Host.RunFrames(3);
        Assert.Equal(new[] { "open", "key abcd", last }, _events);
        Assert.Null(m.keyboard);
        Assert.False(m.IsOpened);
    }

    [Fact]
    public void AKeyboardFinishedBeforeItWasSeenStillReportsAndReleases()
    {
        var m = Make();
        m.Open("");
        _f.Host.TypeText("42");
        // Typing and Return both come before the first frame, so the manager first looks at a
        // keyboard that is already finished. It still owes the three events, in order, with one
        // key event for the whole text.
        _f.Host.KeyDown(KeyCode.Return);
        _f.Host.RunFrame();
        Assert.Equal(new[] { "open", "key 42", "done 42" }, _events);
        Assert.Null(m.keyboard);
    }

    [Fact]
    public void OpeningAgainClosesTheOldKeyboardWithoutEvents()
    {
        var m = Make();
        m.Open("a");
        _f.Host.RunFrame();
        var first = m.keyboard!;
        m.Open("b");
        _f.Host.RunFrames(2);
        Assert.False(first.Active);
        // Two opens and nothing else: the replaced keyboard is closed without a done or cancel.
        Assert.Equal(new[] { "open", "open" }, _events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NoTextReachesTheLog(bool secure)
    {
        var m = Make();
        m.Open("me@example.org", ScreenKeyboardType.Email, false, false, secure, false, "Enter your Email");
        _f.Host.TypeText("hunter2");
        _f.Host.RunFrames(2);
        _f.Host.PressKey(KeyCode.Return);
        // The full text does reach the subscriber; only the log must leave it out, whether or not
        // the field is secure. The logged Open line holds just the settings and the prompt.
        Assert.Contains("done me@example.orghunter2", _events);
        Assert.DoesNotContain(_f.LogLines, l => l.Contains("hunter2") || l.Contains("example.org"));
        Assert.Contains(_f.LogLines, l => l.StartsWith("[TouchScreenKeyboardManager]: Open: ") && l.EndsWith("Email False False " + secure + " False Enter your Email"));
    }
}
