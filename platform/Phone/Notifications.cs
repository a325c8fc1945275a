using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Phone;

/// <summary>A local notification on the phone's screen; <paramref name="At"/> is when it came due, phone time.</summary>
public sealed record NotificationBanner(string Id, string Title, string Body, string Sound, bool CameWhileClosed, DateTime? At = null);

/// <summary>
/// Local notifications: scheduled by an alarm after some seconds or at a calendar date, shown as banners when due
/// while the game runs. The schedule is kept in a file, so those that came due while the game was closed are
/// reported at the next start.
/// </summary>
public sealed class LocalNotifications
{
    readonly IPhonePresenter _presenter;
    readonly Func<DateTime> _now;
    readonly string? _file;
    readonly List<Scheduled> _pending;
    readonly List<NotificationBanner> _shown = [];

    /// <param name="now">The phone's local time.</param>
    /// <param name="file">Where the schedule is kept; null keeps it in memory.</param>
    public LocalNotifications(IPhonePresenter presenter, Func<DateTime> now, string? file)
    {
        _presenter = presenter;
        _now = now;
        _file = file;
        _pending = file is null ? [] : JsonFile.Load<List<Scheduled>>(file, "Phone") ?? [];
        var utc = NowUtc;
        Missed = _pending.Where(s => s.DueUtc <= utc).OrderBy(s => s.DueUtc)
            .Select(s => new NotificationBanner(s.Id, s.Title, s.Body, s.Sound, true, s.DueUtc.ToLocalTime())).ToList();
        if (Missed.Count > 0)
        {
            _pending.RemoveAll(s => s.DueUtc <= utc);
            Save();
        }
    }

    DateTime NowUtc => _now().ToUniversalTime();

    /// <summary>Notifications that came due while the game was closed, oldest first.</summary>
    public IReadOnlyList<NotificationBanner> Missed { get; }
    /// <summary>The delivered notifications, oldest first: the notification list, until opened or cleared.</summary>
    public IReadOnlyList<NotificationBanner> Shown => _shown;
    public int PendingCount => _pending.Count;

    /// <summary>A banner was shown (the game's received event).</summary>
    public event Action<NotificationBanner>? Received;
    /// <summary>The player tapped a banner.</summary>
    public event Action<NotificationBanner>? Tapped;

    /// <summary>Shows the missed ones as banners; call once, when the game's first frame runs.</summary>
    public void ShowMissed()
    {
        foreach (var b in Missed) Show(b);
    }

    public void ScheduleAfter(string id, string title, string body, string sound, int seconds) =>
        Add(id, title, body, sound, NowUtc.AddSeconds(Math.Max(0, seconds)));

    public void ScheduleAt(string id, string title, string body, string sound, DateTime localDate) =>
        Add(id, title, body, sound, DateTime.SpecifyKind(localDate, DateTimeKind.Local).ToUniversalTime());

    void Add(string id, string title, string body, string sound, DateTime dueUtc)
    {
        _pending.RemoveAll(s => s.Id == id);
        _pending.Add(new Scheduled(id ?? "", title ?? "", body ?? "", sound ?? "", dueUtc));
        Save();
    }

    /// <summary>Removes every pending notification.</summary>
    public void UnscheduleAll()
    {
        if (_pending.Count == 0) return;
        _pending.Clear();
        Save();
    }

    /// <summary>Takes every shown banner off the screen.</summary>
    public void CancelAll()
    {
        foreach (var b in _shown.ToList()) _presenter.HideBanner(b);
        _shown.Clear();
    }

    /// <summary>Clears one from the list without opening it.</summary>
    public void Dismiss(NotificationBanner banner)
    {
        if (_shown.Remove(banner)) _presenter.HideBanner(banner);
    }

    /// <summary>Opens one (from its banner or the list): it leaves the list and the game hears of the tap.</summary>
    public void Tap(NotificationBanner banner)
    {
        if (!_shown.Remove(banner)) return;
        _presenter.HideBanner(banner);
        Tapped?.Invoke(banner);
    }

    /// <summary>Fires the due ones, in due order.</summary>
    public void Step()
    {
        if (_pending.Count == 0) return;
        var utc = NowUtc;
        var due = _pending.Where(s => s.DueUtc <= utc).OrderBy(s => s.DueUtc).ToList();
        if (due.Count == 0) return;
        _pending.RemoveAll(due.Contains);
        Save();
        foreach (var s in due) Show(new NotificationBanner(s.Id, s.Title, s.Body, s.Sound, false, _now()));
    }

    void Show(NotificationBanner b)
    {
        _shown.Add(b);
        _presenter.ShowBanner(b);
        Received?.Invoke(b);
    }

    void Save()
    {
        if (_file is null) return;
        try { JsonFile.Save(_file, _pending); }
        catch (IOException e) { Log.Warning("[Phone] notification schedule not saved: " + e.Message); }
    }

    public sealed record Scheduled(string Id, string Title, string Body, string Sound, DateTime DueUtc);
}
