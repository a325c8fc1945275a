using System.Globalization;
using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>A wording of the phone's own screens in each language the phone speaks; French phones get the French.</summary>
public readonly record struct PhoneWord(string English, string French)
{
    /// <summary>In the language of the current engine's phone.</summary>
    public string Text => PhoneWords.French ? French : English;

    /// <summary>The wording with its blanks ({0}, ...) filled.</summary>
    public string Format(params object[] args) => string.Format(PhoneWords.Culture, Text, args);
}

/// <summary>
/// The words of the phone's own screens (permission prompts, share sheet, notifications, keyboard bar and the
/// service stand-ins' screens). The phone speaks its system language when it is French, English otherwise, as
/// the game's texts do.
/// </summary>
public static class PhoneWords
{
    public const string FrenchLanguage = "French";
    static readonly CultureInfo FrenchCulture = CultureInfo.GetCultureInfo("fr-FR");

    /// <summary>The current engine's phone speaks French.</summary>
    public static bool French => GameEngine.HasCurrent && GameEngine.Current.GetOrAdd<PlatformInfo>().SystemLanguage == FrenchLanguage;

    /// <summary>How the phone writes dates and numbers.</summary>
    public static CultureInfo Culture => French ? FrenchCulture : CultureInfo.InvariantCulture;

    // French puts a no-break space before "?", "!" and ":", so the mark never starts a line of its own.
    const string Nb = "\u00A0";

    // Permission prompts.
    public static readonly PhoneWord Deny = new("Deny", "Refuser"), Allow = new("Allow", "Autoriser");
    public static readonly PhoneWord AllowTo = new("Allow Tessarim to {0}?", "Autoriser Tessarim à {0}" + Nb + "?");
    public static readonly PhoneWord UseSomething = new("use {0}", "utiliser {0}");

    /// <summary>What a prompt says a permission lets the game do, by the permission's short name.</summary>
    public static readonly IReadOnlyDictionary<string, PhoneWord> Permissions = new Dictionary<string, PhoneWord>(StringComparer.Ordinal)
    {
        ["ACCESS_FINE_LOCATION"] = new("access this device's location", "accéder à la position de cet appareil"),
        ["ACCESS_COARSE_LOCATION"] = new("access this device's approximate location", "accéder à la position approximative de cet appareil"),
        ["CAMERA"] = new("take pictures and record video", "prendre des photos et enregistrer des vidéos"),
        ["RECORD_AUDIO"] = new("record audio", "enregistrer de l'audio"),
        ["READ_CONTACTS"] = new("access your contacts", "accéder à vos contacts"),
        ["WRITE_CONTACTS"] = new("access your contacts", "accéder à vos contacts"),
        ["READ_CALENDAR"] = new("access your calendar", "accéder à votre agenda"),
        ["WRITE_CALENDAR"] = new("access your calendar", "accéder à votre agenda"),
        ["POST_NOTIFICATIONS"] = new("send you notifications", "vous envoyer des notifications"),
        ["READ_PHONE_STATE"] = new("make and manage phone calls", "passer et gérer des appels téléphoniques"),
        ["WRITE_EXTERNAL_STORAGE"] = new("access photos and media on your device", "accéder aux photos et contenus multimédias de votre appareil"),
        ["READ_EXTERNAL_STORAGE"] = new("access photos and media on your device", "accéder aux photos et contenus multimédias de votre appareil"),
        ["WRITE_SETTINGS"] = new("modify system settings", "modifier les paramètres système"),
    };

    // Share sheet.
    public static readonly PhoneWord Share = new("Share", "Partager"), CopyText = new("Copy text", "Copier le texte"),
        SaveImage = new("Save image", "Enregistrer l'image");

    // Notifications: the banner's line, the list.
    public static readonly PhoneWord Now = new("now", "maintenant"), NoNotifications = new("No notifications", "Aucune notification"),
        ClearAll = new("Clear all", "Tout effacer");

    // The keyboard's bar.
    public static readonly PhoneWord Done = new("Done", "Terminé");

    // The service stand-ins' screens.
    public static readonly PhoneWord Close = new("Close", "Fermer"), Submit = new("Submit", "Envoyer");
    public static readonly PhoneWord Buy = new("Buy", "Acheter"), Cancel = new("Cancel", "Annuler"), Decline = new("Decline", "Refuser");
    public static readonly PhoneWord SandboxStore = new("Sandbox store", "Boutique de test"),
        SandboxLine = new("Sandbox: no money is charged", "Test" + Nb + ": aucun argent n'est débité");
    public static readonly PhoneWord Leaderboard = new("Leaderboard", "Classement"),
        ScoresHere = new("Scores on this device", "Les scores de cet appareil"),
        YourBest = new("Your best", "Votre record"), Rank = new("Rank #{0}", "Rang n°" + Nb + "{0}"), NoScoreYet = new("No score yet", "Pas encore de score"),
        TopScores = new("Top scores", "Meilleurs scores"), NoScoresYet = new("No scores yet", "Aucun score pour l'instant"),
        You = new("{0} (you)", "{0} (vous)");
    public static readonly PhoneWord Ad = new("Ad", "Pub"), AdTestMode = new("Ad · Test mode", "Pub · Mode test"), Skip = new("Skip", "Passer"),
        RewardedVideo = new("Rewarded video", "Vidéo récompensée"),
        RewardAtTheEnd = new("Your reward comes when the countdown ends", "Votre récompense arrive à la fin du compte à rebours"),
        NoRealAd = new("A stand-in: no real ad is shown", "Une doublure" + Nb + ": aucune vraie pub n'est montrée");
    public static readonly PhoneWord QuickSurvey = new("Quick survey", "Petit sondage"),
        AnswersStayHere = new("Your answers stay on this device", "Vos réponses restent sur cet appareil");
}
