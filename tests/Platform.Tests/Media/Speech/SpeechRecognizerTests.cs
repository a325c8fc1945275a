/*
 * Runs PocketSphinxRecognizer on recorded WAV files and on endless silence, and checks the events
 * it raises and their order. Harness turns the events into strings in a list; they come through a
 * MainThreadQueue, which the test has to drain. The usual path is SetUpAndListen, then WaitFor
 * with the prefix of the expected event, then assertions on the list. Other tests cover use before
 * set-up and after a failed one, repeated stops and destruction.
 */
using Tessarim.Engine;
using Tessarim.Media.Speech;

namespace Tessarim.Tests.Media.Speech;

/// <summary>The real recogniser (Debian's PocketSphinx) on the committed recordings.</summary>
public class SpeechRecognizerTests
{
    const string Password = "open sesame";

    static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Media", "Fixtures", name);

    /// <summary>A recogniser configured the way the riddle configures it, with its events recorded.</summary>
    sealed class Harness : IDisposable
    {
        public readonly MainThreadQueue Queue = new();
        public readonly List<string> Events = [];
        public readonly PocketSphinxRecognizer Recognizer;

        /// <summary>
        /// Handlers are attached before set-up starts, so no early event is lost. A result is
        /// stored as prefix plus text, so an empty one is just "result:".
        /// </summary>
        public Harness(ISpeechAudioSource audio, SpeechResourcePaths? paths = null)
        {
            Recognizer = new PocketSphinxRecognizer(Queue, audio, paths);
            Recognizer.OnBeginningOfSpeech += () => Events.Add("begin");
            Recognizer.OnEndOfSpeech += () => Events.Add("end");
            Recognizer.OnError += e => Events.Add("error:" + e);
            Recognizer.OnInitializeFailed += e => Events.Add("initfailed:" + e);
            Recognizer.OnInitializeSuccess += () => Events.Add("ready");
            Recognizer.OnPartialResult += h => Events.Add("partial:" + h);
            Recognizer.OnPocketSphinxError += e => Events.Add("pserror:" + e);
            Recognizer.OnResult += h => Events.Add("result:" + h);
            Recognizer.OnTimeout += () => Events.Add("timeout");
            Recognizer.SetAcousticModel("en-us-ptm");
            Recognizer.SetDictionary("cmudict-en-us.dict");
            Recognizer.SetKeywordThreshold(1e-45f);
            Recognizer.AddBoolean("-allphone_ci", true);
            Recognizer.AddGrammarSearch("menu", "menu.gram");
        }

