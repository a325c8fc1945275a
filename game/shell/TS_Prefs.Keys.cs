// The typed properties of the save store, one per stored key.
namespace Tessarim.Game;

public partial class TS_Prefs
{
    /// <summary>
    /// These strings are the names that values are saved under. A constant may be renamed freely,
    /// but changing its text makes the property look under a new key, so players with an existing
    /// save would fall back to the default. Being constants, they are also compiled into other
    /// assemblies that use them, which need a rebuild after a change.
    /// </summary>
    public const string kNumKeys = "NumKeys";
    public const string kNumHints = "NumHints";
    public const string kProgression = "Progression";
    /// <summary>
    /// The saved name differs from the property: WelcomeBoxOpened is stored as "FreePuzzlesPack",
    /// so search for that text when looking through a save.
    /// </summary>
    public const string kWelcomeBoxOpened = "FreePuzzlesPack";
    /// <summary>
    /// The space at the end is part of the key, here and in the next one. Trimming it would point
    /// the property at a different key and lose the saved count.
    /// </summary>
    public const string kNumAdsBox = "NumAdsBox ";
    public const string kNumPollsBox = "NumPollsBox ";
    public const string kDailyBoxDay = "DailyBoxDay";
    public const string kTutorialStep = "TutorialStep";
    public const string kFirstLaunch = "FirstLaunch";
    public const string kFirstHints = "FirstHints";
    public const string kFreeHint1 = "FreeHint1";
    public const string kFreeHint2 = "FreeHint2";
    public const string kFreeHint3 = "FreeHint3";
    public const string kNumDaysPlaying = "NumDaysPlaying";
    public const string kLastDayPlaying = "LastDayPlaying";
    public const string kQRCode = "QRCode";
    /// <summary>
    /// Saved as "Cheater", without the "Is" of the property.
    /// </summary>
    public const string kIsCheater = "Cheater";
    public const string kFreeGift = "FreeGift";
    public const string kFacebookShare = "FacebookShare";
    public const string kFacebookLike = "FacebookLike";
    public const string kTwitterShare = "TwitterShare";
    public const string kTwitterFollow = "TwitterFollow";
    public const string kInstagramShare = "InstagramShare";
    public const string kInstagramFollow = "InstagramFollow";
    public const string kAttributionYoutube = "AttributionYoutube";
    public const string kAttributionRelease = "AttributionRelease";
    public const string kAttributionInvitation = "AttributionInvitation";
    public const string kGDPRPopup = "GDPRPopup";
    public const string kGDPRAnalytics = "GDPRAnalytics";
    public const string kGDPRAds = "GDPRAds";
    public const string kNumPermissions = "NumPermissions";
    public const string kPermissionsAsked = "PermissionsAsked";
    public const string kLastPuzzle = "LastPuzzle";
    /// <summary>
    /// A separate value, not a newer form of LastPuzzle: writing one leaves the other alone. The
    /// same holds for the SavedGamesLoaded and PermissionsAsked pairs.
    /// </summary>
    public const string kLastPuzzle2 = "LastPuzzle2";
    public const string kEmail = "Email";
    public const string kVersion = "Version";
    public const string kVersionRated = "VersionRated";
    public const string kPuzzleList = "PuzzleList";
    public const string kBrowserPuzzleState = "BrowserPuzzleState";
    public const string kEmojiPuzzleState = "EmojiPuzzleState";
    public const string kTimePuzzleState = "TimePuzzleState";
    public const string kOffPuzzleState = "OffPuzzleState";
    public const string kOffPuzzleEvents = "OffPuzzleEvents";
    public const string kSurvey = "Survey";
    public const string kSavedGamesLoaded = "SavedGamesLoaded";
    public const string kSavedGamesLoaded2 = "SavedGamesLoaded2";
    public const string kPermissionsAsked1 = "PermissionsAsked1";
    public const string kCreditsPuzzleState = "CreditsPuzzleState";

