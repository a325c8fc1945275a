/*
 * Holds a level button's data, state and look, and the state the whole class shares. Apply fills
 * in the values from the level table; Start then derives the colour, runs the device, completion,
 * showcase and unlock checks, and draws the result. Lock, Unlock, Show and Hide go through
 * SetState, which pins an unavailable level to NotAvailable, and lead to SetVisual, which redraws
 * the parts from CurState and isCompleted. The header copy of the running level is kept in
 * Current, per engine and not per button, and the events are raised by name through Raise.
 */
using System.Numerics;
using Tessarim.Engine;
using Tessarim.UI;

namespace Tessarim.Game;

/// <summary>
/// One level of the grid: what the level needs from the device, its look in each state, the entry checks of a
/// tap, and the copy that flies into the header while the level runs, into the win popup, and back to the slot.
/// </summary>
public partial class BtLevel : Behaviour, IHeaderLevelButton
{
    public const string TAG = "[BtLevel]: ";
    public enum ButtonState { Normal = 0, Locked = 1, Hidden = 2, NotAvailable = 3 }

    public const float TimeAnimation = 0.75f;
    public const float DelayAnimation = 0f;
    public const float TimeMoveToPopupWin = 0.75f;
    public const float TimeFeedback = 0.7f;

    // Values of the level (from the level table).
    public int Id;
    /// <summary>
    /// Also part of the template path: MouseUp loads Puzzles/MouseUpPuzzle. Tap and FirstPuzzleTap
    /// compare it with fixed names, so renaming a level touches code too.
    /// </summary>
    public string PuzzleName = "";
    public int Num;
    public int Difficulty = 1;
    public int Order = -1;
    public bool RequireInternet, RequireGPS, RequireSpeech, RequireMagneticSensor, RequireWriteSettings, RequireGyroscope, RequireSimCard;
    public bool IsCompatibleTablet = true, AndroidCompatible = true, IOSCompatible = true;
    public bool NotCompatibleAndroid7;
    public bool ForShowcase = true;
    public List<string> devicesNotCompatible = new();
    /// <summary>
    /// Asked for in array order, one per tap.
    /// </summary>
    public TS_Permissions.AndroidPermission[] Permissions = [];
    public AndroidFeature[] RequiredFeatures = [];
    public TS_Permissions.IOSPermission[] IOSPermissions = [];

    /// <summary>
    /// Turns Tap from entering to quitting. MoveToHud sets it on the copy, and OnSceneChanged
    /// destroys just the buttons that carry it.
    /// </summary>
    public bool IsQuitButton;
    public SceneObject? IconI, UndoneI, BackgroundI;

    // Run-time state.
    public ButtonState CurState;
    public bool isSelectable, isCompleted, isQuitting, HasWon;
    public bool IsAvailable = true;
    public Color defColor = Color.Yellow;
    /// <summary>
    /// The slot in the grid; without one, Intro and the return flight aim at the flying button's
    /// present position.
    /// </summary>
    public PosPuzzle? Origin;
    /// <summary>
    /// On the header copy, the grid button it was cloned from, hidden during the level and shown
    /// again on landing.
    /// </summary>
    public BtLevel? SelectedButton;
    public Vector2 OldScale;
    public List<string> listAndroidPermission = new();
    public List<TS_Permissions.IOSPermission> listIOSPermission = new();
    /// <summary>
    /// iPhone answers still awaited; the last one decides between entry and the settings popup.
    /// </summary>
    public int numIOSPermissions;
    public bool IsLockedByTutorial = true;

    /// <summary>Set when the level's riddle has no template yet: the level is listed, shown as not available, never entered.</summary>
    [NonCopied] public bool NotBuilt;

    static Singleton S => Singleton.Instance!;
    static TS_Config Config => S.Config;

    // ---- the copy of the entered level, and the ten events ----

    sealed class Shared { public BtLevel? Current; }
    sealed class Ev : EngineEventOf<BtLevel>;

    /// <summary>
    /// Kept on the engine instead of in a static field, so each GameEngine has its own reference to
    /// the running copy.
    /// </summary>
    static Shared H => GameEngine.Current.GetOrAdd<Shared>();

