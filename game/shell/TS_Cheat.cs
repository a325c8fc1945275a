using System.Globalization;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// Test codes typed into a level's code field. The code texts come from configuration; the first
/// code found in the typed text acts, and a number after a code is read safely.
/// </summary>
public class TS_Cheat : VT_Singleton<TS_Cheat>
{
    /// <summary>Reads the number that follows a code: the text with the code removed; null when it isn't a number.</summary>
    static int? Number(string text, string code)
    {
        var rest = text.Replace(code, "").Trim();
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    public void CheckCode(string code)
    {
        var s = Singleton.Instance;
        var prefs = TS_Prefs.Instance;
        if (s == null || prefs == null || code == null) return;
        var c = s.Config.TestCodes;
        var text = code.ToLowerInvariant();
        bool Has(string k) => k.Length > 0 && text.Contains(k);

        if (Has(c.Hearts))
        {
            // A bad or out-of-range number does nothing.
            if (Number(text, c.Hearts) is not { } n || n < 0 || n > 200) return;
            s.ShowPopup("CHEAT", n + " Hearts", "OK");
            var left = n;
            for (var id = 0; id < n && left > 0; id++)
            {
                if (!prefs.IsPuzzleCompleted(id)) prefs.CompletePuzzle(id);
                left--;
            }
        }
        else if (Has(c.ForceAds)) { s.forceAds = true; s.ShowPopup("TEST MODE", "FORCE ADS", "OK"); }
        else if (Has(c.ResetSocial))
        {
            prefs.FacebookShare = false; prefs.TwitterShare = false; prefs.InstagramShare = false;
            prefs.FacebookLike = false; prefs.TwitterFollow = false; prefs.InstagramFollow = false;
            s.ShowPopup("TEST MODE", "RESET SOCIAL", "OK");
        }
        else if (Has(c.TestMode)) { s.Config.IsTestMode = true; s.ShowPopup("TEST MODE", "FORCE TEST MODE", "OK"); }
        else if (Has(c.DebugMode)) { s.Config.IsDebugMode = true; s.ShowPopup("TEST MODE", "FORCE DEBUG MODE", "OK"); }
        else if (Has(c.ResetData))
        {
            TS_Prefs.Store.DeleteAll();
            TS_Prefs.Store.Save();
            s.ShowPopup("TEST MODE", "RESET DATA", "OK");
            GameEngine.Current.Scenes.LoadScene("Game");
        }
        else if (Has(c.ResetCloud))
        {
            s.ShowPopup("TEST MODE", "RESET CLOUD", "OK");
            TS_Cloud.Instance?.Reset();
        }
        else if (Has(c.LockPuzzle))
        {
            if (Number(text, c.LockPuzzle) is not { } id || id < 0 || id > 199) return;
            s.ShowPopup("TEST MODE", "LOCK PUZZLE " + text, "OK");
            prefs.UncompletePuzzle(id);
            prefs.DeletePuzzleKey(id);
        }
        else if (Has(c.AdTest)) { s.ShowPopup("TEST MODE", "AD TEST", "OK"); s.Config.IsAdTest = true; }
        else if (Has(c.OfferWall))
        {
            if (Number(text, c.OfferWall) is not { } v) return;
            s.ShowPopup("TEST MODE", "OFFERWALL " + text, "OK");
            s.Config.IsOfferWall = v == 1;
        }
    }
}
