using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>The bounce scene "Loading": a camera and the loader that moves on to the next scene.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(Scene scene)
    {
        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObject.Transform.Position = new Vector3(0, 0, -100);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = Singleton.Instance!.orthographicSize;
        cam.BackgroundColor = Color.FromBytes(0x8F, 0xA8, 0xF5);
        new SceneObject("Loading").AddComponent<Loading>();
    }
}

/// <summary>Boots the game on any host: registers the scenes and loads "Game".</summary>
public sealed class GameBootstrap : IGameBootstrap
{
    public void Boot(GameEngine engine)
    {
        var store = engine.Require<ResourceStore>();
        PuzzleTemplates.RegisterAll(store);
        LevelSelection.Register(store);
        ShopTemplates.Register(store);
        HomeTemplates.Register(store);
        engine.Scenes.Register(GameScene.Name, GameScene.Build);
        engine.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        // The game state wakes outside the scene build, so its start-up has run when the scene is made.
        Singleton.Instance!.Call();
        engine.Scenes.LoadSceneNow(GameScene.Name);
    }
}
