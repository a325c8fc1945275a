namespace Tessarim.Engine;

/// <summary>What a host runs once its engine exists: the game builds its scenes and loads the first.</summary>
public interface IGameBootstrap
{
    void Boot(GameEngine engine);
}
