/*
 * Keeps the local save store and the host's cloud key-value store in step, in both directions.
 * Outgoing writes pass through the setters straight to the cloud store and need no start-up.
 * Incoming changes need Init, which fills the table of known keys and then subscribes to the
 * store's change event. Each event runs its keys one by one through changeData, which drops
 * unknown, removed and wrongly typed entries and writes the rest locally. One relaunch follows the
 * whole batch.
 */
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Game;

/// <summary>
/// Mirrors every save-store write into the cloud key-value store and, once initialised, merges
/// other machines' changes of the registered keys back, then restarts the working scene.
/// A false never clears a completion, unlock, tip or welcome-box key.
/// </summary>
public class TS_Cloud : VT_Singleton<TS_Cloud>
{
    public const string TAG = "[TS_Cloud]: ";
    public enum DataType { Int = 0, Bool = 1, String = 2 }

    /// <summary>
    /// The keys that may be merged and the type each is read as. Only incoming changes are checked
    /// against it; the setters don't consult it.
    /// </summary>
    public readonly Dictionary<string, DataType> syncDatas = new();
    /// <summary>
    /// Set at the end of Init, even on a host with no cloud store. It stops a second Init from
    /// subscribing the handler twice.
    /// </summary>
    public bool isCouldReady;

    /// <summary>
    /// Looked up afresh at each use and null on a host without a cloud store, so callers must allow
    /// for null.
    /// </summary>
    static ICloudStore? Store => GameEngine.Current.Get<ICloudStore>();

    public void SetString(string key, string s) => Store?.SetString(key, s);
    public void SetInt(string key, int integer) => Store?.SetInt(key, integer);
    public void SetBool(string key, bool b) => Store?.SetBool(key, b);

    /// <summary>
    /// Empties the cloud side only; the local saves are not touched here.
    /// </summary>
    public void Reset()
    {
        var store = Store;
        if (store == null) return;
        store.Reset();
        store.Synchronize();
    }

    /// <summary>
    /// Lookups compare whole keys exactly, so the trailing space in "NumAdsBox " and "NumPollsBox "
    /// is part of the key.
    /// </summary>
    static readonly (string Key, DataType Type)[] Head =
    {
        ("NumHints", DataType.Int), ("QRCode", DataType.Bool), ("FreeGift", DataType.Bool), ("FreeHint1", DataType.Bool),
        ("FreeHint2", DataType.Bool), ("FreeHint3", DataType.Bool), ("FirstLaunch", DataType.Bool), ("TutorialStep", DataType.Int),
        ("FirstHints", DataType.Bool), ("FreePuzzlesPack", DataType.Bool), ("NumAdsBox ", DataType.Int), ("NumPollsBox ", DataType.Int),
        ("Progression", DataType.Int), ("Congrats", DataType.Bool), ("DailyBoxDay", DataType.Int),
    };

    static readonly (string Key, DataType Type)[] Tail =
    {
        ("Cheater", DataType.Bool), ("FacebookLike", DataType.Bool), ("FacebookShare", DataType.Bool), ("TwitterShare", DataType.Bool),
        ("TwitterFollow", DataType.Bool), ("InstagramShare", DataType.Bool), ("InstagramFollow", DataType.Bool),
        ("NumDaysPlaying", DataType.Int), ("LastDayPlaying", DataType.Int), ("AttributionYoutube", DataType.Bool),
        ("AttributionRelease", DataType.Bool), ("AttributionInvitation", DataType.Bool),
    };

    public void Init()
    {
        var cfg = Singleton.Instance?.Config;
        var isCloud = cfg?.IsCloud ?? false;
        Log.Info(TAG + "Init " + (isCloud ? "True" : "False"));
        if (!isCloud || isCouldReady) return;
        foreach (var (k, t) in Head) syncDatas[k] = t;
        // Puzzle ids run from 0 to 199, the range the game state counts over, with four keys per
        // id: 800 entries in all.
        for (var id = 0; id < 200; id++)
        {
            syncDatas[TS_Prefs.kPuzzleCompleted + id] = DataType.Bool;
            syncDatas[TS_Prefs.kPuzzleUnlocked + id] = DataType.Bool;
            syncDatas[TS_Prefs.kHint1Unlocked + id] = DataType.Bool;
            syncDatas[TS_Prefs.kHint2Unlocked + id] = DataType.Bool;
        }
        foreach (var (k, t) in Tail) syncDatas[k] = t;
        if (Store is { } store)
        {
            // Subscribed before synchronising, and after the table is filled, so a change reported
            // by that first synchronisation is heard and its key is known.
            store.ExternalChange += OnStoreDidChangeExternallyNotification;
            store.Synchronize();
        }
        isCouldReady = true;
    }

