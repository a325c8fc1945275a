using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Phone;

namespace Tessarim.Tests.Puzzles.Device;

/// <summary>The riddle fixture whose phone also delivers leaving and coming back to the game, in phone order.</summary>
public class DeviceFixture : RiddleFixture
{
    public static readonly string[] Riddles = ["Plugged", "Battery", "Black", "Home2", "AirplaneMode", "Bluetooth", "Off"];

    public DeviceFixture(int width = 540, int height = 960) : base(width, height)
    {
        Phone.Phone.Lifecycle.ApplicationNotice += n =>
        {
            if (n.Kind == NoticeKind.Focus) Host.Focus(n.Flag);
            else if (n.Kind == NoticeKind.Pause) Host.Pause(n.Flag);
        };
        // The plugin relay was made before this phone was registered.
        TS_Plugin.Instance!.Init();
    }

    public PhoneState State => Phone.State;

    public T EnterDevice<T>(string name) where T : Puzzle => Enter<T>(name);

    /// <summary>What the window or the panel reports, turned into the phone's notices.</summary>
    public void Report(HostEvent e) => Phone.Phone.Lifecycle.Handle(e);

    public bool Won(string name) => Completed(name);
}
