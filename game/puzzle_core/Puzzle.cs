using System.Globalization;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Media.Camera;
using Tessarim.Audio;

namespace Tessarim.Game;

/// <summary>
/// Base of every level's behaviour: lifecycle under the puzzle host, code entry through the on-screen
/// keyboard, the back-too-fast rule, microphone blow detection and camera lookups.
/// </summary>
public partial class Puzzle : VTBehaviour2D
{
    public const int VolumeSlots = 1000;
    /// <summary>An answer given sooner than this after coming back to the game counts as looked up elsewhere.</summary>
    public const double BackTooFastSeconds = 6;
    /// <summary>How long the microphone may take to deliver its first samples before the start counts as failed.</summary>
    public const float MicrophoneStartTimeout = 2f;

    /// <summary>The running puzzle.</summary>
    public static Puzzle? Instance
    {
        get => RunStatic<Puzzle, Puzzle>.Value;
        set => RunStatic<Puzzle, Puzzle>.Value = value;
    }

    public string TAG = "[Puzzle]: ";
    public bool IsPaused;
    public bool IsInGame;
    public List<string> codes = new();
    public string submitedCode = "";
    /// <summary>Local date and time of the last return to the game (shown in the log).</summary>
    public DateTime backToAppDate;
    /// <summary>The same moment on the monotonic clock: the back-too-fast rule measures from it, so a changed phone clock can't fool it.</summary>
    public double backToAppSeconds;
    public bool wasPaused;

    public string micDeviceName = "";
    public AudioSource? audioSource;
    public int micInitTimes;
    [NonCopied] public float[] allVolume = new float[VolumeSlots];
    public int stepVolume;
    public bool isCheckingMicrophone;
    public bool isMicrophoneActivated;
    public float coefBlowDetectionMin;
    public float coefBlowDetectionMax;
    public float coefMaxVolumeDecrease = 0.999f;
    public float maxVolume;
    public float avgVolume;
    public float curVolume;
    public float blowVolumeMin;
    public float blowVolumeMax;
    public bool isBlowing;

    [NonCopied] AudioClip? _micClip;
    [NonCopied] Coroutine? _micStart;

