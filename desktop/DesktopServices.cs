using System.Globalization;
using System.Reflection;
using Tessarim.Desktop.Phone;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Storage;

namespace Tessarim.Desktop;

/// <summary>A folder the game keeps its data in could not be made or written; the message names it.</summary>
public sealed class DataFolderException(string message) : IOException(message);

/// <summary>What the desktop services are built from; tests pass their own folders and facilities.</summary>
public sealed class DesktopSetup
{
    /// <summary>The user's data folder (preferences, the phone's own files).</summary>
    public required string DataFolder { get; init; }
    /// <summary>The cloud mirror's folder as configured (see <see cref="DesktopServices.CloudFolderOf"/>).</summary>
    public string? CloudFolder { get; init; }
    /// <summary>Where shared images and screenshots go (a "Tessarim" album inside).</summary>
    public string? PicturesFolder { get; init; }
    /// <summary>Builds the phone in its folder; the desktop passes <see cref="DesktopPhone.Create"/>.</summary>
    public Func<string, MainThreadQueue, EmulatedPhone> MakePhone { get; init; } =
        (folder, queue) => new EmulatedPhone(folder, new MemoryClipboard(), new SystemClock(), queue);
    /// <summary>Opens web addresses outside the game (the browser).</summary>
    public Func<string, bool> OpenExternal { get; init; } = _ => false;
    public CultureInfo Culture { get; init; } = CultureInfo.CurrentUICulture;
    /// <summary>Where reminders go while the window is minimised; null: nowhere outside the game.</summary>
    public IDesktopNotifier? DesktopNotifier { get; init; }
}

/// <summary>
/// The desktop's engine services: preferences and the cloud mirror in the user's data folder, the emulated
/// phone as the device bridge with its screens (dialogs, prompts, banners, share sheet), the URL opener, the
/// clipboard and the machine's identity. <see cref="Tick"/> runs once a frame from the loop.
/// </summary>
public sealed class DesktopServices : IDisposable
{
    public const string Org = "tessarim", App = "tessarim";
    /// <summary>The loop saves changed preferences this often, besides at pause and quit.</summary>
    public const float SaveIntervalSeconds = 5f;

    float _sinceSave;
    bool _shownMissed, _disposed;

    DesktopServices(GameEngine engine, DesktopSetup setup)
    {
        Engine = engine;
        // Every folder is made and tried before anything is kept in one, so a fault stops the start cleanly.
        DataFolder = UsableFolder(setup.DataFolder);
        var cloudFolder = UsableFolder(CloudFolderOf(setup.CloudFolder, DataFolder));
        var phoneFolder = UsableFolder(Path.Combine(DataFolder, "phone"));
        var servicesFolder = UsableFolder(Path.Combine(DataFolder, "services"));

        Preferences = new FilePreferenceStore(DataFolder);
        engine.Set<PreferenceStore>(Preferences);

        Cloud = new FolderCloudStore(cloudFolder, engine.MainThread);
        engine.Set<ICloudStore>(Cloud);

        Phone = setup.MakePhone(phoneFolder, engine.MainThread);
        engine.Set<IDeviceBridge>(Phone);
        engine.Set(Phone);
        engine.Set(Phone.Clipboard);
        PhoneWiring.Connect(engine, Phone);

        Urls = new UrlOpener(setup.OpenExternal, Phone.DeliverLink);
        engine.Set(Urls);
        engine.Set<Tessarim.Game.IUrlOpener>(new GameUrlOpener(Urls));

        Screen = new PhoneScreen(Phone);
        Dialogs = new NativeDialogs(Screen);
        Permissions = new PermissionPrompts(Screen, Path.Combine(phoneFolder, "permissions.json"));
        Notifications = new LocalNotifications(Screen, () => Phone.Now, Path.Combine(phoneFolder, "notifications.json"));
        Alerts = new ReminderAlerts(engine, Phone, Notifications, setup.DesktopNotifier);
        var pictures = setup.PicturesFolder ?? Path.Combine(DataFolder, "Pictures");
        Share = new ShareSheet(Screen, Phone.Clipboard, Urls, pictures, () => Phone.Now);
        PicturesFolder = pictures;
        Screen.Attach(Dialogs, Permissions, Notifications, Share);
        engine.Set(Dialogs);
        engine.Set(Permissions);
        engine.Set(Notifications);
        engine.Set(Share);
        engine.Set(new PhoneGallery(pictures));
        engine.Set(Screen);

        Panel = new DevicePanel(Phone);
        engine.Set(Panel);
        // The phone's microphone hears the computer's and the panel's breath.
        if (engine.Get<Tessarim.Audio.IMicrophone>() is { } mic and not Tessarim.Audio.BreathMicrophone)
        {
            Panel.Breath = new Tessarim.Audio.BreathMicrophone(mic);
            engine.Set<Tessarim.Audio.IMicrophone>(Panel.Breath);
        }

        var info = engine.GetOrAdd<PlatformInfo>();
        info.DeviceModel = Phone.State.DeviceModel;
        info.DeviceName = Phone.State.DeviceName;
        // A phone renamed from the panel is known by its new name at once.
        Phone.State.Changed += p => { if (p == nameof(PhoneState.DeviceName)) info.DeviceName = Phone.State.DeviceName; };
        info.SystemLanguage = PlatformInfo.LanguageName(setup.Culture);
        info.AppVersion = AppVersion();

        // The stand-ins pick their screens up when they are made, so the screens come first.
        Screen.Services = Tessarim.Services.Screens.ServiceScreens.Install(engine);
        Tessarim.Game.EngagementServices.InstallDefaults(engine, servicesFolder);

        // The phone's sensors and walk advance once a logic frame, before the game's update reads them.
        engine.FixedStep += () => Tick(GameEngine.FixedDeltaTime);
    }

