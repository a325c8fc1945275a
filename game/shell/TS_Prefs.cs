/*
 * Turns puzzle ids and names into string keys and reads or writes the value under each. Puzzle
 * flags go through getBool and setBool and elapsed times through getInt and setInt, which all end
 * in Store. Store is looked up on the engine at each access, so a platform store has to be
 * registered before the first one, or values land in a memory store. Writes go to the local store
 * first, then to the cloud if its instance exists.
 */
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Game;

/// <summary>
/// The save store: one typed property per saved key over the preference store. Every string, int
/// and bool write is passed on to the cloud mirror; reads come from the local store only.
/// </summary>
public partial class TS_Prefs : VT_Singleton<TS_Prefs>
{
    public const string TAG = "[TS_Prefs]: ";
    public const string kCongrats = "Congrats";
    public const string kMaxVolume = "MaxVolume";
    public const string kTimeElapsed = "TimeElapsed";

    /// <summary>
    /// The puzzle id is appended directly to these prefixes, so puzzle 12 is saved as
    /// "PuzzleCompleted12". Changing a prefix leaves values already saved under the old key unread.
    /// </summary>
    public const string kPuzzleCompleted = "PuzzleCompleted";
    public const string kPuzzleUnlocked = "PuzzleUnlocked";
    public const string kHint1Unlocked = "Hint1Unlocked";
    public const string kHint2Unlocked = "Hint2Unlocked";
    public const string kTimeElapsedPrefix = "TimeElapsed_";

    bool congrats;
    float maxVolume;

    /// <summary>The engine's preference store (the desktop puts a file store there; tests a memory one).</summary>
    public static PreferenceStore Store
    {
        get
        {
            var e = GameEngine.Current;
            if (e.Get<PreferenceStore>() is { } s) return s;
            // Registered on the engine so that later accesses share it; a new store per call would
            // lose each write.
            var made = new MemoryPreferenceStore();
            e.Set<PreferenceStore>(made);
            return made;
        }
    }

    static TS_Config? Config => Singleton.Instance?.Config;

    public bool Congrats { get => congrats; set => congrats = value; }
    public float MaxVolume { get => maxVolume; set => maxVolume = value; }

    public void setString(string key, string value)
    {
        Store.SetString(key, value);
        TS_Cloud.Instance?.SetString(key, value);
    }

    public void setInt(string key, int value)
    {
        Store.SetInt(key, value);
        TS_Cloud.Instance?.SetInt(key, value);
    }

    public void setBool(string key, bool value)
    {
        // Held locally as 1 or 0, while the cloud is given the bool itself.
        Store.SetInt(key, value ? 1 : 0);
        TS_Cloud.Instance?.SetBool(key, value);
    }

    public string getString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public int getInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    /// <summary>
    /// HasKey separates a flag saved as false from one never saved, which yields the default. A
    /// stored number other than 1 reads as false.
    /// </summary>
    public bool getBool(string key, bool defaultValue) => Store.HasKey(key) ? Store.GetInt(key, 0) == 1 : defaultValue;
    public void setFloat(string key, float value) => Store.SetFloat(key, value);
    public float getFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    /// <summary>
    /// Culture-independent digits and sign keep a key identical under any system language.
    /// </summary>
    static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool IsPuzzleCompleted(int puzzleId) => getBool(kPuzzleCompleted + Id(puzzleId), false);
    public void CompletePuzzle(int puzzleId) => setBool(kPuzzleCompleted + Id(puzzleId), true);
    /// <summary>
    /// Writes false and mirrors it, so the key stays present, unlike with DeletePuzzleKey.
    /// </summary>
    public void UncompletePuzzle(int puzzleId) => setBool(kPuzzleCompleted + Id(puzzleId), false);
    /// <summary>Removes the local completion key only; the cloud store keeps its entry.</summary>
    public void DeletePuzzleKey(int puzzleId) => Store.DeleteKey(kPuzzleCompleted + Id(puzzleId));
    public bool IsPuzzleUnlocked(int puzzleId) => getBool(kPuzzleUnlocked + Id(puzzleId), false);
    public void UnlockPuzzle(int puzzleId) => setBool(kPuzzleUnlocked + Id(puzzleId), true);
    public bool IsHint1Unlocked(int puzzleId) => getBool(kHint1Unlocked + Id(puzzleId), false);
    public void UnlockHint1(int puzzleId) => setBool(kHint1Unlocked + Id(puzzleId), true);
    public bool IsHint2Unlocked(int puzzleId) => getBool(kHint2Unlocked + Id(puzzleId), false);
    public void UnlockHint2(int puzzleId) => setBool(kHint2Unlocked + Id(puzzleId), true);
    /// <summary>
    /// Keyed by name, not id; 0 also stands for a puzzle with no saved time.
    /// </summary>
    public int GetTimeElapsed(string puzzleName) => getInt(kTimeElapsedPrefix + puzzleName, 0);
    public void SetTimeElapsed(string puzzleName, int time) => setInt(kTimeElapsedPrefix + puzzleName, time);
}
