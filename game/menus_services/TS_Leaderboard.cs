using Tessarim.Engine;
using Tessarim.Services;

namespace Tessarim.Game;

/// <summary>Sign-in to the platform game service and the one leaderboard: the number of hearts.</summary>
public class TS_Leaderboard : VT_Singleton<TS_Leaderboard>
{
    public const string TAG = "[TS_Leaderboard]: ";

    public bool isConnected;

    /// <summary>The leaderboard's id in the game service, from the configuration.</summary>
    public static string LEADERBOARD_ID => Singleton.Instance?.Config.Keys.LeaderboardId ?? "";

    static TS_Config? Config => Singleton.Instance?.Config;

    /// <summary>Signs in at start on every phone, as a phone's own game service does.</summary>
    public void Init()
    {
        try { Connect(); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Error(TAG + "Init: " + e.Message);
        }
    }

    public void Connect()
    {
        if (isConnected || ((Config?.IsPress ?? false) && VTDevice.IsIPhone)) return;
        EngagementServices.GameService.Authenticate((ok, error) =>
        {
            if (ok) Log.Info(TAG + "Player is signed");
            else Log.Info(TAG + "Sing in failed: " + error);
            isConnected = ok;
            // Hearts won before the sign-in count too: the board keeps the best, so the current count is enough.
            if (ok && Singleton.Instance is { } game && game.GetNumHearts() is > 0 and var hearts) SubmitScore(hearts);
        });
    }

    public void SubmitScore(int score)
    {
        if (!isConnected) return;
        EngagementServices.GameService.ReportScore(LEADERBOARD_ID, score, 0, (ok, error) =>
            Log.Info(TAG + (ok ? "Score submitted successfully" : "Failed to submit score: " + error)));
    }

    public void ShowLeaberboard()
    {
        if (!isConnected)
        {
            Log.Info(TAG + "ShowLeaberboard but not connected");
            Connect();
            return;
        }
        Log.Info(TAG + "ShowLeaberboard");
        EngagementServices.GameService.ShowLeaderboardUI(LEADERBOARD_ID, (ok, error) =>
            Log.Info(TAG + (ok ? "User closed Leaderboards native view" : "Failed to start Leaderboards native view: " + error)));
    }
}
