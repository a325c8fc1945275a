/*
 * Ties each riddle's path to the method that builds it, so a level can be created later from its
 * name alone. RegisterAll calls RegisterRiddles after registering the shared pieces and the host.
 * The builders go in as method references, so nothing is built during registration. A path made by
 * PathOf has to be asked for with the same puzzle name that was used here, because the path is the
 * link between a level and its builder.
 */
using Tessarim.Engine;

namespace Tessarim.Game;

public static partial class PuzzleTemplates
{
    /// <summary>Path of a level's template.</summary>
    public static string PathOf(string puzzleName) => "Puzzles/" + puzzleName + "Puzzle";

    /// <summary>
    /// Fills in the partial method that RegisterAll calls. To add a riddle, write a builder that
    /// takes the parent transform and returns the root object, as BuildHeart does, then add a line
    /// here. Without that line Require throws for the riddle's path, even though its builder
    /// compiles.
    /// </summary>
    static partial void RegisterRiddles(ResourceStore store)
    {
        // PathOf puts the name between a fixed start and end: "DragAndDrop" becomes
        // "Puzzles/DragAndDropPuzzle". Pass the bare name, since a name already ending in "Puzzle"
        // would get the ending twice.
        store.RegisterTemplate(PathOf("DragAndDrop"), BuildDragAndDrop);
        store.RegisterTemplate(PathOf("First"), BuildFirst);
        store.RegisterTemplate(PathOf("Credits"), BuildCredits);
        store.RegisterTemplate(PathOf("ASCII"), BuildASCII);
        store.RegisterTemplate(PathOf("Calculator"), BuildCalculator);
        store.RegisterTemplate(PathOf("Flat"), BuildFlat);
        store.RegisterTemplate(PathOf("Browser"), BuildBrowser);
        store.RegisterTemplate(PathOf("Emoji"), BuildEmoji);
        store.RegisterTemplate(PathOf("Earth"), BuildEarth);
        store.RegisterTemplate(PathOf("Quit"), BuildQuit);
        store.RegisterTemplate(PathOf("Lock"), BuildLock);
        store.RegisterTemplate(PathOf("FakeBug"), BuildFakeBug);
        store.RegisterTemplate(PathOf("Pasteboard"), BuildPasteboard);
        // A number is part of the name, so this is "Puzzles/Pasteboard2Puzzle", a separate
        // template with its own builder and not a variant of the one above.
        store.RegisterTemplate(PathOf("Pasteboard2"), BuildPasteboard2);
        store.RegisterTemplate(PathOf("Pasteboard3"), BuildPasteboard3);
        store.RegisterTemplate(PathOf("Flute"), BuildFlute);
        store.RegisterTemplate(PathOf("Microphone"), BuildMicrophone);
        store.RegisterTemplate(PathOf("Music"), BuildMusic);
        store.RegisterTemplate(PathOf("MouseUp"), BuildMouseUp);
        store.RegisterTemplate(PathOf("Multitouch"), BuildMultitouch);
        store.RegisterTemplate(PathOf("Multitouch3"), BuildMultitouch3);
        store.RegisterTemplate(PathOf("Comment"), BuildComment);
        store.RegisterTemplate(PathOf("Butterfly"), BuildButterfly);
        // Registered under its own constant and not through PathOf: the riddle above has
        // "Puzzles/ButterflyPuzzle", and this second template is an object with a separate
        // builder.
        store.RegisterTemplate(ButterflyPath, BuildButterflyObject);
        store.RegisterTemplate(PathOf("Camera"), BuildCamera);
        store.RegisterTemplate(PathOf("Camera2"), BuildCamera2);
        store.RegisterTemplate(PathOf("Camera3"), BuildCamera3);
        store.RegisterTemplate(PathOf("Camera4"), BuildCamera4);
        // Also keyed by a constant, so code that needs this template must use PocketSphinxTemplate
        // and not a path built from a puzzle name.
        store.RegisterTemplate(PocketSphinxTemplate, BuildPocketSphinx);
        store.RegisterTemplate(PathOf("Vocal"), BuildVocal);
        store.RegisterTemplate(PathOf("Compass"), BuildCompass);
        store.RegisterTemplate(PathOf("Compass2"), BuildCompass2);
        store.RegisterTemplate(PathOf("Gyroscope"), BuildGyroscope);
        store.RegisterTemplate(PathOf("Gyroscope3"), BuildGyroscope3);
        store.RegisterTemplate(PathOf("Gyroscope5"), BuildGyroscope5);
        store.RegisterTemplate(PathOf("Title"), BuildTitle);
        store.RegisterTemplate(PathOf("Notification"), BuildNotification);
        store.RegisterTemplate(PathOf("Settings"), BuildSettings);
        store.RegisterTemplate(PathOf("Rubbing"), BuildRubbing);
        store.RegisterTemplate(PathOf("Rumbble"), BuildRumbble);
        store.RegisterTemplate(PathOf("Snapshot"), BuildSnapshot);
        store.RegisterTemplate(PathOf("Magnetometer"), BuildMagnetometer);
        store.RegisterTemplate(PathOf("Upsidedown"), BuildUpsidedown);
        store.RegisterTemplate(PathOf("Orientation"), BuildOrientation);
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
        store.RegisterTemplate(PathOf("Brightness"), BuildBrightness);
        store.RegisterTemplate(PathOf("Headset"), BuildHeadset);
        // The numbers in a family need not be consecutive or listed together; each line stands
        // alone, and the name it passes decides the path.
        store.RegisterTemplate(PathOf("Gyroscope2"), BuildGyroscope2);
        store.RegisterTemplate(PathOf("Email"), BuildEmail);
        store.RegisterTemplate(PathOf("Pong"), BuildPong);
        store.RegisterTemplate(PathOf("Reverse"), BuildReverse);
        store.RegisterTemplate(PathOf("PhoneCall"), BuildPhoneCall);
        store.RegisterTemplate(PathOf("Torch"), BuildTorch);
        store.RegisterTemplate(PathOf("FakeCall"), BuildFakeCall);
        store.RegisterTemplate(PathOf("Calendar"), BuildCalendar);
        store.RegisterTemplate(PathOf("Contact"), BuildContact);
        store.RegisterTemplate(PathOf("DeviceName"), BuildDeviceName);
        store.RegisterTemplate(PathOf("PhoneName"), BuildPhoneName);
    }
}