    static IClock Clock => GameEngine.Current.Clock;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        backToAppDate = Clock.Now;
        backToAppSeconds = Clock.MonotonicSeconds;
        Singleton.Instance?.Call();
        MakeKeyboard();
        BtLevel.OnLevelButtonAtHud += onTransitionInEnded;
        BtLevel.OnQuitButtonTap += onQuitButtonTap;
        TAG = "[" + SceneObject.Name + "]: ";
    }

    partial void MakeKeyboard();

    protected override void Update()
    {
        if (IsInGame && !IsPaused) enterFrame();
    }

    protected override void OnDestroy()
    {
        RunStatic<Puzzle, Puzzle>.ClearIf(this);
        BtLevel.OnLevelButtonAtHud -= onTransitionInEnded;
        BtLevel.OnQuitButtonTap -= onQuitButtonTap;
        destroyed();
        base.OnDestroy();
    }

    // ---- hooks ----

    public virtual void enterFrame() { }
    public virtual void onTransitionInEnded() { }
    public virtual void onQuitButtonTap() { }

    // ---- microphone ----

    public virtual void initMicrophone()
    {
        audioSource = GetComponent<AudioSource>();
        var config = Singleton.Instance!.Config;
        Log.Info(TAG + " BlowDetectionCoefMax: " + F(config.BlowDetectionCoefMax));
        Log.Info(TAG + " BlowDetectionCoefMin: " + F(config.BlowDetectionCoefMin));
        coefBlowDetectionMax = config.BlowDetectionCoefMax;
        coefBlowDetectionMin = config.BlowDetectionCoefMin;
        micInitTimes++;
        maxVolume = TS_Prefs.Instance!.MaxVolume;
        Log.Info(TAG + " maxVolume: " + F(maxVolume));
        stepVolume = 0;

        Log.Info(TAG + " micDeviceName: " + micDeviceName);
        var clip = Microphone.Start(MicDevice, true, 10, 44100);
        if (clip == null)
        {
            MicrophoneFailed("recording could not start");
            return;
        }
        _micClip = clip;
        if (audioSource != null)
        {
            audioSource.clip = clip;
            audioSource.loop = true;
            audioSource.mute = false;
            audioSource.volume = 1f;
        }
        if (_micStart != null) StopCoroutine(_micStart);
        _micStart = StartCoroutine(WaitForFirstSamples());
    }

    string? MicDevice => string.IsNullOrEmpty(micDeviceName) ? null : micDeviceName;

    // Waits over frames, never inside one; the recording counts as failed when nothing arrives in time.
    System.Collections.IEnumerator WaitForFirstSamples()
    {
        var deadline = Time.RealtimeSinceStartup + MicrophoneStartTimeout;
        while (Microphone.GetPosition(MicDevice) <= 0)
        {
            if (Time.RealtimeSinceStartup >= deadline)
            {
                _micStart = null;
                MicrophoneFailed("no samples after " + F(MicrophoneStartTimeout) + " s");
                yield break;
            }
            yield return null;
        }
        _micStart = null;
        audioSource?.Play();
        isCheckingMicrophone = true;
        Tween.Delay(SceneObject, VTDevice.IsIPhone ? 1f : 4f, activeMicrophone);
    }

    void MicrophoneFailed(string why)
    {
        if (micInitTimes == 1)
        {
            var devices = Microphone.devices;
            var names = string.Concat(devices.Select(d => d + ", "));
            Log.Error(SceneObject.Name + ": initMicrophone: " + GameEngine.Current.GetOrAdd<PlatformInfo>().DeviceModel + " "
                + devices.Length + " " + names + " " + why);
        }
        Tween.Delay(SceneObject, 1f, initMicrophone);
    }

    public virtual void updateMicrophone()
    {
        if (audioSource == null || !audioSource.isPlaying) return;
        curVolume = getAveragedVolume();
        if (isCheckingMicrophone)
        {
            // A calibration longer than the buffer keeps its first values.
            if (stepVolume < allVolume.Length) allVolume[stepVolume] = curVolume;
            stepVolume++;
        }
        else
        {
            blowVolumeMin = avgVolume * coefBlowDetectionMin;
            blowVolumeMax = maxVolume * coefBlowDetectionMax;
            isBlowing = curVolume > blowVolumeMin && curVolume < maxVolume;
        }
        if (curVolume > maxVolume) maxVolume = curVolume;
    }

    public virtual void activeMicrophone()
    {
        isCheckingMicrophone = false;
        // The average of this calibration's readings only: the slots it never reached would pull the
        // threshold under the room's own noise, and silence would count as blowing.
        var taken = Math.Min(stepVolume, VolumeSlots);
        float sum = 0;
        for (var i = 0; i < taken; i++) sum += allVolume[i];
        avgVolume = taken > 0 ? sum / taken : 0;
        isMicrophoneActivated = true;
        Log.Info(TAG + " avgVolume: " + F(avgVolume) + " " + taken + " maxVolume: " + F(maxVolume));
    }

    /// <summary>Loudness of the latest captured samples (read from the recording, which never plays aloud).</summary>
    public virtual float getAveragedVolume()
    {
        var clip = _micClip ?? audioSource?.clip;
        if (clip == null) return 0f;
        return MicrophoneLoudness.Measure(clip, Microphone.GetPosition(MicDevice));
    }

    public virtual void stopMicrophone()
    {
        if (audioSource != null) audioSource.Stop();
    }

    public virtual void destroyMicrophone()
    {
        if (_micStart != null) { StopCoroutine(_micStart); _micStart = null; }
        Microphone.End(MicDevice);
    }

    // ---- code keyboard ----

    public virtual void showInputCode() => OpenKeyboard();
    public virtual void hideInputCode() => CloseKeyboard();

    partial void OpenKeyboardImpl();
    partial void CloseKeyboardImpl();
    void OpenKeyboard() => OpenKeyboardImpl();
    void CloseKeyboard() => CloseKeyboardImpl();

    public virtual void onCancel() => Log.Info(TAG + " onCancel");
    // Typed text is the player's own: the log gives its length, never its characters.
    public virtual void onKey(string text) => Log.Info(TAG + " onKey " + Hidden(text));

    public virtual void onDone(string text)
    {
        Log.Info(TAG + " onDone " + Hidden(text));
        submitedCode = NormaliseCode(text);
        verifCode();
    }

    public virtual void onClose() => Log.Info(TAG + " onClose");
    public virtual void onOpen() => Log.Info(TAG + " onOpen");

    /// <summary>Lower case, every space removed; other blanks stay.</summary>
    public static string NormaliseCode(string? text) => (text ?? "").ToLowerInvariant().Replace(" ", "");

    internal static string Hidden(string? text) => "(" + (text?.Length ?? 0) + " characters)";

    // ---- lifecycle ----

    public virtual void Init()
    {
        Log.Info(TAG + "Init");
        IsInGame = true;
        initSounds();
        if (BtLevel.Current == null) Tween.Delay(SceneObject, 0.6f, onTransitionInEnded);
        PuzzleManager.Instance?.StartDelayHintFeedback();
    }

    public virtual void initSounds() { }
    public virtual void removeSounds() { }

    public virtual void stop()
    {
        SoundManager.GetInstance().StopAllSounds();
        Tween.CancelAll();
        CloseKeyboard();
        Input.ReleaseHeldFingers();
        IsInGame = false;
    }

    public virtual void destroyed() => removeSounds();

    public virtual void verifCode()
    {
        foreach (var code in codes)
        {
            var form = NormaliseCode(code);
            Log.Info(TAG + " code: -" + form + "-");
            if (string.Equals(form, submitedCode, StringComparison.Ordinal))
            {
                Log.Info(TAG + " CODE OK");
                openBox();
                return;
            }
        }
        if (submitedCode.Length > 0)
        {
            Log.Info(TAG + " Error code: " + Hidden(submitedCode));
            Heart.Instance?.WrongCode();
            Tween.Delay(SceneObject, 0.1f, playSoundError);
        }
        TS_Cheat.Instance?.CheckCode(submitedCode.ToLowerInvariant());
    }

    public virtual void openBox()
    {
        Log.Info(TAG + " OpenBox");
        try
        {
            var heart = Heart.Instance ?? throw new InvalidOperationException("no heart");
            heart.Unlock();
            var button = CodeButton.Instance ?? throw new InvalidOperationException("no code button");
            button.SceneObject.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Error(TAG + " Error openBox: " + e.Message + " " + SceneObject.Name);
        }
        ApplyBackTooFastRule();
    }

    /// <summary>Seconds since the game last came back, on the monotonic clock.</summary>
    public double SecondsSinceBackToApp => Clock.MonotonicSeconds - backToAppSeconds;

    void ApplyBackTooFastRule()
    {
        var seconds = SecondsSinceBackToApp;
        Log.Info(TAG + " seconds open Box " + F(seconds) + " " + wasPaused);
        var prefs = TS_Prefs.Instance!;
        if (wasPaused && seconds < BackTooFastSeconds && !prefs.IsCheater && !SceneObject.Name.Contains("Earth", StringComparison.Ordinal))
        {
            prefs.IsCheater = true;
            ShowPopupCheater();
        }
    }

    partial void ShowPopupCheaterImpl();
    void ShowPopupCheater() => ShowPopupCheaterImpl();

    public virtual void HeartTouched()
    {
        Log.Info(TAG + " HeartTouched");
        Win();
    }

    public virtual void Win()
    {
        stop();
        PuzzleManager.Instance?.Win();
        IsInGame = false;
        var prefs = TS_Prefs.Instance!;
        if (maxVolume > prefs.MaxVolume) prefs.MaxVolume = maxVolume;
    }

    public virtual void Fail()
    {
        stop();
        PuzzleManager.Instance?.Fail();
        IsInGame = false;
    }

    public virtual void Quit() => stop();

    public virtual void TapCode() => showInputCode();

    /// <summary>The phone's back key, first offered to the running riddle; true when it used it, so the host doesn't leave the level.</summary>
    public virtual bool HandleBackKey() => false;

    public virtual void PopupHintShown()
    {
        hideInputCode();
        Pause();
    }

    public virtual void PopupHintHidden() => Resume();

    public virtual void ShowMenu() { }
    public virtual void HideMenu() { }

    public void Pause()
    {
        Tween.PauseAll();
        SoundManager.GetInstance().PauseAllSounds();
        IsPaused = true;
    }

    public void Resume()
    {
        SoundManager.GetInstance().ResumeAllSounds();
        Tween.ResumeAll();
        IsPaused = false;
    }

    public void playSoundError() => Singleton.Instance!.GetSound("error").Play();

    // ---- application lifecycle ----

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info(TAG + " OnApplicationPause: " + paused);
        if (paused) return;
        backToAppDate = Clock.Now;
        backToAppSeconds = Clock.MonotonicSeconds;
        wasPaused = true;
        Log.Info(TAG + " Back on the appp " + backToAppDate.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnApplicationFocus(bool focused) => Log.Info(TAG + " OnApplicationFocus: " + focused);

    // ---- cameras ----

    static IReadOnlyList<CameraDeviceInfo> CameraList => MediaSystem.Cameras(GameEngine.Current).Devices;

    /// <summary>The first camera facing the user, else the last one listed; none when there is no camera.</summary>
    public CameraDeviceInfo? getFrontFacingCamera() => Pick(CameraList, front: true);
    /// <summary>The first camera facing away, else the last one listed; none when there is no camera.</summary>
    public CameraDeviceInfo? getBackCamera() => Pick(CameraList, front: false);
    /// <summary>Index of the first camera facing the user; the number of cameras when none does.</summary>
    public int getFrontFacingCameraIndex() => IndexOf(CameraList, front: true);
    public int getBackCameraIndex() => IndexOf(CameraList, front: false);

    static int IndexOf(IReadOnlyList<CameraDeviceInfo> list, bool front)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsFrontFacing == front) return i;
        return list.Count;
    }

    static CameraDeviceInfo? Pick(IReadOnlyList<CameraDeviceInfo> list, bool front)
    {
        if (list.Count == 0) return null;
        var i = IndexOf(list, front);
        return list[i < list.Count ? i : list.Count - 1];
    }

    /// <summary>Makes this puzzle, placed in the scene by hand, the one the host runs.</summary>
    public void SetAsPuzzleToTest()
    {
        SceneObject.SetActive(true);
        var host = SceneObject.Find("_PuzzleManager")?.GetComponent<PuzzleManager>();
        if (host != null) host.PuzzleI = this;
    }

    static string F(double v) => v.ToString(CultureInfo.InvariantCulture);
}
