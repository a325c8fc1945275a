/*
 * Drives a PocketSphinx component for VocalPuzzle and turns its events into calls on the door. The
 * order is Init, which creates the component and subscribes, then StartSpeechRecognizer, whose
 * success event lets the player knock, then StartListening after the knocks. Partial and final
 * results go to the door's CheckSpeech, and the recogniser is stopped after a verdict. Destroying
 * this object unsubscribes and tears the recogniser down.
 */
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>Between the spoken-password door and the recogniser: sets it up, listens, and hands what was heard to the door.</summary>
public class SpeechRecognizer : Behaviour
{
    /// <summary>
    /// Names the grammar search in StartSpeechRecognizer and picks it again in StartListening, so
    /// both must use the same value.
    /// </summary>
    public const string WORDS_SEARCH = "menu";
    public const string AcousticModel = "en-us-ptm", Dictionary = "cmudict-en-us.dict", Grammar = "menu.gram";
    // The smallest positive single-precision float, which is what 1e-45 becomes.
    public const float KeywordThreshold = 1e-45f;
    public const int TimeoutMs = 3000;

    public VocalPuzzle? parent;
    public Template? _pocketSphinxTemplate;
    /// <summary>
    /// Set by Init and left null when the template is missing or lacks the component. Setup,
    /// listening and stopping then do nothing, and no success event comes to allow knocking.
    /// </summary>
    [NonCopied] public PocketSphinx? _pocketSphinx;

    public void Init()
    {
        Log.Info("[SpeechRecognizer]: Init");
        if (_pocketSphinxTemplate != null)
            _pocketSphinx = SceneObject.Instantiate(_pocketSphinxTemplate, Transform).GetComponentInChildren<PocketSphinx>();
        if (_pocketSphinx == null)
        {
            Log.Error("[SpeechRecognizer]: no PocketSphinx component was found in the template");
            return;
        }
        // Must come before StartSpeechRecognizer: the outcome of the setup is reported through
        // these events.
        SubscribeToPocketSphinxEvents();
    }

    public void StartSpeechRecognizer()
    {
        Log.Info("[SpeechRecognizer]: StartSpeechRecognizer");
        if (_pocketSphinx == null) return;
        _pocketSphinx.SetAcousticModelPath(AcousticModel);
        _pocketSphinx.SetDictionaryPath(Dictionary);
        _pocketSphinx.SetKeywordThreshold(KeywordThreshold);
        _pocketSphinx.AddBoolean("-allphone_ci", true);
        _pocketSphinx.AddGrammarSearchPath(WORDS_SEARCH, Grammar);
        // Comes last, once the model, dictionary and grammar are in place. The answer arrives in
        // OnInitializeSuccess or OnInitializeFailed.
        _pocketSphinx.SetupRecognizer();
    }

    public void StartListening()
    {
        Log.Info("[SpeechRecognizer] StartListening");
        _pocketSphinx?.StartListening(WORDS_SEARCH, TimeoutMs);
    }

    public void StopRecognizer()
    {
        Log.Info("[SpeechRecognizer] StopRecognizer");
        _pocketSphinx?.StopRecognizer();
    }

    /// <summary>
    /// Needs a non-null _pocketSphinx, which Init has checked. A second call would add the handlers
    /// again and have each result judged twice. A handler added here needs its counterpart in
    /// UnsubscribeFromPocketSphinxEvents.
    /// </summary>
    public void SubscribeToPocketSphinxEvents()
    {
        var p = _pocketSphinx!;
        p.OnPartialResult += OnPartialResult;
        p.OnResult += OnResult;
        p.OnBeginningOfSpeech += OnBeginningOfSpeech;
        p.OnEndOfSpeech += OnEndOfSpeech;
        p.OnError += OnError;
        p.OnTimeout += OnTimeout;
        p.OnInitializeSuccess += OnInitializeSuccess;
        p.OnInitializeFailed += OnInitializeFailed;
        p.OnPocketSphinxError += OnPocketSphinxError;
    }

