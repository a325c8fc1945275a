using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// The game's configuration, read from "Config/TS_Config.json" and, for a build variant, the
/// overlay "Config/TS_Config.NAME.json" whose fields replace the base ones. Run-time changes
/// (test codes, the downloaded promo image) last until the application ends.
/// </summary>
public class TS_Config : Component
{
    public struct ProgressBox
    {
        public int NumHearts;
        public int NumPuzzles;
        public ProgressBox(int hearts, int puzzles) { NumHearts = hearts; NumPuzzles = puzzles; }
    }

    /// <summary>The texts testers type into a level's code field; kept out of the code.</summary>
    public sealed class TestCodeTexts
    {
        public string Hearts = "";
        public string ForceAds = "";
        public string ResetSocial = "";
        public string TestMode = "";
        public string DebugMode = "";
        public string ResetData = "";
        public string ResetCloud = "";
        public string LockPuzzle = "";
        public string AdTest = "";
        public string OfferWall = "";
    }

    /// <summary>Keys of the online services; kept in configuration, never built in.</summary>
    public sealed class ServiceKeys
    {
        public string AttributionAppToken = "";
        public long AttributionSecretId;
        public long[] AttributionSecretInfo = Array.Empty<long>();
        public string SurveyApiKey = "";
        public string VideoGameIdAndroid = "";
        public string VideoGameIdIOS = "";
        public string PushAppId = "";
        public string PushProjectNumber = "";
        public string LeaderboardId = "";
        public string SocialAppId = "";
    }

    public Color[] DifficultyColors = Array.Empty<Color>();
    public Color LockedColor;
    public Color NotAvailableColor;
    public Color NotificationColor;
    public bool isPremium;
    public bool ResetDatas;
    public bool IsSandbox;
    public bool IsBetaTest;
    public bool IsPress;
    public bool IsTestMode;
    public bool IsAdTest;
    public bool IsDebugMode;
    public bool IsShowcase;
    public bool IsMuted;
    public bool ForceNotPurchased;
    public bool IsRandomPuzzles;
    public bool HasTutorial;
    public bool IsCloud;
    public bool ActivePollBox;
    public bool IsOfferWall;
    public float CameraSize = 10.6f;
    public string[] Hashtags = Array.Empty<string>();
    public int NumKeysDefault;
    public int NumHintsDefault;
    public int NumPuzzlesAtStart;
    public int NumPuzzlesInWelcomeBox;
    public int NumPuzzlesInFreeBoxes;
    public int NumDailyBoxesDefault;
    public int NumDailyPollsDefault;
    public int NumHintsOnShare;
    public int NumHintsWhenFriendInstall;
    public int NumDaysFeeeHints1, NumDaysFeeeHints2, NumDaysFreeHints3;
    public string GooglePlayUrl = "";
    /// <summary>Sprite resource path of the built-in promo image for shares.</summary>
    public string PromoImagePath = "";
    /// <summary>The built-in promo image (from <see cref="PromoImagePath"/>), and the one downloaded at run time.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Tessarim.Rendering.Texture2D? PromoImage;
    [System.Text.Json.Serialization.JsonIgnore] public Tessarim.Rendering.Texture2D? PromoImageLoaded;
    [System.Text.Json.Serialization.JsonIgnore] public Tessarim.Rendering.Sprite? PromoSpriteLoaded;
    public string PromoImageUrl = "";
    public string PromoVideoUrl = "";
    public Dictionary<string, string> PromoVideoUrls = new();
    public string ShareUrl = "";
    public float BlowDetectionCoefMax, BlowDetectionCoefMin;
    public float BlowDetectionIPhone, BlowDetectionIPad;
    public float DelayTransition;
    public float TimeTransition;
    public List<ProgressBox> FreeBoxes = new();
    public List<ProgressBox> FreeBoxesPremium = new();

