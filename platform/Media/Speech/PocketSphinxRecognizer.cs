using System.Collections.Concurrent;
using Tessarim.Engine;

namespace Tessarim.Media.Speech;

/// <summary>
/// The speech recogniser the spoken-password riddle drives. Configure it, call
/// <see cref="SetupRecognizerAsync"/>, then listen on a search. Set-up, listening and decoding run
/// on the recogniser's own thread; every event is delivered on the main thread through the
/// <see cref="MainThreadQueue"/>, and none after <see cref="Destroy"/>.
/// <para>
/// An utterance always ends in exactly one <see cref="OnResult"/> (possibly empty): when
/// <see cref="StopListening"/> is called, after <see cref="OnTimeout"/>, and when the audio
/// source ends. The time-out counts audio without speech, from the start of listening or from
/// the end of the last speech.
/// </para>
/// <para>
/// <see cref="OnPartialResult"/> carries the hypothesis of a whole stretch of speech, just before
/// <see cref="OnEndOfSpeech"/>, not every word-by-word guess: a listener that stops at the first
/// partial result would otherwise stop on the first word ("open") of a longer phrase. A stretch
/// goes on through a pause of up to about 0.7 s, and is decoded for high and low voices alike
/// (<see cref="WarpedDecoders"/>).
/// </para>
/// </summary>
public sealed class PocketSphinxRecognizer : IDisposable
{
    const int ChunkSamples = 1024;
    const int ReadWaitMs = 50;
    // The decoder's voice detector calls its first second of audio speech while it learns the
    // noise floor; its verdict is ignored until then.
    const int SettleSamples = 16000 * 3 / 2;

    readonly MainThreadQueue _mainThread;
    readonly ISpeechAudioSource _audio;
    readonly SpeechResourcePaths _paths;
    readonly BlockingCollection<Command> _commands = new();
    readonly List<KeyValuePair<string, bool>> _booleans = [];
    readonly List<KeyValuePair<string, string>> _searches = [];
    string? _acousticModel, _dictionary;
    float? _keywordThreshold;
    Thread? _thread;
    volatile bool _destroyed;

    public PocketSphinxRecognizer(MainThreadQueue mainThread, ISpeechAudioSource audio, SpeechResourcePaths? paths = null)
    {
        _mainThread = mainThread;
        _audio = audio;
        _paths = paths ?? new SpeechResourcePaths();
    }

    public event Action? OnBeginningOfSpeech;
    public event Action? OnEndOfSpeech;
    public event Action<string>? OnError;
    public event Action<string>? OnInitializeFailed;
    public event Action? OnInitializeSuccess;
    public event Action<string>? OnPartialResult;
    public event Action<string>? OnPocketSphinxError;
    public event Action<string>? OnResult;
    public event Action? OnTimeout;

    /// <summary>A model name ("en-us-ptm") or folder; resolved through <see cref="SpeechResourcePaths"/>.</summary>
    public void SetAcousticModel(string name) => _acousticModel = name;
    public void SetDictionary(string name) => _dictionary = name;
    public void SetKeywordThreshold(float value) => _keywordThreshold = value;
    public void AddBoolean(string option, bool value) => _booleans.Add(new(option, value));
    public void AddGrammarSearch(string searchName, string grammarFile) => _searches.Add(new(searchName, grammarFile));

    /// <summary>
    /// Builds the decoder on the recogniser's thread. Ends in <see cref="OnInitializeSuccess"/> or
    /// <see cref="OnInitializeFailed"/>; the task completes (true on success) when set-up is over.
    /// </summary>
    public Task<bool> SetupRecognizerAsync()
    {
        if (_destroyed) return Task.FromResult(false);
        if (_thread != null)
        {
            Post(() => OnError?.Invoke("the recogniser is already set up"));
            return Task.FromResult(false);
        }
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var settings = BuildSettings();
        _mainThread.BeginWork();
        _thread = new Thread(() => Run(settings, done)) { IsBackground = true, Name = "PocketSphinx" };
        _thread.Start();
        return done.Task;
    }

    /// <summary>Starts an utterance on the named search; a negative time-out listens until stopped.</summary>
    public void StartListening(string searchName, int timeoutMs = -1) => Send(new Command.Start(searchName, timeoutMs));

    /// <summary>Ends the current utterance, which yields its final <see cref="OnResult"/>.</summary>
    public void StopListening() => Send(new Command.Stop());

