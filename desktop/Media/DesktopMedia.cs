using Tessarim.Audio;
using Tessarim.Desktop.Audio;
using Tessarim.Desktop.Camera;
using Tessarim.Desktop.Speech;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Media.Camera;
using Tessarim.Media.Speech;
using Tessarim.Phone;

namespace Tessarim.Desktop.Media;

/// <summary>
/// The computer's sound output, microphones and cameras, plugged into an engine. A part that can't
/// start is logged once and left silent (the mixer runs on the frame clock) or empty (no device).
/// The window host disposes the result at shutdown.
/// </summary>
public sealed class DesktopMedia : IDisposable
{
    AudioSystem? _audio;

    DesktopMedia() { }

    public SdlAudioOutput? Output { get; private set; }
    public SdlMicrophone? Microphones { get; private set; }
    public SdlCameraDevices? Cameras { get; private set; }

    public static DesktopMedia Install(GameEngine engine)
    {
        var media = new DesktopMedia { _audio = AudioSystem.For(engine) };
        var mixer = media._audio.Mixer;

        media.Output = TryStart("sound output", () => new SdlAudioOutput(mixer));
        if (media.Output != null) media._audio.UseOutput(media.Output);

        media.Microphones = TryStart("microphones", () => new SdlMicrophone());
        engine.Set<IMicrophone>(media.Microphones ?? (IMicrophone)new FakeMicrophone());
        // The speech recogniser opens the default microphone itself, only while it listens.
        if (media.Microphones != null) engine.Set<ISpeechAudioSource>(new SdlMicrophoneSource());

        media.Cameras = TryStart("cameras", () => new SdlCameraDevices());
        if (media.Cameras is not { Devices.Count: > 0 })
        {
            var root = engine.Get<ResourceStore>()?.Root;
            media.StandIn = new StandInCameras(root == null ? null : Path.Combine(root, "Camera", "face.jpg"));
            Log.Info("Media: no webcam; the device panel chooses what the phone's cameras see");
        }
        engine.Set<ICameraDevices>(media.StandIn ?? (ICameraDevices)media.Cameras!);
        return media;
    }

    /// <summary>The panel's cameras when the computer has no webcam, else none.</summary>
    public StandInCameras? StandIn { get; private set; }

    /// <summary>Lets the panel choose what stand-in cameras see.</summary>
    public void UsePanel(DevicePanel panel) => StandIn?.FollowPanel(panel);

    static T? TryStart<T>(string part, Func<T> start) where T : class
    {
        try
        {
            return start();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Media: the {part} could not start ({e.Message}); the game goes on without them.");
            return null;
        }
    }

    public void Dispose()
    {
        if (Output != null && _audio != null) _audio.CloseOutput();
        Output = null;
        Microphones?.Dispose();
        Microphones = null;
    }
}