    /// <summary>The header copy of the entered level until it is back on its slot.</summary>
    public static BtLevel? Current
    {
        get => H.Current.Alive() ? H.Current : null;
        set
        {
            // Both holders must change together, so assign through this property and not to
            // H.Current, or LevelButtonLink keeps the old copy.
            H.Current = value;
            LevelButtonLink.Current = value;
        }
    }

    // The puzzle host and the puzzles listen through the level-button link; those three events are its own.
    public static event Action OnLevelButtonMoveToHud { add => Ev.Add(nameof(OnLevelButtonMoveToHud), value); remove => Ev.Remove(nameof(OnLevelButtonMoveToHud), value); }
    public static event Action OnLevelButtonTap { add => Ev.Add(nameof(OnLevelButtonTap), value); remove => Ev.Remove(nameof(OnLevelButtonTap), value); }
    public static event Action OnLevelButtonAtHud { add => LevelButtonLink.OnLevelButtonAtHud += value; remove => LevelButtonLink.OnLevelButtonAtHud -= value; }
    public static event Action OnLevelButtonMoveToWinPopup { add => Ev.Add(nameof(OnLevelButtonMoveToWinPopup), value); remove => Ev.Remove(nameof(OnLevelButtonMoveToWinPopup), value); }
    public static event Action OnLevelButtonAtWinPopup { add => Ev.Add(nameof(OnLevelButtonAtWinPopup), value); remove => Ev.Remove(nameof(OnLevelButtonAtWinPopup), value); }
    public static event Action OnQuitButtonTap { add => LevelButtonLink.OnQuitButtonTap += value; remove => LevelButtonLink.OnQuitButtonTap -= value; }
    public static event Action OnLevelButtonQuitAtWinPopup { add => Ev.Add(nameof(OnLevelButtonQuitAtWinPopup), value); remove => Ev.Remove(nameof(OnLevelButtonQuitAtWinPopup), value); }
    public static event Action OnLevelButtonMoveToInitialPlace { add => Ev.Add(nameof(OnLevelButtonMoveToInitialPlace), value); remove => Ev.Remove(nameof(OnLevelButtonMoveToInitialPlace), value); }
    public static event Action OnLevelButtonAtInitialPlace { add => LevelButtonLink.OnLevelButtonAtInitialPlace += value; remove => LevelButtonLink.OnLevelButtonAtInitialPlace -= value; }
    public static event Action OnLevelButtonIntroEnd { add => Ev.Add(nameof(OnLevelButtonIntroEnd), value); remove => Ev.Remove(nameof(OnLevelButtonIntroEnd), value); }

    /// <summary>
    /// The three names listed belong to LevelButtonLink, where their subscribers are; the rest go
    /// to Ev, and without a subscriber nothing happens. An event moved to the link needs its case
    /// here too, or its listeners are not called.
    /// </summary>
    static void Raise(string name)
    {
        switch (name)
        {
            case nameof(OnLevelButtonAtHud): LevelButtonLink.RaiseLevelButtonAtHud(); break;
            case nameof(OnQuitButtonTap): LevelButtonLink.RaiseQuitButtonTap(); break;
            case nameof(OnLevelButtonAtInitialPlace): LevelButtonLink.RaiseLevelButtonAtInitialPlace(); break;
            default: Ev.Handler<Action>(name)?.Invoke(); break;
        }
    }

    // ---- values ----

    /// <summary>Copies a table entry onto the button.</summary>
    public void Apply(LevelTable.Entry e)
    {
        // No colour or state is recomputed here; Start does that, so the values must be in place
        // by then.
        Id = e.Id; PuzzleName = e.PuzzleName; Num = e.Num; Difficulty = e.Difficulty;
        RequireInternet = e.RequireInternet; RequireGPS = e.RequireGPS; RequireSpeech = e.RequireSpeech;
        RequireMagneticSensor = e.RequireMagneticSensor; RequireWriteSettings = e.RequireWriteSettings;
        RequireGyroscope = e.RequireGyroscope; RequireSimCard = e.RequireSimCard;
        IsCompatibleTablet = e.IsCompatibleTablet; AndroidCompatible = e.AndroidCompatible; IOSCompatible = e.IOSCompatible;
        NotCompatibleAndroid7 = e.NotCompatibleAndroid7; ForShowcase = e.ForShowcase;
        // The list and the arrays are copied, so changing a button's own set doesn't change the
        // table entry.
        devicesNotCompatible = new List<string>(e.devicesNotCompatible);
        Permissions = (TS_Permissions.AndroidPermission[])e.Permissions.Clone();
        RequiredFeatures = (AndroidFeature[])e.RequiredFeatures.Clone();
        IOSPermissions = (TS_Permissions.IOSPermission[])e.IOSPermissions.Clone();
    }