    /// <summary>Stops listening and frees the decoder; no event is delivered afterwards.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_thread != null && !_commands.IsAddingCompleted)
        {
            _mainThread.BeginWork();
            _commands.Add(new Command.Destroy());
            _commands.CompleteAdding();
        }
    }

    public void Dispose() => Destroy();

    void Send(Command command)
    {
        if (_destroyed) return;
        if (_thread == null)
        {
            Post(() => OnError?.Invoke("the recogniser is not set up"));
            return;
        }
        _mainThread.BeginWork();
        _commands.Add(command);
    }

    Func<PocketSphinxSettings> BuildSettings()
    {
        var model = _acousticModel;
        var dict = _dictionary;
        var threshold = _keywordThreshold;
        var booleans = _booleans.ToArray();
        var searches = _searches.Select(s => new KeyValuePair<string, string>(s.Key, _paths.ResolveGrammar(s.Value))).ToArray();
        return () => new PocketSphinxSettings
        {
            AcousticModelPath = _paths.ResolveAcousticModel(model ?? throw new PocketSphinxException("no acoustic model was set")),
            DictionaryPath = _paths.ResolveDictionary(dict ?? throw new PocketSphinxException("no dictionary was set")),
            KeywordThreshold = threshold,
            Booleans = booleans,
            GrammarSearches = searches,
        };
    }

    void Post(Action deliver) => _mainThread.Post(() => { if (!_destroyed) deliver(); });

    // ---- the recogniser's thread ----

    void Run(Func<PocketSphinxSettings> settings, TaskCompletionSource<bool> done)
    {
        WarpedDecoders? decoder = null;
        try
        {
            if (_audio.SampleRate != 16000)
                throw new PocketSphinxException($"the audio source gives {_audio.SampleRate} Hz; the acoustic model needs 16000 Hz");
            decoder = WarpedDecoders.Create(settings());
        }
        catch (Exception e) when (e is PocketSphinxException or IOException or UnauthorizedAccessException)
        {
            var message = e.Message;
            Post(() => OnInitializeFailed?.Invoke(message));
            done.SetResult(false);
            _mainThread.EndWork();
            DrainUntilDestroyed();
            return;
        }
        Post(() => OnInitializeSuccess?.Invoke());
        done.SetResult(true);
        _mainThread.EndWork();
        try
        {
            new Session(this, decoder).Run();
        }
        finally
        {
            decoder.Dispose();
        }
    }

    void DrainUntilDestroyed()
    {
        foreach (var command in _commands.GetConsumingEnumerable())
        {
            if (command is Command.Start) Post(() => OnError?.Invoke("the recogniser failed to initialise"));
            _mainThread.EndWork();
            if (command is Command.Destroy) return;
        }
    }

    /// <summary>Listening state, owned by the recogniser's thread.</summary>
    sealed class Session(PocketSphinxRecognizer owner, WarpedDecoders decoder)
    {
        readonly short[] _buffer = new short[ChunkSamples];
        bool _listening, _inSpeech;
        long _timeoutSamples, _silentSamples, _heardSamples;
        string _partial = "";

        public void Run()
        {
            while (true)
            {
                Command? command;
                if (_listening)
                {
                    if (!owner._commands.TryTake(out command)) { Pump(); continue; }
                }
                else if (!owner._commands.TryTake(out command, Timeout.Infinite)) return;

                switch (command)
                {
                    case Command.Start start: Start(start); break;
                    case Command.Stop: Finish(); break;
                    case Command.Destroy: Abandon(); break;
                }
                owner._mainThread.EndWork();
                if (command is Command.Destroy) return;
            }
        }

        void Start(Command.Start start)
        {
            if (_listening) Finish();
            if (!decoder.SetSearch(start.Search))
            {
                owner.Post(() => owner.OnError?.Invoke($"there is no search named \"{start.Search}\""));
                return;
            }
            try
            {
                owner._audio.Start();
                decoder.StartUtterance();
            }
            catch (Exception e) { ReportFailure(e); return; }
            _listening = true;
            _inSpeech = false;
            _partial = "";
            _silentSamples = 0;
            _timeoutSamples = start.TimeoutMs < 0 ? -1 : (long)start.TimeoutMs * owner._audio.SampleRate / 1000;
        }

        void Pump()
        {
            int n;
            try { n = owner._audio.Read(_buffer, ReadWaitMs); }
            catch (Exception e) { ReportFailure(e); return; }
            if (n < 0) { Finish(); return; }
            if (n == 0) return;

            bool inSpeech;
            try { inSpeech = decoder.Process(_buffer.AsSpan(0, n)); }
            catch (PocketSphinxException e) { ReportFailure(e); return; }
            _heardSamples += n;
            inSpeech &= _heardSamples >= SettleSamples;

            if (inSpeech && !_inSpeech)
            {
                owner.Post(() => owner.OnBeginningOfSpeech?.Invoke());
            }
            else if (!inSpeech && _inSpeech)
            {
                var hypothesis = decoder.Hypothesis;
                if (hypothesis.Length > 0 && hypothesis != _partial)
                {
                    _partial = hypothesis;
                    owner.Post(() => owner.OnPartialResult?.Invoke(hypothesis));
                }
                owner.Post(() => owner.OnEndOfSpeech?.Invoke());
            }
            _inSpeech = inSpeech;
            if (inSpeech) _silentSamples = 0;
            else _silentSamples += n;
            if (_timeoutSamples >= 0 && _silentSamples >= _timeoutSamples)
            {
                owner.Post(() => owner.OnTimeout?.Invoke());
                Finish();
            }
        }

        /// <summary>Ends the utterance with its one final result.</summary>
        void Finish()
        {
            if (!_listening) return;
            _listening = false;
            // Stopping the audio settles what it was fed; the result still to come is work too.
            owner._mainThread.BeginWork();
            StopAudio();
            string result;
            try { result = decoder.EndUtterance(); }
            catch (PocketSphinxException e)
            {
                var message = e.Message;
                owner.Post(() => owner.OnPocketSphinxError?.Invoke(message));
                result = "";
            }
            owner.Post(() => owner.OnResult?.Invoke(result));
            owner._mainThread.EndWork();
        }

        void Abandon()
        {
            if (!_listening) return;
            _listening = false;
            StopAudio();
            try { decoder.EndUtterance(); } catch (PocketSphinxException) { }
        }

        void ReportFailure(Exception e)
        {
            var message = e.Message;
            if (e is PocketSphinxException) owner.Post(() => owner.OnPocketSphinxError?.Invoke(message));
            else owner.Post(() => owner.OnError?.Invoke("audio input failed: " + message));
            Finish();
        }

        void StopAudio()
        {
            try { owner._audio.Stop(); }
            catch (Exception e) { Log.Warning("speech: stopping the audio input failed: " + e.Message); }
        }
    }

    abstract record Command
    {
        public sealed record Start(string Search, int TimeoutMs) : Command;
        public sealed record Stop : Command;
        public sealed record Destroy : Command;
    }
}
