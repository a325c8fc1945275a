/*
 * Supplies the audio and phone-bridge steps that start-up calls, plus the status bar switch.
 */
using Tessarim.Media;

namespace Tessarim.Game;

public partial class Singleton
{
    partial void StartAudioImpl()
    {
        if (Config.IsMuted) AudioListener.volume = 0;
    }

    /// <summary>The box sounds the shop and popups play, at their volumes.</summary>
    void initSounds()
    {
        GetSound("box_appear").volume = 1f;
        GetSound("box_disapear").volume = 0.4f;
    }
}

public partial class Singleton
{
    partial void StartBridgeImpl()
    {
        // Without a plugin instance the next call throws; StartUp runs this step under Guard,
        // which logs the error and carries on.
        var plugin = TS_Plugin.Instance!;
        plugin.Init();
        plugin.SetDebug(Config.IsDebugMode);
        plugin.DetectScreenShotService();
    }

    partial void SetStatusBarImpl(bool visible) => TS_Plugin.Instance?.SetStatusBar(visible);
}
