using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>One slot of the level grid; its object also carries the slot's background image.</summary>
public sealed class PosPuzzle : Component
{
    /// <summary>The level placed on this slot; none for an empty slot.</summary>
    public BtLevel? Level;
    /// <summary>The copy of the level's icon shown on the slot.</summary>
    public SceneObject? icon;
}