    Button? UiButton => GetComponent<Button>();
    Image? BackgroundImage => BackgroundI?.GetComponent<Image>();
    Image? IconImage => IconI?.GetComponent<Image>();

    protected override void Start()
    {
        InitColor();
        CheckIfCompatible();
        CheckIfCompleted();
        // Comes before the showcase and unlock checks: once IsAvailable is false, their lock
        // leaves CurState at NotAvailable.
        CheckIfAvailable();
        CheckIfShowcase();
        CheckIfUnlocked();
        SetVisual();
    }

    protected override void OnDisable() => StopListeningIOS();

    protected override void OnDestroy()
    {
        StopListeningPages();
        // Tests the stored reference, since Current reads null once the button isn't alive, and
        // leaves a newer copy's entry alone.
        if (H.Current == this) Current = null;
    }

    // ---- states ----

    void SetState(ButtonState state) => CurState = IsAvailable ? state : ButtonState.NotAvailable;

    public void Lock() { SetState(ButtonState.Locked); NotSelectable(); }
    public void Unlock() { SetState(ButtonState.Normal); Selectable(); }
    /// <summary>
    /// An unavailable button stays visible, since SetState keeps it at NotAvailable.
    /// </summary>
    public void Hide() { SetState(ButtonState.Hidden); SetVisual(); }

    public void Show()
    {
        SetState(ButtonState.Normal);
        BackgroundI?.SetActive(true);
        IconI?.SetActive(true);
        UndoneI?.SetActive(true);
        // The state was just set to Normal, so the showcase lock has to be applied again.
        CheckIfShowcase();
        SetVisual();
    }

    public void NotAvailable()
    {
        IsAvailable = false;
        CurState = ButtonState.NotAvailable;
        NotSelectable();
    }

    public void Selectable() => SetSelectable(true);
    public void NotSelectable() => SetSelectable(false);

    /// <summary>
    /// CurState is untouched: a button in flight can be Normal and yet not selectable.
    /// </summary>
    void SetSelectable(bool on)
    {
        isSelectable = on;
        if (UiButton is { } b) b.Interactable = on;
        SetVisual();
    }

    public void CheckIfUnlocked()
    {
        if (S.IsPuzzleUnlocked(Id)) return;
        SetState(ButtonState.Locked);
        NotSelectable();
    }

    public void CheckIfCompleted()
    {
        // Raises the flag but never clears it; SetVisual calls this on each redraw, so a newly
        // saved completion shows up by itself.
        if (!S.IsPuzzleCompleted(Id)) return;
        isCompleted = true;
        if (UiButton is { } b) b.TargetGraphic = BackgroundImage;
    }

    public bool CheckIfShowcase()
    {
        if (Config.IsShowcase && !ForShowcase) Lock();
        return true;
    }

    public void InitColor()
    {
        if (Difficulty == 0) Difficulty = 1;
        var colors = Config.DifficultyColors;
        // Difficulty 1 takes the first colour. Values out of range use the nearest end: with three
        // colours, difficulty 5 gives index 4, clamped to 2. An empty table keeps the present
        // defColor.
        if (colors.Length > 0) defColor = colors[Math.Clamp(Difficulty - 1, 0, colors.Length - 1)];
    }

    public void InitForAnimation()
    {
        InitColor();
        UndoneI?.SetActive(true);
        Tint(BackgroundImage, defColor);
        Tint(IconImage, defColor);
    }

    /// <summary>
    /// The background's colour as now drawn, so a locked button gives the locked colour and not its
    /// difficulty colour.
    /// </summary>
    public Color GetColor() => BackgroundImage?.Color ?? defColor;

    public void ForceNotCompleted()
    {
        isCompleted = false;
        SetVisual();
    }

    static void Tint(Image? image, Color c)
    {
        // Keeps the image's own alpha: red at alpha 1 on an image at alpha 0.3 gives red at 0.3.
        if (image != null) image.Color = c with { A = image.Color.A };
    }

