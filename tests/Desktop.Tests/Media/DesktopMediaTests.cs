/*
 * Checks that installing desktop media gives the engine a sound output, microphone and camera
 * list, and that disposing it removes the output.
 */
using Tessarim.Audio;
using Tessarim.Desktop.Audio;
using Tessarim.Desktop.Media;
using Tessarim.Engine;
using Tessarim.Media;
using Tessarim.Media.Camera;
using Tessarim.Tests.Audio;

namespace Tessarim.Tests.Media;

public class DesktopMediaTests
{
    [SdlDummyAudioFact]
    public void InstallsOnAMachineWithoutSoundHardware()
    {
        var engine = new GameEngine(new ManualClock(), 1);
        using var media = DesktopMedia.Install(engine);

        var audio = AudioSystem.For(engine);
        Assert.True(audio.HasOutput);
        Assert.IsType<SdlMicrophone>(engine.Get<IMicrophone>());
        Assert.NotNull(engine.Get<ICameraDevices>());
        Assert.NotNull(media.Output);

        // Disposed here to observe the effect; the using disposes it again, so a second call must
        // be harmless.
        media.Dispose();
        Assert.False(audio.HasOutput);
    }
}
