/*
 * Runs the password door as a small state machine: Closed, Knocked while listening, and Opened.
 * Three clicks on the collider start a short delay, after which startListening asks
 * SpeechRecognizer to listen and moves to Knocked. What was heard comes back through CheckSpeech,
 * which opens the doors or closes them for another try. Methods change curState, and enterFrame
 * carries it to the animator and, once Opened, unlocks the heart. On an iPhone, plugin events lead
 * to the same state changes.
 */
using System.Diagnostics;
using Tessarim.Animation;
using Tessarim.Engine;
using Tessarim.Physics;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>The closed double door: knock three times, wait for the beep and say the password.</summary>
public class VocalPuzzle : Puzzle
{
    /// <summary>
    /// The numbers are what the animator compares: both updateDoors and
    /// PuzzleTemplates.DoorsController cast these values to int.
    /// </summary>
    public enum DoorsState { Closed = 0, Knocked = 1, Opened = 2 }

    public const string DoorsStateParameter = "DoorsState";
    public const int KnocksToListen = 3;
    /// <summary>
    /// Seconds between the third knock and listening, and the pitch spread: a knock sounds at 0.9
    /// to 1.1 of its normal pitch.
    /// </summary>
    public const float ListenAfter = 0.5f, KnockPitchRange = 0.1f;

    public string[] CorrectWords = [];
    public ParticleSystem? KnockI;
    public SpeechRecognizer? speechPlugin;
    public int numKnocks;
    /// <summary>
    /// Gates the knock count and, through enterFrame, the collider. It is off while the recogniser
    /// is being prepared and from the third knock on, and CloseDoors turns it back on.
    /// </summary>
    public bool canKnockDoor;
    /// <summary>
    /// Assigning this is enough to move the doors, as updateDoors passes the change to the animator
    /// on the next frame.
    /// </summary>
    public DoorsState curState = DoorsState.Closed;
    public string debugString = "";

    // Not used by this build; kept with the riddle's other values.
    public string[] WordsIOS = [];
    public int NumberOfResults;
    public string results = "";
    public bool willCheckResult;

    /// <summary>Starts of the riddle during the run, for the log.</summary>
    public static int id
    {
        get => RunStatic<VocalPuzzle, int>.Value;
        set => RunStatic<VocalPuzzle, int>.Value = value;
    }

    Collider2D? Door => GetComponent<Collider2D>();

    /// <summary>
    /// The collider is set before updateDoors runs, so that on the frame the heart unlocks,
    /// updateDoors has the last word and leaves it disabled.
    /// </summary>
    public override void enterFrame()
    {
        base.enterFrame();
        if (Door is { } door) door.Enabled = canKnockDoor;
        updateDoors();
    }

    public override void onTransitionInEnded()
    {
        base.onTransitionInEnded();
        // Init must have run by now, since it creates the recogniser and subscribes to the events
        // that report this setup.
        speechPlugin?.StartSpeechRecognizer();
        id += 1;
        Log.Info("[Vocal]: init " + id);
    }

    public override void Init()
    {
        base.Init();
        KnockI?.SceneObject.SetActive(false);
        canKnockDoor = true;
        // Adds to the inherited list that checkResult reads, so a password put in CorrectWords
        // after this point is not seen.
        codes.AddRange(CorrectWords);
        speechPlugin?.Init();
        // Knocks are refused from here until SpeechRecognizer.OnInitializeSuccess reports that the
        // recogniser can listen.
        canKnockDoor = false;
    }

    void updateDoors()
    {
        var animator = GetComponent<Animator>();
        // Written when the value differs, not on each frame.
        if (animator != null && animator.GetInteger(DoorsStateParameter) != (int)curState)
            animator.SetInteger(DoorsStateParameter, (int)curState);
        // The lock doubles as the "not done yet" mark: what follows runs while the heart is still
        // locked, and unlocking it ends that. With no heart present the check is simply repeated
        // next frame.
        if (curState != DoorsState.Opened || Heart.Instance is not { IsLocked: true } heart) return;
        stop();
        heart.Unlock();
        if (Door is { } door) door.Enabled = false;
    }

    protected override void OnMouseDown()
    {
        if (!IsInGame) return;
        var knock = Singleton.Instance!.GetSound("knock");
        knock.Play();
        knock.pitch = 1f + GameEngine.Current.Random.Range(-KnockPitchRange, KnockPitchRange);
        if (!canKnockDoor) return;
        if (KnockI != null)
        {
            KnockI.SceneObject.SetActive(true);
            KnockI.Play();
            var at = GetMousePosition();
            // Takes X and Y from the click but keeps the sparks' own Z, so they stay at their
            // depth in the scene.
            KnockI.Transform.Position = at with { Z = KnockI.Transform.Position.Z };
        }
        // Knocks one and two return below with the count at 1 and 2. The third resets it to 0 and
        // blocks further knocks, so a fourth click during the half-second delay isn't counted.
        numKnocks += 1;
        if (numKnocks < KnocksToListen) return;
        numKnocks = 0;
        canKnockDoor = false;
        Log.Info("Door knocked 3 times");
        // Drops whatever tween is still pending on this object, so that a single delayed start is
        // left.
        Tween.Cancel(SceneObject);
        Tween.Delay(SceneObject, ListenAfter, callStartListening);
    }

