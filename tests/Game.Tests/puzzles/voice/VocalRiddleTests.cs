/*
 * Plays the vocal riddle with no microphone, by standing FakeSpeech in for the recogniser. The
 * constructor registers the fake and enters the riddle, which leaves the riddle's PocketSphinx in
 * Wrapper; tests raise recogniser events through it and read back what the riddle asked for in
 * Calls. Most tests go through Listen first, because knocks count only once the recogniser has
 * reported ready. xUnit builds a new instance per test case, so each starts with an empty log and
 * closed doors.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Voice;

/// <summary>A recogniser the test speaks through: it records what it was told and raises what the test says.</summary>
sealed class FakeSpeech : ISpeechBackend
{
    public PocketSphinx? Wrapper;
    public readonly List<string> Calls = new();
    public void SetAcousticModel(string name) => Calls.Add("model " + name);
    public void SetDictionary(string name) => Calls.Add("dictionary " + name);
    /// <summary>
    /// The invariant culture keeps the logged text the same on every machine; the smallest positive
    /// float is written as 1E-45, which the setup test compares literally.
    /// </summary>
    public void SetKeywordThreshold(float value) => Calls.Add("threshold " + value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    public void AddBoolean(string option, bool value) => Calls.Add(option + " " + value);
    public void AddGrammarSearch(string searchName, string grammarFile) => Calls.Add("grammar " + searchName + " " + grammarFile);
    public void SetupRecognizer() => Calls.Add("setup");
    public void StartListening(string searchName, int timeoutMs) => Calls.Add("listen " + searchName + " " + timeoutMs);
    public void StopListening() => Calls.Add("stop");
    public void Destroy() => Calls.Add("destroy");
}

public class VocalRiddleTests : IDisposable
{
    readonly RiddleFixture _f = new();
    readonly FakeSpeech _speech = new();
    readonly VocalPuzzle _puzzle;

    public VocalRiddleTests()
    {
        // Registered before Enter, since Recogniser has nothing to return until the riddle has
        // called this factory.
        _f.Host.Engine.Set<SpeechBackendFactory>(w => { _speech.Wrapper = w; return _speech; });
        _puzzle = _f.Enter<VocalPuzzle>("Vocal");
        _f.Host.RunSeconds(0.7);
    }

    public void Dispose() => _f.Dispose();

    PocketSphinx Recogniser => _speech.Wrapper!;
    Vector3 DoorAt => _puzzle.Transform.Position + new Vector3(-1.5f, -1f, 0);

    void Knock(int times)
    {
        // A frame runs after each tap so that the taps arrive as separate presses.
        for (var i = 0; i < times; i++)
        {
            _f.TapWorld(DoorAt);
            _f.Host.RunFrame();
        }
    }

    /// <summary>Ready, knocked three times and listening.</summary>
    void Listen()
    {
        Recogniser.InitializeSuccess();
        _f.Host.RunFrame();
        Knock(3);
        // Listening starts only some time after the third knock (see ListenAfter), so this waits
        // on the state and not on a fixed number of frames.
        _f.Host.RunUntil(() => _puzzle.curState == VocalPuzzle.DoorsState.Knocked, 60);
    }

    [Fact]
    public void KnockThreeTimesAndSayThePassword()
    {
        // The whole log is compared, order included, so this also proves that nothing listens
        // before the recogniser reports ready.
        Assert.Equal(["model en-us-ptm", "dictionary cmudict-en-us.dict", "threshold 1E-45", "-allphone_ci True", "grammar menu menu.gram", "setup"], _speech.Calls);
        Listen();
        Assert.Contains("listen menu 3000", _speech.Calls);
        Assert.True(_f.Game.GetSound("beep").isPlaying);
        _f.Host.RunSeconds(0.4);
        _f.Host.Capture(_f.ShotPath("Vocal_listening"));

        // Mixed case and extra words around the password check that the spoken route is as lenient
        // as checkResult.
        Recogniser.Result("well OPEN Sesame please");
        _f.Host.RunSeconds(1);
        Assert.False(Heart.Instance!.IsLocked);
        Assert.Equal((int)VocalPuzzle.DoorsState.Opened, _puzzle.GetComponent<Tessarim.Animation.Animator>()!.GetInteger(VocalPuzzle.DoorsStateParameter));
        _f.Host.Capture(_f.ShotPath("Vocal_opened"));
        Assert.True(_f.TouchHeart());
        Assert.True(_f.Completed("Vocal"));
    }

    /// <summary>
    /// Case, surrounding words and a missing space are forgiven, but both words must come in order:
    /// "OPENSESAME" passes and "sesame open" does not.
    /// </summary>
    [Theory]
    [InlineData("open sesame", true)]
    [InlineData("OPENSESAME", true)]
    [InlineData("please open sesame now", true)]
    [InlineData("open", false)]
    [InlineData("sesame open", false)]
    [InlineData(" ", false)]
    [InlineData("", false)]
    public void ThePasswordMayStandAmongOtherWords(string heard, bool opens) => Assert.Equal(opens, _puzzle.checkResult(heard));

    [Fact]
    public void PressesBeforeTheRecogniserIsReadyOrWhileItListensAreNotKnocks()
    {
        // These three come before InitializeSuccess and must leave no count behind, or the knocks
        // inside Listen would start from the wrong number.
        Knock(3);
        Assert.Equal(0, _puzzle.numKnocks);
        Listen();
        Knock(2);
        Assert.Equal(0, _puzzle.numKnocks);
        Assert.Single(_speech.Calls, c => c.StartsWith("listen"));
    }

    [Theory]
    [InlineData("open sesame", null, true)]            // the password opens the door at once, before the utterance ends
    [InlineData("open the", "okay open sesame", true)] // a guess made at a pause is not the answer; the final result is
    [InlineData("open the", "open the door", false)]
    [InlineData("open the", "", false)]
    public void APartialResultOpensTheDoorOnlyWhenItHoldsThePassword(string partial, string? final, bool opens)
    {
        Listen();
        // The baseline lets the later check count only stops caused by the partial result.
        var stops = _speech.Calls.Count(c => c == "stop");
        Recogniser.PartialResult(partial);
        var error = _f.Game.GetSound("error");
        // A null final marks the case where the partial result alone settles the answer, so no end
        // of speech or final result is raised.
        if (final != null)
        {
            Assert.Equal(VocalPuzzle.DoorsState.Knocked, _puzzle.curState);   // still listening
            Assert.False(error.isPlaying);
            Assert.Equal(stops, _speech.Calls.Count(c => c == "stop"));
            Recogniser.EndOfSpeech();
            Recogniser.Result(final);
        }
        _f.Host.RunFrame();
        Assert.Equal(!opens, Heart.Instance!.IsLocked);
        Assert.Equal(!opens, error.isPlaying);
        Assert.Equal(opens ? VocalPuzzle.DoorsState.Opened : VocalPuzzle.DoorsState.Closed, _puzzle.curState);
        // A wrong answer gives the doors back for knocking; an opened door takes no more knocks.
        Assert.Equal(!opens, _puzzle.canKnockDoor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyResultOrAMicrophoneThatFailsClosesTheDoorsForAnotherTry(bool fails)
    {
        Listen();
        if (fails) Recogniser.Error("audio input failed: no microphone");
        else
        {
            Recogniser.Timeout();
            Recogniser.Result("");
        }
        _f.Host.RunFrame();
        Assert.Equal(VocalPuzzle.DoorsState.Closed, _puzzle.curState);
        Knock(3);
        _f.Host.RunSeconds(VocalPuzzle.ListenAfter + 0.1);
        // One listen comes from Listen and the second from the new knocks, which shows that the
        // failed attempt did not block a retry.
        Assert.Equal(2, _speech.Calls.Count(c => c.StartsWith("listen")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTypedPasswordOpensTheHeartWithTheDoorsClosed(bool recogniserReady)
    {
        // Typing must work in both cases; when initialisation fails, knocking stays disabled and
        // the typed password is the way left to the heart.
        if (recogniserReady) Recogniser.InitializeSuccess();
        else Recogniser.InitializeFailed("no microphone");
        _f.Host.RunFrame();
        Assert.Equal(recogniserReady, _puzzle.canKnockDoor);
        _f.TypeCode("Open Sesame");
        Assert.False(Heart.Instance!.IsLocked);
        Assert.Equal(VocalPuzzle.DoorsState.Closed, _puzzle.curState);
        Assert.True(_f.TouchHeart());
    }
}
