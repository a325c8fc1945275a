using Tessarim.Engine;
using Tessarim.Game;

namespace Tessarim.Tests.Puzzles;

/// <summary>
/// What each riddle's opening screen must show, checked on the written picture: the header's title in its colour,
/// and one element of the riddle's own in the colour it is drawn in, over a share of its on-screen rectangle.
/// </summary>
public static class RiddleLooks
{
    // Riddle: an element under the riddle's root, its colour, the least share of its rectangle in that colour. The
    // shares are about half of what the screens show, so a shade or a few pixels more or less don't matter.
    static readonly Dictionary<string, (string Element, string Colour, double Share)> Looks = new()
    {
        ["DragAndDrop"] = ("Sheet4", "#FEF6E5", 0.40),
        ["Pong"] = ("GameArea/Track/Ball", "#FEFEFE", 0.20),
        ["ASCII"] = ("Screen", "#2B493E", 0.30),
        ["Gyroscope2"] = ("GuiHeart", "#ED455C", 0.25),
        ["First"] = ("Memory0", "#CDEBF2", 0.35),
        ["Calculator"] = ("Calculator/KeyB", "#FEDA58", 0.30),
        ["Flat"] = ("CodeButton", "#2FA4C9", 0.25),
        ["Title"] = ("Arrow", "#FEFEFE", 0.15),
        ["Rubbing"] = ("Mound", "#F8FBFC", 0.40),
        ["Multitouch"] = ("Button2", "#EAA945", 0.25),
        ["Gyroscope3"] = ("Dog/Awake", "#A1877E", 0.10),
        ["Quit"] = ("Thing2", "#7B6FD5", 0.25),
        ["Pasteboard"] = ("Clipboard", "#B9844F", 0.10),
        ["Microphone"] = ("Candle", "#7FB6F0", 0.15),
        ["Volume"] = ("Operations/Square0", "#FEC633", 0.35),
        ["Camera2"] = ("Day/Sun", "#D6BA5E", 0.10),
        ["Reverse"] = ("CodeButton", "#2FA3C8", 0.25),
        ["Email"] = ("Envelope", "#FEFEFE", 0.35),
        ["Gyroscope5"] = ("Fire", "#FE7043", 0.10),
        ["Rumbble"] = ("Hero", "#FEB64D", 0.10),
        ["Multitouch3"] = ("Electricity/Spark/Glow", "#FEEA73", 0.35),
        ["Camera"] = ("Canvas/RawImage/Backing", "#466EA0", 0.45),
        ["Compass2"] = ("Cap", "#E43935", 0.30),
        ["Plugged"] = ("Socket", "#3E3D3A", 0.35),
        ["FakeBug"] = ("CurPuzzle/Bug", "#EE5A6B", 0.15),
        ["Butterfly"] = ("Meadow", "#5EB759", 0.30),
        ["Flute"] = ("Breath", "#64BC81", 0.30),
        ["Music"] = ("Backdrop", "#46336A", 0.45),
        ["Battery"] = ("Battery1/Bar/Fill", "#7CE58E", 0.50),
        ["Volume2"] = ("Morrun", "#8D24AA", 0.15),
        ["Gyroscope"] = ("Court", "#43A047", 0.25),
        ["Vocal"] = ("HingeLeft/Leaf", "#8B5934", 0.45),
        ["Upsidedown"] = ("Night", "#1B3541", 0.45),
        // The room is dark: only the header shows.
        ["Black"] = ("Heart/Image", "#030303", 0.90),
        ["Lock"] = ("Door", "#C8952E", 0.20),
        ["Home2"] = ("Maze/Circle", "#FED63B", 0.35),
        ["Camera3"] = ("Hedge", "#3F8A4B", 0.40),
        ["Pasteboard3"] = ("Clipboard", "#B9844F", 0.10),
        ["Minutes"] = ("Clock/Glow", "#8CD1E3", 0.40),
        ["Comment"] = ("GooglePlay/Draft", "#FEFEFE", 0.50),
        ["Orientation"] = ("Sphere/Wall021", "#A7DBF5", 0.40),
        ["Notification"] = ("HomeScreen", "#9694DD", 0.30),
        ["Credits"] = ("Heart/Image", "#9D99A8", 0.25),
        ["Snapshot"] = ("Phone/Btn1", "#FECC33", 0.35),
        ["Camera4"] = ("Phone", "#3C4A5B", 0.35),
        ["Pasteboard2"] = ("Card", "#FEFEFE", 0.45),
        ["Headset"] = ("Safe", "#607C8A", 0.30),
        ["AirplaneMode"] = ("Cloud0", "#E6F5F9", 0.25),
        ["Bluetooth"] = ("Slate", "#9A8E7E", 0.40),
        ["Browser"] = ("Window/Go", "#3B8FE0", 0.30),
        ["Emoji"] = ("Bubble", "#FEFEFE", 0.35),
        ["Earth"] = ("Card", "#FEF7E5", 0.35),
        ["Settings"] = ("Panel/Row0", "#FEFEFE", 0.40),
        // In the dark only the heart shows, below the black poster.
        ["Brightness"] = ("Heart/Image", "#9D98A7", 0.25),
        ["Compass"] = ("Circle/Ring", "#4CB866", 0.10),
        ["Magnetometer"] = ("Magnet", "#D04E65", 0.15),
        ["Calendar"] = ("Moon", "#EBEEF0", 0.35),
        ["Contact"] = ("Card/Page0", "#5C6BBF", 0.35),
        ["DeviceName"] = ("Phone", "#7E8CE0", 0.30),
        ["PhoneName"] = ("Card", "#FEFEFE", 0.40),
        ["Time"] = ("Present", "#F57A8B", 0.20),
        ["Off"] = ("1", "#82C699", 0.30),
        ["GPS"] = ("Marker/Pin", "#EE5250", 0.15),
        ["Torch"] = ("BtnPlay/Torch", "#37474F", 0.10),
        // With the call screen up.
        ["FakeCall"] = ("PopupAndroid6/IncomingCall/Avatar", "#B1DEDA", 0.20),
        ["PhoneCall"] = ("PhoneBase", "#E43935", 0.25),
    };

    /// <summary>Checks the written screen of the riddle now open: the header's title, and the riddle's own element.</summary>
    public static void Check(string riddle, Shot shot, PuzzleManager manager)
    {
        var title = manager.TextTitleI!;
        // Letters: some pixels in the title's colour, most of the box not.
        shot.Shows(title.SceneObject, title.Color, 0.03, 0.6);
        Assert.True(Looks.TryGetValue(riddle, out var look), $"no look known for the riddle {riddle}");
        var root = Puzzle.Instance!.Transform;
        var element = root.Find(look.Element)?.SceneObject ?? throw new InvalidOperationException($"{riddle} has no {look.Element}");
        shot.Shows(element, Hex(look.Colour), look.Share);
    }

    static Color Hex(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1f);
}
