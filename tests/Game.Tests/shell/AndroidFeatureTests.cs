/*
 * Checks how Android feature queries are answered, cached and numbered, against a fake phone whose
 * feature list the tests edit. A query first looks for a stored answer under the feature's name
 * and asks the phone only when there is none, so the tests watch both the preferences and the
 * number of calls. The last two tests go through the plugin, which derives its own answers from
 * the same features.
 */
using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Shell;

public class AndroidFeatureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so stored answers and call
    /// counts never carry over from one case to the next.
    /// </summary>
    readonly PhoneFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counted again at each read, so it can be compared before and after a query.
    /// </summary>
    int Asked => _f.Phone.CallsTo("hasSystemFeature").Count();

    [Theory]
    [InlineData(AndroidFeature.FEATURE_CAMERA_FLASH, 14)]
    [InlineData(AndroidFeature.FEATURE_SENSOR_COMPASS, 51)]
    [InlineData(AndroidFeature.FEATURE_TOUCHSCREEN_MULTITOUCH, 67)]
    [InlineData(AndroidFeature.FEATURE_TOUCHSCREEN_MULTITOUCH_DISTINCT, 68)]
    [InlineData(AndroidFeature.FEATURE_TOUCHSCREEN_MULTITOUCH_JAZZHAND, 69)]
    [InlineData(AndroidFeature.FEATURE_WIFI_DIRECT, 80)]
    public void FeaturesKeepTheirNumbers(AndroidFeature feature, int number)
    {
        Assert.Equal(number, (int)feature);
        // Pins the size of the enum as well, so adding or removing a member fails here even if the
        // numbers above stay put.
        Assert.Equal(81, Enum.GetValues<AndroidFeature>().Length);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheFirstAnswerIsAskedOnceAndStoredUnderTheName(bool present, int stored)
    {
        // The fake phone has the feature from the start; only the negative case needs to change
        // it.
        if (!present) _f.Phone.Phone.Features.Remove("FEATURE_CAMERA_FLASH");
        Assert.Equal(present, AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_CAMERA_FLASH));
        // Asking by name must find the answer stored by the enum query, which is why the phone is
        // asked only once for both.
        Assert.Equal(present, AndroidFeatureMethods.HasSystemFeature("FEATURE_CAMERA_FLASH"));
        Assert.Equal(1, Asked);
        // The default of -1 tells a stored 0 apart from no entry.
        Assert.Equal(stored, _f.Prefs.GetInt("FEATURE_CAMERA_FLASH", -1));
        Assert.DoesNotContain(_f.Cloud.Writes, w => w.Key == "FEATURE_CAMERA_FLASH");
    }

    [Fact]
    public void AStoredZeroAnswersWithoutAskingUntilTheKeyIsDeleted()
    {
        // The phone does have a compass, as the second half shows, so false can come only from the
        // stored 0. Zero is an answer here, not a missing value.
        _f.Prefs.SetInt("FEATURE_SENSOR_COMPASS", 0);
        Assert.False(AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_SENSOR_COMPASS));
        Assert.Equal(0, Asked);

        _f.Prefs.DeleteKey("FEATURE_SENSOR_COMPASS");
        Assert.True(AndroidFeatureMethods.HasSystemFeature(AndroidFeature.FEATURE_SENSOR_COMPASS));
        Assert.Equal(1, Asked);
        Assert.Equal(1, _f.Prefs.GetInt("FEATURE_SENSOR_COMPASS", -1));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "FEATURE_CAMERA_FLASH")]
    [InlineData(RuntimePlatform.Android, "FEATURE_NOT_A_FEATURE")]
    [InlineData(RuntimePlatform.Android, "14")]
    public void OffAndroidOrForAnUnknownNameTheAnswerIsFalseAndNothingIsStored(RuntimePlatform platform, string name)
    {
        _f.Platform.Platform = platform;
        // The phone is made to report the name, so a false answer cannot come from the feature
        // being absent. The case "14" matters because Enum.TryParse accepts numeric text, yet it
        // must not pass as a feature name.
        _f.Phone.Phone.Features.Add(name);
        Assert.False(AndroidFeatureMethods.HasSystemFeature(name));
        Assert.Equal(0, Asked);
        Assert.False(_f.Prefs.HasKey(name));
    }

    /// <summary>
    /// Jazzhand alone decides level 2, whatever distinct says; distinct without it gives 1, and
    /// neither gives 0. The plain multitouch feature is not removed in any case and does not raise
    /// the level.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 0)]
    public void MultitouchLevelFromTheFeatures(bool jazzhand, bool distinct, int expected)
    {
        var features = _f.Phone.Phone.Features;
        if (!jazzhand) features.Remove("FEATURE_TOUCHSCREEN_MULTITOUCH_JAZZHAND");
        if (!distinct) features.Remove("FEATURE_TOUCHSCREEN_MULTITOUCH_DISTINCT");
        Assert.Equal(expected, _f.Plugin.GetFeatureTouchscreenMultitouch());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTorchIsTheFlashFeature(bool flash)
    {
        // Removing this one feature must be enough to turn the torch answer to false.
        if (!flash) _f.Phone.Phone.Features.Remove("FEATURE_CAMERA_FLASH");
        Assert.Equal(flash, _f.Plugin.HasTorch());
    }
}
