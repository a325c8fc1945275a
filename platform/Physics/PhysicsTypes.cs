using System.Numerics;
using Tessarim.Engine;

namespace Tessarim.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>Force: applied over the next step (a push of F × dt). Impulse: an instant change of momentum.</summary>
public enum ForceMode2D { Force, Impulse }

/// <summary>One point where two colliders touch; the normal points from the other collider toward the receiver.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// What a collision callback receives, seen from the receiving object: <see cref="Collider"/>,
/// <see cref="SceneObject"/> and <see cref="Rigidbody"/> are the other party's.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D own, Collider2D other, ContactPoint2D[] contacts, Vector2 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }
    /// <summary>The receiver's own collider in this contact.</summary>
    public Collider2D OwnCollider { get; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public ContactPoint2D[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    /// <summary>The other body's velocity minus the receiver's, taken before the step that made the contact.</summary>
    public Vector2 RelativeVelocity { get; }
}

/// <summary>A 2D ray hit; converts to false when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
    public static implicit operator bool(RaycastHit2D h) => h.Collider.Alive();
}

/// <summary>A 3D ray hit on a sphere collider.</summary>
public readonly record struct RaycastHit(SphereCollider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => Collider.Transform;
}