    // Desktop-edition settings.
    /// <summary>Address of the game web server; empty: the game makes no request.</summary>
    public string ServerUrl = "";
    public string PrivacyPolicyUrl = "";
    public string FeedbackFormUrl = "";
    public string BetaFeedbackFormUrl = "";
    public string SurveyFormUrl = "";
    public string StoreUrl = "";
    public string CommunityUrl = "";
    public string MakersUrl = "";
    public string VideoWatchUrl = "";
    /// <summary>Promo video ids added for these languages at start-up.</summary>
    public Dictionary<string, string> PromoVideoIdsByLanguage = new();
    /// <summary>Folder of the cloud mirror; empty: beside the preference file; relative: under the data folder; "~": the home folder.</summary>
    public string CloudFolder = "";
    public TestCodeTexts TestCodes = new();
    public ServiceKeys Keys = new();

    public const string ResourcePath = "Config/TS_Config";

    /// <summary>Reads the configuration onto a new component of the given object; a missing or malformed file stops with a message that names it.</summary>
    public static TS_Config Load(ResourceStore store, SceneObject holder, string? variant = null)
    {
        var cfg = holder.AddComponent<TS_Config>();
        ReadInto(cfg, store, variant);
        if (cfg.PromoImagePath.Length > 0) cfg.PromoImage = store.Load<Tessarim.Rendering.Texture2D>(cfg.PromoImagePath);
        return cfg;
    }

    /// <summary>The settings alone, on no scene object: what a host reads before the game starts.</summary>
    public static TS_Config Read(ResourceStore store, string? variant = null)
    {
        var cfg = new TS_Config();
        ReadInto(cfg, store, variant);
        return cfg;
    }

    static void ReadInto(TS_Config cfg, ResourceStore store, string? variant)
    {
        Apply(cfg, ConfigFile.Read(store.ResolveFile(ResourcePath + ".json")));
        if (string.IsNullOrEmpty(variant)) return;
        var file = ResourcePath + "." + variant + ".json";
        if (variant.IndexOfAny(new[] { '/', '\\', '.' }) >= 0 || variant.Length > 40)
            throw new ConfigException(file, null, $"\"{variant}\" is not a plain configuration name.");
        var path = store.ResolveFile(file);
        if (!Path.Exists(path))
            throw new ConfigException(path, null, $"no configuration named \"{variant}\" (" + string.Join(", ", Variants(store)) + " exist).");
        Apply(cfg, ConfigFile.Read(path));
    }

    /// <summary>The names of the configuration overlays that ship.</summary>
    public static IEnumerable<string> Variants(ResourceStore store)
    {
        var folder = Path.GetDirectoryName(store.ResolveFile(ResourcePath + ".json"))!;
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "TS_Config.*.json").Select(f => Path.GetFileName(f)["TS_Config.".Length..^".json".Length]).Order(StringComparer.Ordinal);
    }

    internal static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        Converters = { new ColorJsonConverter() },
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = GameDataJson.Resolver,
    };

    static void Apply(TS_Config cfg, ConfigFile file)
    {
        if (file.Root is not JsonObject obj) throw file.Fault("the top level must be an object.", 1);
        foreach (var (name, value) in obj)
        {
            var field = typeof(TS_Config).GetField(name, BindingFlags.Instance | BindingFlags.Public);
            if (field != null && field.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute))) field = null;
            if (field == null) throw file.Fault($"unknown setting \"{name}\".", file.LineOfMember(name));
            try
            {
                field.SetValue(cfg, value.Deserialize(field.FieldType, Json));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException)
            {
                var why = e is JsonException j ? ConfigFile.Plain(j) : e.Message;
                throw file.Fault($"setting \"{name}\" is not a valid {field.FieldType.Name}: {why}", file.LineOfMember(name));
            }
        }
    }
}

/// <summary>Colours in configuration files are "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class ColorJsonConverter : System.Text.Json.Serialization.JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var s = reader.GetString();
        return Color.TryParseHex(s, out var c) ? c : throw new JsonException($"\"{s}\" is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue("#" + value.ToHex(value.A < 1));
}