    protected override void OnDestroy()
    {
        // Without this the store would go on holding and calling a destroyed object.
        if (Store is { } store) store.ExternalChange -= OnStoreDidChangeExternallyNotification;
        base.OnDestroy();
    }

    public void OnStoreDidChangeExternallyNotification(IReadOnlyList<string> changedKeys)
    {
        Log.Info(TAG + "OnStoreDidChangeExternallyNotification:" + "[" + string.Join(", ", changedKeys) + "]");
        foreach (var key in changedKeys)
        {
            Log.Info(TAG + "Cloud data with key:  " + key + " was changed");
            changeData(key);
        }
        Log.Info(TAG + "reset");
        // Runs once after the loop, even if no key was merged, so the scene reloads with the whole
        // batch in place. Relaunch also sets FirstLaunch to false, which overrides a true merged
        // just before.
        Singleton.Instance?.Relaunch();
    }

    public void changeData(string key)
    {
        Log.Info(TAG + "changeData: " + key);
        if (!syncDatas.TryGetValue(key, out var type))
        {
            Log.Error(TAG + key + "Not present in list");
            return;
        }
        Log.Info(TAG + "changeData: " + key);
        var store = Store;
        if (store == null) return;
        // A removed entry (another machine's reset) carries no value; reading it would write the default.
        if (!store.TryGetValue(key, out var incoming))
        {
            Log.Info(TAG + "changeData: " + key + " was removed; kept the local value");
            return;
        }
        // Nor does one that is not of the key's type: read as it, it would be 0, false or "".
        if (Unfit(incoming, type) is { } why)
        {
            store.SetAside(key, incoming, why);
            Log.Info(TAG + "changeData: " + key + " cannot be read as " + type + "; kept the local value");
            return;
        }
        var debug = Singleton.Instance?.Config?.IsDebugMode ?? false;
        var local = TS_Prefs.Store;
        switch (type)
        {
            case DataType.Int:
                {
                    var v = store.GetInt(key);
                    if (debug) Log.Info(TAG + "changedData.IntValue: " + key + "->" + v);
                    // The incoming number replaces the local one whether it is higher or lower:
                    // local 5 and incoming 3 leave 3.
                    local.SetInt(key, v);
                    break;
                }
            case DataType.String:
                {
                    var v = store.GetString(key);
                    if (debug) Log.Info(TAG + "changedData.StringValue: " + key + "->" + v);
                    local.SetString(key, v);
                    break;
                }
            case DataType.Bool:
                {
                    var v = store.GetBool(key);
                    if (debug) Log.Info(TAG + "changedData.BoolValue: " + key + "->" + (v ? "True" : "False"));
                    // Receiving the pack also ends the tutorial and marks the welcome box as
                    // opened, the same values PlayedLastVersion sets.
                    if (key.Contains("FreePuzzlesPack") && v && TS_Prefs.Instance is { } prefs)
                    {
                        prefs.TutorialStep = -1;
                        prefs.WelcomeBoxOpened = true;
                    }
                    // Matched by substring because the per-puzzle keys end in an id.
                    var guarded = key.Contains("FreePuzzlesPack") || key.Contains("PuzzleCompleted") || key.Contains("PuzzleUnlocked")
                                  || key.Contains("Hint1Unlocked") || key.Contains("Hint2Unlocked");
                    // Booleans are saved locally as 1 or 0. With a local 1, an incoming false
                    // leaves a guarded key at 1 but turns "Cheater" to 0; an incoming true is
                    // written for either.
                    if (v || !guarded) local.SetInt(key, v ? 1 : 0);
                    else if (debug) Log.Info(TAG + "Don't change these data " + key + "->" + "False");
                    break;
                }
        }
    }

    /// <summary>Why a stored value cannot be merged as the key's type, or null. Every machine writes a key with its own type.</summary>
    static string? Unfit(CloudValue v, DataType type)
    {
        // Malformed values are caught before the types are compared. A well-formed text under
        // "NumHints" gives "holds text, where a number belongs"; null means the value can be
        // merged.
        if (!v.IsWellFormed) return v.Type == CloudValueType.Int ? "not a whole number an int can hold" : "not a boolean";
        var expected = type switch { DataType.Int => CloudValueType.Int, DataType.Bool => CloudValueType.Bool, _ => CloudValueType.String };
        return v.Type == expected ? null : $"holds {Kind(v.Type)}, where {Kind(type)} belongs";
    }

    static string Kind(CloudValueType t) => t switch { CloudValueType.Int => "a number", CloudValueType.Bool => "a boolean", _ => "text" };
    static string Kind(DataType t) => t switch { DataType.Int => "a number", DataType.Bool => "a boolean", _ => "text" };

    public void SaveAllDatas() { }
    public void LoadAllDatas() { }
    public void saveAllDatasWithDelay() => Log.Info(TAG + "saveAllDatasWithDelay " + (isCouldReady ? "True" : "False"));
}