        /// <summary>Runs the main-thread queue until an event starts with the prefix (bounded wait for the decoder thread).</summary>
        public string WaitFor(string prefix)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < deadline)
            {
                Queue.Drain();
                // The search begins at the start of the list, so an event that arrived earlier is
                // returned at once, and a second wait for the same prefix yields the first match
                // again.
                var hit = Events.FirstOrDefault(e => e.StartsWith(prefix, StringComparison.Ordinal));
                if (hit != null) return hit;
                Thread.Sleep(2);
            }
            throw new TimeoutException($"no \"{prefix}\" event; got: {string.Join(", ", Events)}");
        }

        public void SetUpAndListen()
        {
            Recognizer.SetupRecognizerAsync();
            // Listening before set-up has finished is an error, so the ready event must come
            // first.
            WaitFor("ready");
            Recognizer.StartListening("menu", 3000);
        }

        public void Dispose() => Recognizer.Destroy();
    }

    [Fact]
    public void PasswordIsRecognised()
    {
        using var h = new Harness(new WavFileAudioSource(Fixture("password.wav")));
        h.SetUpAndListen();
        h.WaitFor("result:");
        // One phrase: the listener may stop at the first partial result, so it must be the whole phrase.
        Assert.Equal(["ready", "begin", "partial:" + Password, "end", "result:" + Password], h.Events);
    }

    [Theory]
    [InlineData("password-pause.wav")]   // "okay", 0.7 s of the room, "open sesame"
    [InlineData("password-high.wav")]    // a high woman's voice
    public void TheWholePhraseIsOneStretchOfSpeech(string recording)
    {
        using var h = new Harness(new WavFileAudioSource(Fixture(recording)));
        h.SetUpAndListen();
        var result = h.WaitFor("result:");
        // A listener that judges the first stretch must hear all of it there.
        var partial = Assert.Single(h.Events, e => e.StartsWith("partial:"));
        // Contains, not equality, as the pause recording begins with another word; the password
        // still has to be in the one partial result.
        Assert.Contains(Password, partial);
        Assert.Contains(Password, result);
        Assert.Single(h.Events, e => e == "end");
    }

    [Fact]
    public void DecoyIsNotTakenForThePassword()
    {
        using var h = new Harness(new WavFileAudioSource(Fixture("decoy.wav")));
        h.SetUpAndListen();
        var result = h.WaitFor("result:")["result:".Length..];
        Assert.NotEqual("", result);
        // Spaces are removed on both sides so that the password is caught even if the words were
        // split differently, as in "opens esame".
        Assert.DoesNotContain(Password.Replace(" ", ""), result.Replace(" ", ""));
        Assert.DoesNotContain(h.Events, e => e.StartsWith("partial:") && e.Replace(" ", "").Contains("opensesame"));
        Assert.Equal("partial:" + result, h.Events.Single(e => e.StartsWith("partial:")));
    }

    [Fact]
    public void SilenceTimesOutThenGivesAnEmptyResult()
    {
        using var h = new Harness(new WavFileAudioSource(Fixture("silence.wav")));
        h.SetUpAndListen();
        h.WaitFor("result:");
        // No begin or end, as no speech was found; the empty result still arrives after the
        // timeout.
        Assert.Equal(["ready", "timeout", "result:"], h.Events);
    }

    [Fact]
    public void StopWhileListeningYieldsOneFinalResultAndDestroySilencesEvents()
    {
        using var h = new Harness(new SilentAudioSource());
        h.SetUpAndListen();
        h.Recognizer.StopListening();
        h.Recognizer.StopListening();
        h.WaitFor("result:");
        h.Recognizer.StartListening("menu", -1);
        // Destroyed while listening again. Draining afterwards would deliver whatever was still
        // queued, so the unchanged list shows that no event gets through. The using statement then
        // calls Destroy a second time, which has to be harmless.
        h.Recognizer.Destroy();
        h.Queue.Drain();
        Assert.Equal(["ready", "result:"], h.Events);
    }

    [Fact]
    public void UnknownSearchIsReportedAsAnError()
    {
        using var h = new Harness(new SilentAudioSource());
        h.SetUpAndListen();
        h.Recognizer.StartListening("nope", 3000);
        Assert.Contains("nope", h.WaitFor("error:"));
    }

    public static TheoryData<string, string> MissingResources => new()
    {
        { "model", "acoustic model" },
        { "dictionary", "dictionary" },
        { "grammar", "grammar" },
    };

    [Theory]
    [MemberData(nameof(MissingResources))]
    public void MissingResourceFailsInitialisationWithAClearMessage(string missing, string expected)
    {
        var nowhere = Path.Combine(Path.GetTempPath(), "tessarim-no-such-folder");
        var defaults = new SpeechResourcePaths();
        // One location is pointed at a folder that shouldn't exist and the others keep their
        // defaults, so the failure can be pinned on the chosen resource; the message has to name
        // both it and the path.
        var paths = new SpeechResourcePaths
        {
            AcousticModels = missing == "model" ? new() { ["en-us-ptm"] = nowhere } : defaults.AcousticModels,
            ModelRoot = missing == "dictionary" ? nowhere : defaults.ModelRoot,
            GrammarFolder = missing == "grammar" ? nowhere : defaults.GrammarFolder,
        };
        using var h = new Harness(new SilentAudioSource(), paths);
        h.Recognizer.SetupRecognizerAsync();
        var failed = h.WaitFor("initfailed:");
        Assert.Contains(expected, failed);
        Assert.Contains(nowhere, failed);

        // The riddle goes on calling it; that must stay harmless.
        h.Recognizer.StopListening();
        // After the failed set-up this has to give an error event, not an exception.
        h.Recognizer.StartListening("menu", 3000);
        h.WaitFor("error:");
        Assert.DoesNotContain("ready", h.Events);
    }

    [Fact]
    public void ListeningBeforeSetUpIsAnErrorNotACrash()
    {
        using var h = new Harness(new SilentAudioSource());
        h.Recognizer.StartListening("menu", 3000);
        // One drain without waiting is enough here: the error has to be there as soon as
        // StartListening returns.
        h.Queue.Drain();
        Assert.Equal(["error:the recogniser is not set up"], h.Events);
    }

    /// <summary>A quiet microphone: silence for as long as it is read.</summary>
    sealed class SilentAudioSource : ISpeechAudioSource
    {
        public int SampleRate => 16000;
        public void Start() { }
        public void Stop() { }
        public int Read(Span<short> buffer, int timeoutMs)
        {
            // Reports a full buffer straight away and ignores timeoutMs, so the source neither
            // runs dry nor slows the reader to real time.
            buffer.Clear();
            return buffer.Length;
        }
    }
}