    public void callStartListening()
    {
        Log.Info("callStartListening");
        startListening();
    }

    public void startListening()
    {
        Log.Info("[Vocal]: StartListening");
        // Repeated here because this method is public and can be reached without the third knock.
        canKnockDoor = false;
        // Listening starts from Closed. In Knocked it is already under way and in Opened the
        // riddle is solved, so the call is logged with its stack and dropped.
        if (curState != DoorsState.Closed)
        {
            Log.Info(new StackTrace().ToString());
            if (Singleton.Instance!.Config.IsDebugMode) Log.Error("WTF WHY YOU START LISTENING TWICE ?");
            return;
        }
        if (!VTDevice.IsAndroid) return;
        speechPlugin?.StartListening();
        // Must precede knockDoors: playSoundBeep is silent unless the state is still Closed.
        playSoundBeep();
        knockDoors();
    }

    public void StopListening()
    {
        if (VTDevice.IsAndroid) speechPlugin?.StopRecognizer();
        Log.Info("[Vocal]:  StopListening...  ");
    }

    public void playSoundBeep()
    {
        Log.Info("playSoundBeep");
        if (curState == DoorsState.Closed) Singleton.Instance!.GetSound("beep").Play();
    }

    public void knockDoors()
    {
        Log.Info("[Vocal]: knockDoors");
        debugString += "knockDoors\n";
        curState = DoorsState.Knocked;
    }

    /// <summary>
    /// Changes the state and nothing else; the heart is unlocked and listening ended by updateDoors
    /// on a later frame.
    /// </summary>
    public void openDoors()
    {
        debugString += "openDoors\n";
        curState = DoorsState.Opened;
    }

    /// <summary>
    /// The way back after a wrong word or a failed recogniser. The third knock has already reset
    /// numKnocks, so a new attempt takes three more knocks.
    /// </summary>
    public void CloseDoors()
    {
        Log.Info("closeDoors");
        debugString += "clodeDoors\n";
        canKnockDoor = true;
        curState = DoorsState.Closed;
    }

    /// <summary>
    /// Logs the state changes gathered since the last call as one message, then empties the buffer;
    /// with nothing gathered it logs nothing.
    /// </summary>
    public void updateDebug()
    {
        if (debugString.Length == 0) return;
        Log.Info("Debug: " + debugString);
        debugString = "";
    }

