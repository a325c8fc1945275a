using Tessarim.Physics;

namespace Tessarim.Engine;

public abstract partial class Behaviour
{
    /// <summary>This object's collider began touching another (neither is a trigger).</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Each physics step after the first while the two keep touching.</summary>
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>The two stopped touching, or one of the colliders was disabled or destroyed.</summary>
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    /// <summary>This object's collider began overlapping another, one of the two being a trigger.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
}
