using System.Runtime.CompilerServices;
using Tessarim.Engine;

namespace Tessarim.Desktop;

/// <summary>Picks what the window runs: a bootstrap set here, else the game's own, else the demo scene.</summary>
public static class GameEntry
{
    public static IGameBootstrap? Bootstrap { get; set; }

    public static IGameBootstrap Resolve()
    {
        if (Bootstrap != null) return Bootstrap;
        try { return GameBootstrap(); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            Log.Warning($"The game assembly could not be read: {e.Message}");
        }
        return new DemoScene();
    }

    // Named directly rather than searched for among the game's types: the search loads every type at start-up.
    // Kept out of line so a missing game assembly fails here, inside the guard.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static IGameBootstrap GameBootstrap() => new Tessarim.Game.GameBootstrap();
}