    /// <summary>Whether the heard words hold an accepted password; blanks and case don't matter.</summary>
    public bool checkResult(string result)
    {
        var s = NormaliseCode(result);
        if (s.Length == 0) return false;
        // Finds codes that are stored in normalised form already; the loop below covers those that
        // are not.
        if (codes.Contains(s)) return true;
        // Both sides are normalised, and the password may sit inside a longer phrase: "please open
        // sesame" passes, "sesame" alone does not. A code must hold more than blanks, since any
        // string contains the empty one.
        foreach (var code in codes)
            if (s.Contains(NormaliseCode(code), StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// The common verdict for partial, final and iPhone results. It doesn't stop the recogniser on
    /// success: SpeechRecognizer does so after the call, and updateDoors does through stop().
    /// </summary>
    public void CheckSpeech(string message)
    {
        var heard = message.ToLowerInvariant();
        Log.Info("[Vocal]: OnPocketsphinxDidReceiveHypothesis " + heard);
        // The last words of an utterance may arrive after the doors opened; they change nothing then.
        if (curState == DoorsState.Opened || !IsInGame) return;
        if (checkResult(heard))
        {
            openDoors();
            return;
        }
        var error = Singleton.Instance!.GetSound("error");
        // Wrong results close together don't restart a sound that is still playing.
        if (!error.isPlaying) error.Play();
        CloseDoors();
    }

    /// <summary>
    /// Called by updateDoors when the doors open. It ends listening on Android and drops the plugin
    /// handlers on an iPhone; each helper checks its own platform.
    /// </summary>
    public override void stop()
    {
        base.stop();
        Log.Info("STOP: REMOVE ALL LISTENER AND SPEECH");
        StopListening();
        RemoveSpeechPluginListener();
    }

    public override void destroyed() => base.destroyed();

    // ---- the phone's own recogniser (iOS) ----

    public void AddSpeechPluginListener()
    {
        if (!VTDevice.IsIPhone) return;
        // TS_Plugin holds on to this puzzle through the handlers until they are removed, so a line
        // added here needs its match in RemoveSpeechPluginListener.
        TS_Plugin.OnPocketsphinxDidReceiveHypothesis += OnPocketsphinxDidReceiveHypothesis;
        TS_Plugin.OnPocketsphinxDidStartListening += OnPocketsphinxDidStartListening;
        TS_Plugin.OnPocketsphinxDidDetectSpeech += OnPocketsphinxDidDetectSpeech;
        TS_Plugin.OnPocketsphinxDidDetectFinishedSpeech += OnPocketsphinxDidDetectFinishedSpeech;
        TS_Plugin.OnPocketsphinxDidStopListening += OnPocketsphinxDidStopListening;
        TS_Plugin.OnPocketsphinxDidSuspendRecognition += OnPocketsphinxDidSuspendRecognition;
        TS_Plugin.OnPocketsphinxDidResumeRecognition += OnPocketsphinxDidResumeRecognition;
        TS_Plugin.OnPocketSphinxContinuousSetupDidFailWithReason += OnPocketSphinxContinuousSetupDidFailWithReason;
        TS_Plugin.OnPocketSphinxContinuousTeardownDidFailWithReason += OnPocketSphinxContinuousTeardownDidFailWithReason;
    }

    /// <summary>
    /// Removing a handler that was not added has no effect, so stop() can call this without knowing
    /// whether the listeners were set.
    /// </summary>
    public void RemoveSpeechPluginListener()
    {
        if (!VTDevice.IsIPhone) return;
        TS_Plugin.OnPocketsphinxDidReceiveHypothesis -= OnPocketsphinxDidReceiveHypothesis;
        TS_Plugin.OnPocketsphinxDidStartListening -= OnPocketsphinxDidStartListening;
        TS_Plugin.OnPocketsphinxDidDetectSpeech -= OnPocketsphinxDidDetectSpeech;
        TS_Plugin.OnPocketsphinxDidDetectFinishedSpeech -= OnPocketsphinxDidDetectFinishedSpeech;
        TS_Plugin.OnPocketsphinxDidStopListening -= OnPocketsphinxDidStopListening;
        TS_Plugin.OnPocketsphinxDidSuspendRecognition -= OnPocketsphinxDidSuspendRecognition;
        TS_Plugin.OnPocketsphinxDidResumeRecognition -= OnPocketsphinxDidResumeRecognition;
        TS_Plugin.OnPocketSphinxContinuousSetupDidFailWithReason -= OnPocketSphinxContinuousSetupDidFailWithReason;
        TS_Plugin.OnPocketSphinxContinuousTeardownDidFailWithReason -= OnPocketSphinxContinuousTeardownDidFailWithReason;
    }

    void OnPocketsphinxDidReceiveHypothesis(string message) => CheckSpeech(message);

    /// <summary>
    /// startListening returns before changing the state when not on Android, so here the plugin's
    /// own report moves the doors to Knocked.
    /// </summary>
    void OnPocketsphinxDidStartListening()
    {
        Log.Info("[Vocal]: OnPocketsphinxDidStartListening");
        knockDoors();
        playSoundBeep();
    }

    void OnPocketsphinxDidDetectSpeech() => Log.Info("[Vocal]: OnPocketsphinxDidDetectSpeech");
    void OnPocketsphinxDidDetectFinishedSpeech() => Log.Info("[Vocal]: OnPocketsphinxDidDetectFinishedSpeech");
    void OnPocketsphinxDidStopListening() => Log.Info("[Vocal]: OnPocketsphinxDidStopListening");

    /// <summary>
    /// While recognition is suspended nothing can be heard, so the doors close and accept knocks;
    /// resuming puts them back to Knocked.
    /// </summary>
    void OnPocketsphinxDidSuspendRecognition()
    {
        Log.Info("[Vocal]: OnPocketsphinxDidSuspendRecognition");
        CloseDoors();
    }

    void OnPocketsphinxDidResumeRecognition()
    {
        Log.Info("[Vocal]: OnPocketsphinxDidResumeRecognition");
        knockDoors();
        playSoundBeep();
    }

    /// <summary>
    /// Closing lets the player knock again, where staying in Knocked would wait for words that a
    /// failed setup can't deliver.
    /// </summary>
    void OnPocketSphinxContinuousSetupDidFailWithReason(string message)
    {
        Log.Info("[Vocal]: OnPocketSphinxContinuousSetupDidFailWithReason " + message);
        CloseDoors();
    }

    void OnPocketSphinxContinuousTeardownDidFailWithReason(string message)
    {
        Log.Info("Vocal: OnPocketSphinxContinuousTeardownDidFailWithReason " + message);
        CloseDoors();
    }
}
