using Tessarim.Engine;
using Tessarim.Phone;

namespace Tessarim.Desktop.Phone;

/// <summary>Builds the emulated phone on the desktop's real facilities (SDL must be initialised first).</summary>
public static class DesktopPhone
{
    /// <param name="dataFolder">The phone's own files, e.g. under SDL's pref path.</param>
    public static EmulatedPhone Create(string dataFolder, MainThreadQueue queue)
    {
        var phone = new EmulatedPhone(dataFolder, new SdlClipboard(), new SystemClock(), queue, new SdlPowerSource());
        phone.State.DeviceModel = MachineIdentity.ReadModel();
        // A name given on the phone (the panel) lasts over a restart; else it is the computer's.
        phone.State.UseHostName(MachineIdentity.ReadName());
        phone.Motion.PhysicalSensors = new SdlPhysicalSensors();
        return phone;
    }

    /// <summary>Web addresses go to the browser; the game's own links come back in as "onNewIntent".</summary>
    public static UrlOpener CreateUrlOpener(EmulatedPhone phone) => new(SdlUrl.Open, phone.DeliverLink);
}
