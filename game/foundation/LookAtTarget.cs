using Tessarim.Engine;

namespace Tessarim.Game;

/// <summary>Turns its object toward <see cref="target"/> every frame.</summary>
public class LookAtTarget : Behaviour
{
    public SceneObject? target;

    protected override void Update()
    {
        if (target.Alive()) Transform.LookAt(target!.Transform.Position);
    }
}
