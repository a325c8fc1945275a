using Tessarim.Engine;

namespace Tessarim.Game;

public static partial class PuzzleTemplates
{
    /// <summary>Path of a level's template.</summary>
    public static string PathOf(string puzzleName) => "Puzzles/" + puzzleName + "Puzzle";

    static partial void RegisterRiddles(ResourceStore store)
    {
        store.RegisterTemplate(PathOf("DragAndDrop"), BuildDragAndDrop);
        store.RegisterTemplate(PathOf("First"), BuildFirst);
        store.RegisterTemplate(PathOf("Credits"), BuildCredits);
        store.RegisterTemplate(PathOf("ASCII"), BuildASCII);
        store.RegisterTemplate(PathOf("Calculator"), BuildCalculator);
        store.RegisterTemplate(PathOf("Flat"), BuildFlat);
        store.RegisterTemplate(PathOf("Compass"), BuildCompass);
        store.RegisterTemplate(PathOf("Compass2"), BuildCompass2);
        store.RegisterTemplate(PathOf("Gyroscope"), BuildGyroscope);
        store.RegisterTemplate(PathOf("Gyroscope3"), BuildGyroscope3);
        store.RegisterTemplate(PathOf("Gyroscope5"), BuildGyroscope5);
        store.RegisterTemplate(PathOf("Title"), BuildTitle);
        store.RegisterTemplate(PathOf("Notification"), BuildNotification);
        store.RegisterTemplate(PathOf("Settings"), BuildSettings);
        store.RegisterTemplate(PathOf("AirplaneMode"), BuildAirplaneMode);
        store.RegisterTemplate(PathOf("Battery"), BuildBattery);
        store.RegisterTemplate(PathOf("Black"), BuildBlack);
        store.RegisterTemplate(PathOf("Plugged"), BuildPlugged);
        store.RegisterTemplate(PathOf("Bluetooth"), BuildBluetooth);
        store.RegisterTemplate(PathOf("Home2"), BuildHome2);
        store.RegisterTemplate(PathOf("Off"), BuildOff);
        store.RegisterTemplate(PathOf("Volume"), BuildVolume);
        store.RegisterTemplate(PathOf("Volume2"), BuildVolume2);
        store.RegisterTemplate(PathOf("Minutes"), BuildMinutes);
        store.RegisterTemplate(PathOf("Time"), BuildTime);
        store.RegisterTemplate(PathOf("GPS"), BuildGPS);
    }
}
