/*
 * Wraps a speech recogniser as a component: calls go down to a backend, and the backend reports
 * back through internal methods that raise the component's events. The backend is made on first
 * use, either by a factory held by the engine or as the built-in one over PocketSphinx. Callers
 * configure the models and searches, run the set-up, wait for its success event and then listen on
 * a search by name. Destroying the component releases the backend.
 */
using Tessarim.Engine;
using Tessarim.Media.Speech;

namespace Tessarim.Game;

/// <summary>What the recogniser component drives; the engine's PocketSphinx unless the engine holds another maker.</summary>
public interface ISpeechBackend
{
    void SetAcousticModel(string name);
    void SetDictionary(string name);
    void SetKeywordThreshold(float value);
    void AddBoolean(string option, bool value);
    void AddGrammarSearch(string searchName, string grammarFile);
    void SetupRecognizer();
    void StartListening(string searchName, int timeoutMs);
    void StopListening();
    void Destroy();
}

/// <summary>Makes the backend of one recogniser component; set on the engine to replace PocketSphinx.</summary>
public delegate ISpeechBackend SpeechBackendFactory(PocketSphinx wrapper);

/// <summary>
/// The speech recogniser as a component of a template: configure it, set it up, listen on a
/// grammar search. Its nine events arrive on the main thread. Destroying it destroys the recogniser.
/// </summary>
public class PocketSphinx : Behaviour
{
    /// <summary>
    /// Null until the first call that needs a backend, and again after DestroyRecognizer.
    /// </summary>
    [NonCopied] ISpeechBackend? _backend;

    public event Action? OnBeginningOfSpeech;
    public event Action? OnEndOfSpeech;
    public event Action<string>? OnError;
    public event Action<string>? OnInitializeFailed;
    public event Action? OnInitializeSuccess;
    public event Action<string>? OnPartialResult;
    public event Action<string>? OnPocketSphinxError;
    public event Action<string>? OnResult;
    public event Action? OnTimeout;

    /// <summary>
    /// The factory is looked up only when a backend is made, so it must be on the engine before the
    /// first configuring call; setting it later leaves the current backend in place. Even
    /// StopRecognizer creates a backend if there is none.
    /// </summary>
    ISpeechBackend Backend => _backend ??= GameEngine.Current.Get<SpeechBackendFactory>() is { } make ? make(this) : new RecognizerBackend(this);

    public void SetAcousticModelPath(string name) => Backend.SetAcousticModel(name);
    public void SetDictionaryPath(string name) => Backend.SetDictionary(name);
    public void SetKeywordThreshold(float value) => Backend.SetKeywordThreshold(value);
    public void AddBoolean(string option, bool value) => Backend.AddBoolean(option, value);
    /// <summary>
    /// The search name given here is the one StartListening takes to choose this grammar.
    /// </summary>
    public void AddGrammarSearchPath(string searchName, string grammarFile) => Backend.AddGrammarSearch(searchName, grammarFile);
    /// <summary>Asynchronous: ends in <see cref="OnInitializeSuccess"/> or <see cref="OnInitializeFailed"/>.</summary>
    public void SetupRecognizer() => Backend.SetupRecognizer();
    public void StartListening(string searchName, int timeoutMs) => Backend.StartListening(searchName, timeoutMs);
    /// <summary>Ends the current utterance; its final result follows.</summary>
    public void StopRecognizer() => Backend.StopListening();
    /// <summary>
    /// Reads the field rather than the property, so destroying an unused component builds nothing,
    /// and a second call does nothing. Subscribers stay on the component, but the configuration
    /// goes with the backend: the next call makes a new one that must be configured and set up
    /// again.
    /// </summary>
    public void DestroyRecognizer()
    {
        _backend?.Destroy();
        _backend = null;
    }

    protected override void OnDestroy()
    {
        DestroyRecognizer();
        base.OnDestroy();
    }

    /// <summary>
    /// From here to Timeout are the backend's way back: a replacement backend gets the component
    /// through its factory and calls these to raise the events. With no subscriber a call does
    /// nothing.
    /// </summary>
    internal void BeginningOfSpeech() => OnBeginningOfSpeech?.Invoke();
    internal void EndOfSpeech() => OnEndOfSpeech?.Invoke();
    internal void Error(string e) => OnError?.Invoke(e);
    internal void InitializeFailed(string e) => OnInitializeFailed?.Invoke(e);
    internal void InitializeSuccess() => OnInitializeSuccess?.Invoke();
    internal void PartialResult(string h) => OnPartialResult?.Invoke(h);
    internal void PocketSphinxError(string e) => OnPocketSphinxError?.Invoke(e);
    internal void Result(string h) => OnResult?.Invoke(h);
    internal void Timeout() => OnTimeout?.Invoke();

    /// <summary>PocketSphinx on the engine's speech input (the microphone); without one, set-up fails.</summary>
    sealed class RecognizerBackend : ISpeechBackend
    {
        readonly PocketSphinx _wrapper;
        /// <summary>
        /// Null when the engine has no speech input; every forwarding call below then does nothing,
        /// and only SetupRecognizer reports the lack.
        /// </summary>
        readonly PocketSphinxRecognizer? _recognizer;

        public RecognizerBackend(PocketSphinx wrapper)
        {
            _wrapper = wrapper;
            var engine = GameEngine.Current;
            if (engine.Get<ISpeechAudioSource>() is not { } audio) return;
            var r = new PocketSphinxRecognizer(engine.MainThread, audio);
            // The recogniser's events are wired to the wrapper before any set-up can start, so an
            // early outcome is not lost.
            r.OnBeginningOfSpeech += wrapper.BeginningOfSpeech;
            r.OnEndOfSpeech += wrapper.EndOfSpeech;
            r.OnError += wrapper.Error;
            r.OnInitializeFailed += wrapper.InitializeFailed;
            r.OnInitializeSuccess += wrapper.InitializeSuccess;
            r.OnPartialResult += wrapper.PartialResult;
            r.OnPocketSphinxError += wrapper.PocketSphinxError;
            r.OnResult += wrapper.Result;
            r.OnTimeout += wrapper.Timeout;
            _recognizer = r;
        }

        public void SetAcousticModel(string name) => _recognizer?.SetAcousticModel(name);
        public void SetDictionary(string name) => _recognizer?.SetDictionary(name);
        public void SetKeywordThreshold(float value) => _recognizer?.SetKeywordThreshold(value);
        public void AddBoolean(string option, bool value) => _recognizer?.AddBoolean(option, value);
        public void AddGrammarSearch(string searchName, string grammarFile) => _recognizer?.AddGrammarSearch(searchName, grammarFile);

        public void SetupRecognizer()
        {
            if (_recognizer != null) { _recognizer.SetupRecognizerAsync(); return; }
            // Reports the missing input through the same failure event as a real set-up, so
            // callers need only one failure path. It is posted to the main thread, where the
            // component's events are expected to arrive.
            GameEngine.Current.MainThread.Post(() => _wrapper.InitializeFailed("this device has no speech input"));
        }

        public void StartListening(string searchName, int timeoutMs) => _recognizer?.StartListening(searchName, timeoutMs);
        public void StopListening() => _recognizer?.StopListening();
        public void Destroy() => _recognizer?.Destroy();
    }
}