    public void UnsubscribeFromPocketSphinxEvents()
    {
        var p = _pocketSphinx!;
        p.OnPartialResult -= OnPartialResult;
        p.OnResult -= OnResult;
        p.OnBeginningOfSpeech -= OnBeginningOfSpeech;
        p.OnEndOfSpeech -= OnEndOfSpeech;
        p.OnError -= OnError;
        p.OnTimeout -= OnTimeout;
        p.OnInitializeSuccess -= OnInitializeSuccess;
        p.OnInitializeFailed -= OnInitializeFailed;
        p.OnPocketSphinxError -= OnPocketSphinxError;
    }

    public virtual void OnPartialResult(string hypothesis)
    {
        Log.Info("[SpeechRecognizer] OnPartialResult " + hypothesis);
        // The password opens the door at once; anything else is a guess while the player may still be speaking,
        // and the final result of the utterance (after the end of speech or the time-out) is judged instead.
        if (parent == null || !parent.checkResult(hypothesis)) return;
        // With "open sesame" as the password, a partial "open" has already returned above, while
        // "open sesame" gets here and opens the doors before the recogniser is stopped.
        parent.CheckSpeech(hypothesis);
        StopRecognizer();
    }

    /// <summary>
    /// The final words are judged right or wrong: a wrong phrase closes the doors again, unlike a
    /// wrong partial one, which is passed over.
    /// </summary>
    public virtual void OnResult(string hypothesis)
    {
        Log.Info("[SpeechRecognizer] OnResult " + hypothesis);
        parent?.CheckSpeech(hypothesis);
        StopRecognizer();
    }

    public virtual void OnBeginningOfSpeech() => Log.Info("[SpeechRecognizer] OnBeginningOfSpeech");

    public virtual void OnEndOfSpeech()
    {
        Log.Info("[SpeechRecognizer] OnEndOfSpeech");
        StopRecognizer();
    }

    /// <summary>
    /// Outside the Knocked state an error is logged and the doors stay as they are.
    /// </summary>
    public virtual void OnError(string error)
    {
        Log.Error("[SpeechRecognizer] An error ocurred at OnError() " + error);
        // Listening that could not start brings no result: the doors would wait for one for ever.
        if (parent is { curState: VocalPuzzle.DoorsState.Knocked }) parent.CheckSpeech("");
    }

    public virtual void OnTimeout()
    {
        Log.Info("[SpeechRecognizer] Speech Recognition timed out");
        StopRecognizer();
    }

    /// <summary>
    /// Stops the recogniser so that it is idle until the knocks ask for it, then lets the door take
    /// them; VocalPuzzle.enterFrame enables the collider from this flag.
    /// </summary>
    public virtual void OnInitializeSuccess()
    {
        Log.Info("[SpeechRecognizer] OnInitializeSuccess");
        StopRecognizer();
        if (parent != null) parent.canKnockDoor = true;
    }

    /// <summary>
    /// Leaves canKnockDoor alone. It is false after VocalPuzzle.Init, so the door goes on refusing
    /// knocks.
    /// </summary>
    public virtual void OnInitializeFailed(string error)
    {
        Log.Error("[SpeechRecognizer] An error ocurred on Initialization PocketSphinx. " + error);
        StopRecognizer();
    }

    public virtual void OnPocketSphinxError(string error)
    {
        Log.Error("[SpeechRecognizer] An error ocurred on OnPocketSphinxError(). " + error);
        StopRecognizer();
    }

    protected override void OnDestroy()
    {
        if (_pocketSphinx != null)
        {
            // Handlers go first, so that nothing raised while the recogniser is torn down reaches
            // an object being destroyed.
            UnsubscribeFromPocketSphinxEvents();
            _pocketSphinx.DestroyRecognizer();
        }
        base.OnDestroy();
    }
}
