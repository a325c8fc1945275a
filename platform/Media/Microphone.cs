using Tessarim.Audio;
using Tessarim.Engine;

namespace Tessarim.Media;

/// <summary>
/// The engine's microphones, over the <see cref="IMicrophone"/> service (the desktop's SDL capture;
/// headless, a fake microphone with one device). A device name of null or "" is the default one.
/// What is captured never reaches the speakers, even when its clip is played through a source.
/// </summary>
public static class Microphone
{
    /// <summary>The device of the fake microphone a headless engine gets.</summary>
    public const string HeadlessDevice = "Microphone";

    /// <summary>The engine's microphone service; a headless engine gets a <see cref="FakeMicrophone"/>.</summary>
    public static IMicrophone For(GameEngine engine)
    {
        if (engine.Get<IMicrophone>() is { } mic) return mic;
        var fake = new FakeMicrophone(HeadlessDevice);
        engine.Set<IMicrophone>(fake);
        return fake;
    }

    static IMicrophone S => For(GameEngine.Current);

    public static string[] devices => S.Devices.ToArray();

    /// <summary>Starts recording into a new mono clip; null when it can't start (the reason is logged).</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        try
        {
            return S.Start(deviceName, loop, lengthSec, frequency);
        }
        catch (Exception e) when (e is MicrophoneUnavailableException or ArgumentException)
        {
            Log.Error("Microphone: can't start recording: " + e.Message);
            return null;
        }
    }

    /// <summary>Next sample frame the recording writes; 0 before it has begun.</summary>
    public static int GetPosition(string? deviceName) => S.GetPosition(deviceName);

    public static bool IsRecording(string? deviceName) => S.IsRecording(deviceName);

    public static void End(string? deviceName) => S.End(deviceName);
}
