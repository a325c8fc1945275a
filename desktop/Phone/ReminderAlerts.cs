using System.Diagnostics;
using System.Text;
using Tessarim.Audio;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Phone;

namespace Tessarim.Desktop.Phone;

/// <summary>Shows a notification outside the game window.</summary>
public interface IDesktopNotifier
{
    void Notify(string title, string body);
}

/// <summary>
/// What a delivered notification does besides its banner: it rings its sound on the phone, and while the
/// window is minimised (the game in the background) it also goes to the desktop's notification service.
/// </summary>
public sealed class ReminderAlerts
{
    readonly GameEngine _engine;
    readonly EmulatedPhone _phone;
    readonly Dictionary<string, AudioVoice> _voices = new(StringComparer.Ordinal);

    public ReminderAlerts(GameEngine engine, EmulatedPhone phone, LocalNotifications notifications, IDesktopNotifier? desktop)
    {
        _engine = engine;
        _phone = phone;
        Desktop = desktop;
        notifications.Received += OnReceived;
    }

    public IDesktopNotifier? Desktop { get; }

    void OnReceived(NotificationBanner n)
    {
        Ring(n.Sound);
        if (!_phone.Lifecycle.Foreground) Desktop?.Notify(n.Title, n.Body);
    }

    void Ring(string sound)
    {
        if (sound.Length == 0 || sound.IndexOfAny(['/', '\\', '.']) >= 0) return;
        if (!_voices.TryGetValue(sound, out var voice))
        {
            if (_engine.Get<ResourceStore>() is not { } store) return;
            MediaResources.Register(store);
            if (store.Load<AudioClip>("Audio/" + sound) is not { } clip)
            {
                Log.Warning("[Phone] no notification sound \"" + sound + "\"");
                return;
            }
            _voices[sound] = voice = AudioSystem.For(_engine).Mixer.CreateVoice(clip);
        }
        voice.Stop();
        voice.Play();
    }
}

/// <summary>
/// The freedesktop notification service (org.freedesktop.Notifications on the session bus), reached through
/// the gdbus tool. Where no session bus or no tool is found, notifications are skipped quietly; a call that
/// fails (no service on the bus) is dropped the same way.
/// </summary>
public sealed class FreedesktopNotifier(string busAddress, string gdbus) : IDesktopNotifier
{
    public const int ShowMilliseconds = 8000;

    public string BusAddress { get; } = busAddress;

    /// <summary>The user's session bus and the tool, or null when either is missing.</summary>
    public static FreedesktopNotifier? FromEnvironment(Func<string, string?>? variable = null)
    {
        variable ??= Environment.GetEnvironmentVariable;
        var bus = variable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(bus) && variable("XDG_RUNTIME_DIR") is { Length: > 0 } run
            && File.Exists(Path.Combine(run, "bus")))
            bus = "unix:path=" + Path.Combine(run, "bus");
        var tool = FindTool("gdbus");
        return string.IsNullOrEmpty(bus) || tool is null ? null : new FreedesktopNotifier(bus, tool);
    }

    public static string? FindTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Notify(string title, string body)
    {
        // No shell: each argument goes to the tool as it is; texts are GVariant string literals.
        var psi = new ProcessStartInfo(gdbus) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "call", "--session", "--timeout", "5", "--dest", "org.freedesktop.Notifications",
                     "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                     Literal("Tessarim"), "0", Literal(""), Literal(title), Literal(body), "[]", "{}",
                     ShowMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        try
        {
            var p = Process.Start(psi);
            if (p is null) return;
            // Reaped off the main thread; what it says is not needed.
            _ = Task.Run(async () =>
            {
                using (p)
                {
                    await Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()).ConfigureAwait(false);
                    await p.WaitForExitAsync().ConfigureAwait(false);
                }
            });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException) { }
    }

    /// <summary>A GVariant text-format string literal.</summary>
    public static string Literal(string s)
    {
        var b = new StringBuilder("\"");
        foreach (var c in s ?? "")
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\t': b.Append("\\t"); break;
                case '\r': b.Append("\\r"); break;
                case < ' ': b.Append($"\\u{(int)c:x4}"); break;
                default: b.Append(c); break;
            }
        }
        return b.Append('"').ToString();
    }
}
