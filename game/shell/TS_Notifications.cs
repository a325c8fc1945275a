using System.Globalization;
using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Game;

/// <summary>One reminder, as built for the phone's local notifications.</summary>
public struct NotificationData
{
    public string title;
    public string subtitle;
    public string body;
    public string sound;
    public int id;
    public int badges;
    /// <summary>Seconds until the reminder in a normal build (only logged), or the test-mode delay.</summary>
    public int delay;
    public int day;
    public int month;
}

/// <summary>
/// The reminders that call the player back: daily, three-day, weekly and monthly, aimed at 18:30 local time
/// and rebuilt at each pause, on the phone's local notifications (an engine service).
/// </summary>
public class TS_Notifications : VT_Singleton<TS_Notifications>
{
    public const string TAG = "[TS_Notifications]: ";
    public const int TargetHour = 18, TargetMinute = 30;
    public const string SoundPuzzle = "notification_puzzle.wav", SoundHint = "notification_hint.wav";

    static TS_Config Config => Singleton.Instance!.Config;
    static LocalNotifications Local => GameEngine.Current.Require<LocalNotifications>();
    static string TF(bool b) => b ? "True" : "False";

    /// <summary>At the consent gate: listen to the local notifications and clear what an earlier run left.</summary>
    public void Init()
    {
        if (Config.isPremium) return;
        try
        {
            var local = Local;
            local.Received -= OnNotificationReceived;
            local.Received += OnNotificationReceived;
            local.Tapped -= OnNotificationClick;
            local.Tapped += OnNotificationClick;
            local.CancelAll();
            local.UnscheduleAll();
            InitPushService();
        }
        catch (Exception e)
        {
            Log.Error(TAG + e.Message);
        }
    }

    /// <summary>The desktop edition has no push service: only the stored consent is logged.</summary>
    public static void InitPushService()
    {
        Log.Info(TAG + "InitPushService GDPRAnalytics: " + TF(TS_Prefs.Instance!.GDPRAnalytics));
    }

    public void UserDidProvideConscent(bool v)
    {
        Log.Info(TAG + "pushState: no push service, consent " + TF(v));
    }

    /// <summary>Android reminders are cleared at start only (see <see cref="Init"/>), so this only logs.</summary>
    public void CancelAllNotifications()
    {
        Log.Info(TAG + "CancelAllNotifications");
    }

    public void ScheduleAllNotifications(bool daily)
    {
        Log.Info(TAG + "ScheduleAllNotifications " + TF(daily));
        if (Config.isPremium) return;
        try
        {
            CancelAllNotifications();
            if (Config.IsTestMode)
            {
                Log.Info(TAG + "ScheduleAllNotifications TEST MODE " + TF(daily));
                scheduleDailyNotification();
                schedule3DaysNotification();
            }
            else
            {
                if (Singleton.Instance!.allPuzzlesUnlocked) return;
                if (daily) scheduleDailyNotification();
                else schedule3DaysNotification();
            }
            scheduleWeeklyNotification();
            scheduleMonthlyNotification();
        }
        catch (Exception e)
        {
            Log.Error(TAG + e.Message);
        }
    }

    public void scheduleDailyNotification() => scheduleNotification(Reminder(1, 86400, 1, day: 1, month: 0));
    public void schedule3DaysNotification() => scheduleNotification(Reminder(3, 259200, 2, day: 3, month: 0));
    public void scheduleWeeklyNotification() => scheduleNotification(Reminder(7, 604800, 3, day: 7, month: 0));
    public void scheduleMonthlyNotification() => scheduleNotification(Reminder(30, 2592000, 4, day: 0, month: 1));

    static NotificationData Reminder(int id, int delay, int testDelay, int day, int month)
    {
        var n = new NotificationData
        {
            subtitle = "", id = id, badges = 1, day = day, month = month,
            delay = Config.IsTestMode ? testDelay : delay,
        };
        var prefs = TS_Prefs.Instance!;
        if (prefs.LastPuzzle.Length == 0)
        {
            n.sound = SoundPuzzle;
            var thinking = " " + Localization.GetEmoji("thinking");
            if (id == 1)
            {
                n.title = Localization.KeyValue("btn_more_puzzles");
                n.body = Localization.KeyValue("notification_free_message") + thinking;
            }
            else
            {
                n.title = Localization.KeyValue("notification_free_title");
                n.body = Localization.KeyValue("notification_week_message") + thinking;
            }
        }
        else
        {
            n.sound = SoundHint;
            n.title = Localization.KeyValue("ask_free_hint_message") + " " + Localization.GetEmoji("wink");
            n.body = id == 3 ? prefs.LastPuzzle2 : prefs.LastPuzzle;
        }
        return n;
    }

    /// <summary>Schedules one reminder on the phone's alarm, after whole seconds counted from now.</summary>
    public void scheduleNotification(NotificationData notification)
    {
        Log.Info(TAG + "scheduleNotification: " + notification.id + " " + notification.delay);
        var now = GameEngine.Current.Clock.Now;
        var target = TargetMoment(now, notification.day, notification.month);
        var seconds = Config.IsTestMode ? 5 * notification.delay : SecondsUntil(now, target);
        var sound = notification.sound.Contains("puzzle") ? "notification_puzzle" : "notification_hint";
        Log.Info("Schedule notification " + target.ToString(CultureInfo.InvariantCulture) + " "
                 + target.ToString("D", CultureInfo.InvariantCulture));
        Local.ScheduleAfter(notification.id.ToString(CultureInfo.InvariantCulture), notification.title ?? "",
            notification.body ?? "", sound, seconds);
    }

    /// <summary>18:30 on today's date plus the days and months (a missing day of the month gives its last day).</summary>
    public static DateTime TargetMoment(DateTime now, int day, int month) =>
        now.Date.AddDays(day).AddMonths(month).AddHours(TargetHour).AddMinutes(TargetMinute);

    /// <summary>Whole seconds of real time from now to the target, so a clock change on the way counts.</summary>
    public static int SecondsUntil(DateTime now, DateTime target) =>
        (int)Math.Max(0, Math.Floor((target.ToUniversalTime() - now.ToUniversalTime()).TotalSeconds));

    void OnNotificationReceived(NotificationBanner banner) =>
        Log.Info(TAG + "Notification was received while app is running");

    void OnNotificationClick(NotificationBanner banner) =>
        Log.Info(TAG + "User clicked on notification while app is running ");

    public void OnNotificationIdLoaded(int id) => Log.Info(TAG + "OnNotificationIdLoaded " + id);

    /// <summary>Takes the delivered reminders off the screen.</summary>
    public void RemoveAllDeliveredNotifications() => Local.CancelAll();
}