    public static DesktopServices Install(GameEngine engine, DesktopSetup setup) => new(engine, setup);

    public GameEngine Engine { get; }
    public string DataFolder { get; }
    public string PicturesFolder { get; }
    public FilePreferenceStore Preferences { get; }
    public FolderCloudStore Cloud { get; }
    public EmulatedPhone Phone { get; }
    public UrlOpener Urls { get; }
    public PhoneScreen Screen { get; }
    public NativeDialogs Dialogs { get; }
    public PermissionPrompts Permissions { get; }
    public LocalNotifications Notifications { get; }
    public ReminderAlerts Alerts { get; }
    public ShareSheet Share { get; }
    public DevicePanel Panel { get; }

    /// <summary>The folder, made if need be, once a file could be written in it; otherwise a <see cref="DataFolderException"/> naming it.</summary>
    static string UsableFolder(string folder)
    {
        // Said plainly: the system's own words for it ("already exists") name the wrong thing.
        if (File.Exists(folder)) throw new DataFolderException($"the data folder \"{folder}\" cannot be made: a file is in its place");
        try
        {
            Directory.CreateDirectory(folder);
            var probe = AtomicFile.TempPathFor(Path.Combine(folder, ".write-check"));
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder \"{folder}\" cannot be made or written: {e.Message}");
        }
    }

    /// <summary>SDL's per-user data folder for our org and app, or a folder under the home folder without it.</summary>
    public static string PrefFolder()
    {
        try
        {
            if (SDL.SDL3.SDL_GetPrefPath(Org, App) is { Length: > 0 } path) return path;
        }
        catch (DllNotFoundException) { }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(home, Org, App);
    }

    /// <summary>
    /// The cloud mirror's folder from the configured text: empty means beside the preference file, a
    /// leading "~" the home folder, and a relative path lies under the data folder.
    /// </summary>
    public static string CloudFolderOf(string? configured, string dataFolder)
    {
        var text = configured?.Trim();
        if (string.IsNullOrEmpty(text)) return FolderCloudStore.DefaultFolder(dataFolder);
        if (text == "~" || text.StartsWith("~/", StringComparison.Ordinal))
            text = Path.Join(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), text[1..].TrimStart('/'));
        return Path.GetFullPath(text, Path.GetFullPath(dataFolder));
    }

    internal static string AppVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopServices).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (v is { Length: > 0 }) return v.Split('+')[0];
        return asm.GetName().Version is { } n ? $"{n.Major}.{n.Minor}.{n.Build}" : "1.0.0";
    }

    /// <summary>One logic frame: the phone, due notifications, and a save of changed preferences every few seconds.</summary>
    public void Tick(float dt)
    {
        if (!_shownMissed) { _shownMissed = true; Notifications.ShowMissed(); }
        Phone.Step(dt);
        Panel.Breath?.Step(dt);
        Notifications.Step();
        Screen.Step(dt);
        _sinceSave += dt;
        if (_sinceSave >= SaveIntervalSeconds)
        {
            _sinceSave = 0;
            SavePreferences();
        }
    }

    /// <summary>The game's changed preferences, and the phone's lasting settings (what it keeps when switched off).</summary>
    public void SavePreferences()
    {
        try { Preferences.SaveIfDirty(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Prefs] could not save: " + e.Message);
        }
        try { Phone.State.SaveSettings(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Phone] could not save its settings: " + e.Message);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SavePreferences();
        Cloud.Dispose();
    }

    /// <summary>The game's URL opener, over the phone's (web pages to the browser, own links back in).</summary>
    sealed class GameUrlOpener(UrlOpener urls) : Tessarim.Game.IUrlOpener
    {
        public void Open(string url) => urls.Open(url);
    }
}
