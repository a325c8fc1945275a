/*
 * Extends the device fixture with a DevicePanel over the same emulated phone, the list of call
 * riddles and a helper that saves the screen as a PNG in a temporary folder.
 */
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.Tests.Puzzles.Device;

namespace Tessarim.Tests.Puzzles.Calls;

/// <summary>The device fixture with the phone's own device panel.</summary>
public class CallsFixture : DeviceFixture
{
    public static new readonly string[] Riddles = ["Torch", "FakeCall", "PhoneCall"];

    public CallsFixture(int width = 540, int height = 960) : base(width, height) => Panel = new DevicePanel(Phone.Phone);

    public DevicePanel Panel { get; }

    public T EnterCall<T>(string name) where T : Puzzle => Enter<T>(name);

    public static string ShotDir => Path.Combine(Path.GetTempPath(), "tessarim-calls-shots");

    public void Shot(string name)
    {
        // Creating a folder that exists does nothing, so repeated shots need no check.
        Directory.CreateDirectory(ShotDir);
        Host.Capture(Path.Combine(ShotDir, name + ".png"));
    }
}
