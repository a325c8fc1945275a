using System.Reflection;
using Tessarim.Engine;

namespace Tessarim.Desktop;

/// <summary>Picks what the window runs: a bootstrap set here, else the game's own, else the demo scene.</summary>
public static class GameEntry
{
    public static IGameBootstrap? Bootstrap { get; set; }

    public static IGameBootstrap Resolve()
    {
        if (Bootstrap != null) return Bootstrap;
        try
        {
            var game = Assembly.Load("Tessarim.Game");
            var type = game.GetTypes().FirstOrDefault(t => typeof(IGameBootstrap).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null);
            if (type != null) return (IGameBootstrap)Activator.CreateInstance(type)!;
        }
        catch (Exception e) when (e is FileNotFoundException or ReflectionTypeLoadException or BadImageFormatException)
        {
            Log.Warning($"The game assembly could not be read: {e.Message}");
        }
        return new DemoScene();
    }
}
