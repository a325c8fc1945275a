using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>
/// Whether the device declares an Android system feature. The package manager is asked once per install:
/// the answer is kept as an int under the feature's name in the preference store itself (1 present, 0 absent),
/// not through the save store, so it is never mirrored to the cloud.
/// </summary>
public static class AndroidFeatureMethods
{
    static readonly HashSet<string> Names = new(Enum.GetNames<AndroidFeature>(), StringComparer.Ordinal);

    public static bool HasSystemFeature(AndroidFeature feature) => HasSystemFeature(feature.ToString());

    /// <summary>By the feature's name, e.g. "FEATURE_CAMERA_FLASH"; false away from Android.</summary>
    public static bool HasSystemFeature(string feature)
    {
        if (GameEngine.Current.GetOrAdd<PlatformInfo>().Platform != RuntimePlatform.Android) return false;
        // Names come from level data too: one that isn't a feature must not become a store key.
        if (feature is null || !Names.Contains(feature))
        {
            Log.Warning("[AndroidFeatureMethods] not an Android feature name: " + feature);
            return false;
        }
        var store = TS_Prefs.Store;
        var cached = store.GetInt(feature, -1);
        if (cached != -1) return cached == 1;
        var has = TS_Plugin.Bridge.HasSystemFeature(feature);
        store.SetInt(feature, has ? 1 : 0);
        return has;
    }
}