    /// <summary>Shows the current state (completion is re-read first).</summary>
    public void SetVisual()
    {
        CheckIfCompleted();
        // Starts with the parts on and the shadow off, so each case states its differences and
        // nothing is left from the former state.
        BackgroundI?.SetActive(true);
        IconI?.SetActive(true);
        UndoneI?.SetActive(true);
        SetShadow(false);
        switch (CurState)
        {
            case ButtonState.Normal:
                Tint(BackgroundImage, defColor); Tint(IconImage, defColor); SetShadow(true);
                break;
            case ButtonState.Locked:
                Tint(BackgroundImage, Config.LockedColor); Tint(IconImage, Config.LockedColor); SetShadow(true);
                break;
            case ButtonState.Hidden:
                BackgroundI?.SetActive(false); IconI?.SetActive(false); UndoneI?.SetActive(false);
                break;
            case ButtonState.NotAvailable:
                Tint(BackgroundImage, Config.NotAvailableColor); Tint(IconImage, Config.NotAvailableColor);
                break;
        }
        // Comes last to override the state's look: a completed level has no UndoneI and a white
        // icon, over a background in the state's colour.
        if (isCompleted)
        {
            UndoneI?.SetActive(false);
            Tint(IconImage, Color.White);
        }
    }

    // ---- device checks ----

    // Read through properties: the build constants would make the other build's branches dead code.
    static bool AndroidBuild => VTDevice.IsAndroidBuild;
    static bool IPhoneBuild => VTDevice.IsIPhoneBuild;

    static PlatformInfo Platform => GameEngine.Current.GetOrAdd<PlatformInfo>();

    public bool CheckIfCompatible()
    {
        if ((AndroidBuild && !AndroidCompatible) || (IPhoneBuild && !IOSCompatible))
        {
            Destroy(SceneObject);
            return false;
        }
        var model = (Platform.DeviceModel ?? "").ToLowerInvariant();
        // The model is lower-cased but the entries aren't, so they must be in lower case: abc-1
        // matches a model ABC-12, while ABC-1 doesn't.
        return !devicesNotCompatible.Any(piece => model.Contains(piece, StringComparison.Ordinal));
    }

    public bool CheckIfAvailable()
    {
        // A riddle that isn't built yet keeps its place in the grid, shown as not available.
        if (Resources.LoadTemplate("Puzzles/" + PuzzleName + "Puzzle") == null)
        {
            NotBuilt = true;
            NotAvailable();
            Log.Info(SceneObject.Name + " not built yet");
            return false;
        }
        // The sensor, SIM and feature checks below ask the device, so the editor passes without
        // them.
        if (VTDevice.IsEditor) return true;
        var plugin = TS_Plugin.Instance!;
        if ((RequireSimCard && !plugin.HasSimCard()) || (RequireGPS && !HasGps()))
            return Unavailable(" not available");
        if (!AndroidBuild) return true;
        var onAndroid = VTDevice.IsAndroid;
        if ((onAndroid && RequireMagneticSensor && !plugin.HasMagneticSensor())
            || (RequireGyroscope && !AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_SENSOR_GYROSCOPE))
            || (!IsCompatibleTablet && plugin.IsTablet()))
            return Unavailable(" not available");
        if (onAndroid && NotCompatibleAndroid7)
        {
            Log.Info(TAG + "NotCompatibleAndroid7: " + VTDevice.AndroidVersion);
            // 24 is the API level of Android 7.0; it and later versions are refused, while 23
            // passes.
            if (VTDevice.AndroidVersion >= 24) return Unavailable(" not available");
        }
        foreach (var feature in RequiredFeatures)
            if (!AndroidFeatureMethods.HasSystemFeature(feature)) return Unavailable(" not compatible with this device");
        return true;
    }

    // A GPS level needs a GPS receiver; the SIM card is a need of its own.
    static bool HasGps() => AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_LOCATION_GPS);

    /// <summary>
    /// Marks the button first and then destroys it; unlike a level not yet built, it leaves the
    /// grid. The false result lets a check return in one expression.
    /// </summary>
    bool Unavailable(string reason)
    {
        NotAvailable();
        Log.Info(SceneObject.Name + reason);
        Destroy(SceneObject);
        return false;
    }
}