    /// <summary>
    /// The default comes from Config, or is 0 while there is no Config, and is worked out at each
    /// read. With a default of 3 and nothing saved, NumKeys += 1 reads 3 and writes 4. No limit is
    /// applied, so a caller that spends keys must check for itself that the number stays at 0 or
    /// above.
    /// </summary>
    public int NumKeys { get => getInt(kNumKeys, Config?.NumKeysDefault ?? 0); set => setInt(kNumKeys, value); }
    public int NumHints { get => getInt(kNumHints, Config?.NumHintsDefault ?? 0); set => setInt(kNumHints, value); }
    /// <summary>
    /// The setter takes lower values as well; a caller that wants progress only to grow must
    /// compare before it writes.
    /// </summary>
    public int Progression { get => getInt(kProgression, 0); set => setInt(kProgression, value); }
    public bool WelcomeBoxOpened
    {
        get => getBool(kWelcomeBoxOpened, false);
        // Logged before it is stored, so the log shows the attempt even if the write fails.
        // Reading logs nothing.
        set { Tessarim.Engine.Log.Info(TAG + "WelcomeBoxOpened " + (value ? "True" : "False")); setBool(kWelcomeBoxOpened, value); }
    }
    public int NumAdsBox { get => getInt(kNumAdsBox, 0); set => setInt(kNumAdsBox, value); }
    public int NumPollsBox { get => getInt(kNumPollsBox, 0); set => setInt(kNumPollsBox, value); }
    /// <summary>
    /// Holds whatever day number the caller chose; nothing here reads the clock. Code that writes
    /// and code that compares must count days the same way.
    /// </summary>
    public int DailyBoxDay { get => getInt(kDailyBoxDay, 0); set => setInt(kDailyBoxDay, value); }
    public int TutorialStep
    {
        // A save without this key starts at step 1, not 0. Each read writes a log line, so keep
        // the value in a local variable rather than reading it in a loop.
        get { var v = getInt(kTutorialStep, 1); Tessarim.Engine.Log.Info(TAG + " getTutorialStep " + v); return v; }
        set { Tessarim.Engine.Log.Info(TAG + " setTutorialStep " + value); setInt(kTutorialStep, value); }
    }
    /// <summary>
    /// True until a caller stores false; reading doesn't clear it. FirstHints works the same way,
    /// and most other flags here start as false instead.
    /// </summary>
    public bool FirstLaunch { get => getBool(kFirstLaunch, true); set => setBool(kFirstLaunch, value); }
    public bool FirstHints { get => getBool(kFirstHints, true); set => setBool(kFirstHints, value); }
    /// <summary>
    /// The three hints are kept apart: setting one neither sets nor requires the others.
    /// </summary>
    public bool FreeHint1 { get => getBool(kFreeHint1, false); set => setBool(kFreeHint1, value); }
    public bool FreeHint2 { get => getBool(kFreeHint2, false); set => setBool(kFreeHint2, value); }
    public bool FreeHint3 { get => getBool(kFreeHint3, false); set => setBool(kFreeHint3, value); }
    public int NumDaysPlaying { get => getInt(kNumDaysPlaying, 0); set => setInt(kNumDaysPlaying, value); }
    /// <summary>
    /// Not tied to NumDaysPlaying. Code that counts a new day must write both, or the same day
    /// could be counted again.
    /// </summary>
    public int LastDayPlaying { get => getInt(kLastDayPlaying, 0); set => setInt(kLastDayPlaying, value); }
    public bool QRCode { get => getBool(kQRCode, false); set => setBool(kQRCode, value); }
    public bool IsCheater { get => getBool(kIsCheater, false); set => setBool(kIsCheater, value); }
    public bool FreeGift { get => getBool(kFreeGift, false); set => setBool(kFreeGift, value); }
    /// <summary>
    /// This and the social flags below can be set back to false; nothing here makes them permanent.
    /// </summary>
    public bool FacebookShare { get => getBool(kFacebookShare, false); set => setBool(kFacebookShare, value); }
    public bool FacebookLike { get => getBool(kFacebookLike, false); set => setBool(kFacebookLike, value); }
    public bool TwitterShare { get => getBool(kTwitterShare, false); set => setBool(kTwitterShare, value); }
    public bool TwitterFollow { get => getBool(kTwitterFollow, false); set => setBool(kTwitterFollow, value); }
    public bool InstagramShare { get => getBool(kInstagramShare, false); set => setBool(kInstagramShare, value); }
    public bool InstagramFollow { get => getBool(kInstagramFollow, false); set => setBool(kInstagramFollow, value); }
    public bool AttributionYoutube { get => getBool(kAttributionYoutube, false); set => setBool(kAttributionYoutube, value); }
    public bool AttributionRelease { get => getBool(kAttributionRelease, false); set => setBool(kAttributionRelease, value); }
    public bool AttributionInvitation { get => getBool(kAttributionInvitation, false); set => setBool(kAttributionInvitation, value); }
    public bool GDPRPopup { get => getBool(kGDPRPopup, false); set => setBool(kGDPRPopup, value); }
    /// <summary>
    /// This and GDPRAds read true when nothing is saved, so true alone doesn't show that the player
    /// made a choice. GDPRPopup is a separate flag that starts as false, and setting it changes
    /// neither of them.
    /// </summary>
    public bool GDPRAnalytics { get => getBool(kGDPRAnalytics, true); set => setBool(kGDPRAnalytics, value); }
    public bool GDPRAds { get => getBool(kGDPRAds, true); set => setBool(kGDPRAds, value); }
    public int NumPermissions { get => getInt(kNumPermissions, 0); set => setInt(kNumPermissions, value); }
    public bool PermissionsAsked { get => getBool(kPermissionsAsked, false); set => setBool(kPermissionsAsked, value); }
    /// <summary>
    /// The text properties fall back to a string, not null, when nothing is saved, so a null test
    /// can't tell whether a value exists.
    /// </summary>
    public string LastPuzzle { get => getString(kLastPuzzle, ""); set => setString(kLastPuzzle, value); }
    public string LastPuzzle2 { get => getString(kLastPuzzle2, ""); set => setString(kLastPuzzle2, value); }
    public string Email { get => getString(kEmail, ""); set => setString(kEmail, value); }
    public string Version { get => getString(kVersion, ""); set => setString(kVersion, value); }
    public string VersionRated { get => getString(kVersionRated, ""); set => setString(kVersionRated, value); }
    public string PuzzleList { get => getString(kPuzzleList, ""); set => setString(kPuzzleList, value); }
    /// <summary>
    /// The puzzle states start at 0 and are stored as plain numbers without a range check. Their
    /// meaning lies with the code that uses them, so renumbering states there would change how
    /// existing saves are read.
    /// </summary>
    public int BrowserPuzzleState { get => getInt(kBrowserPuzzleState, 0); set => setInt(kBrowserPuzzleState, value); }
    public int EmojiPuzzleState { get => getInt(kEmojiPuzzleState, 0); set => setInt(kEmojiPuzzleState, value); }
    public int TimePuzzleState { get => getInt(kTimePuzzleState, 0); set => setInt(kTimePuzzleState, value); }
    public int OffPuzzleState { get => getInt(kOffPuzzleState, 0); set => setInt(kOffPuzzleState, value); }
    /// <summary>
    /// Stored apart from OffPuzzleState, so resetting that puzzle means writing both.
    /// </summary>
    public string OffPuzzleEvents { get => getString(kOffPuzzleEvents, ""); set => setString(kOffPuzzleEvents, value); }
    public bool Survey { get => getBool(kSurvey, false); set => setBool(kSurvey, value); }
    public bool SavedGamesLoaded { get => getBool(kSavedGamesLoaded, false); set => setBool(kSavedGamesLoaded, value); }
    public bool SavedGamesLoaded2 { get => getBool(kSavedGamesLoaded2, false); set => setBool(kSavedGamesLoaded2, value); }
    public bool PermissionsAsked1 { get => getBool(kPermissionsAsked1, false); set => setBool(kPermissionsAsked1, value); }
    /// <summary>
    /// Belongs with the puzzle states above and follows the same rules.
    /// </summary>
    public int CreditsPuzzleState { get => getInt(kCreditsPuzzleState, 0); set => setInt(kCreditsPuzzleState, value); }
}
