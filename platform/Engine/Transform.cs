/*
 * Keeps scene objects in a parent-child tree and turns local position, rotation and scale into
 * world placement. The local values are what is stored; the world matrix is built on demand from
 * them and the parent's matrix, then cached until MarkDirty flags it. World setters convert back
 * into the parent's space and end in the local setters, which do the flagging. SetParent changes
 * both ends of a link together, because _parent and the parent's _children must agree.
 */
using System.Numerics;

namespace Tessarim.Engine;

/// <summary>Placement of a scene object: local position, rotation and scale under its parent.</summary>
public partial class Transform : Component
{
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    bool _worldDirty = true;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalising here keeps the length at 1 when Rotate multiplies onto the old value again
        // and again.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionUtil.ToEuler(_localRotation);
        set => LocalRotation = QuaternionUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // System.Numerics treats vectors as rows, so the leftmost factor acts first:
                // scale, then rotation, then translation, and the parent's matrix last.
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                            Matrix4x4.CreateTranslation(_localPosition);
                // The recursion climbs to the nearest ancestor with a valid matrix and cleans the
                // ones it passes.
                _world = _parent != null ? local * _parent.LocalToWorldMatrix : local;
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A zero scale in the chain leaves the matrix without an inverse; identity is returned then,
    /// and points pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // Under an unrotated, unscaled parent at (10, 0, 0), world (12, 0, 0) is stored as local
        // (2, 0, 0).
        set => LocalPosition = _parent != null ? Vector3.Transform(value, _parent.WorldToLocalMatrix) : value;
    }

    public Quaternion Rotation
    {
        get => _parent != null ? Quaternion.Normalize(_parent.Rotation * _localRotation) : _localRotation;
        // Undoes the getter's product from the left: inverse(parent) * (parent * local) = local.
        set => LocalRotation = _parent != null ? Quaternion.Inverse(_parent.Rotation) * value : value;
    }

    /// <summary>World Euler angles in degrees, each read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => QuaternionUtil.ToEuler(Rotation);
        set => Rotation = QuaternionUtil.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent != null ? _parent.LossyScale * _localScale : _localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses the rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 delta) => Position += TransformDirection(delta);
    public void Translate(float x, float y, float z) => Translate(new Vector3(x, y, z));
    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * QuaternionUtil.Euler(eulerDegrees);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Turns the object so that its forward axis points at a world point, up hinting the roll.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? up = null)
    {
        var dir = worldPoint - Position;
        // A point within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionUtil.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == this) throw new InvalidOperationException("An object can't be its own parent.");
        // Walking up from the new parent finds a cycle before anything is changed; with a cycle,
        // Root and the matrix recursion would not end.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object can't be parented under its own child.");
        // With the same parent, the sibling order is kept and OnParentChanged isn't called.
        if (_parent == parent) return;

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // World values are computed through the old parent, so they have to be read while it is
        // still linked.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        // Read before the move as well, since other ancestors can change the answer; it is handed
        // on in the last step.
        var wasActive = SceneObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.MoveToSceneRoot();
        // The cached matrix was built on the old parent, and with worldPositionStays false no
        // setter below would flag it.
        MarkDirty();

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 2 under a parent of world scale 4 becomes local 0.5. Under rotated,
            // unevenly scaled parents this is approximate, as LossyScale leaves out skew.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        OnParentChanged();
        SceneObject.HierarchyActivationChanged(wasActive);
    }

    /// <summary>
    /// A parent scale of 0 can't be divided out, so that axis gets 0 instead of infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Hook for subclasses (rect layout) when the parent changes.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Searches the parent's list, or the scene's roots when there is no parent; without a scene
    /// either, the answer is 0.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null) { SceneObject.Scene?.SetRootIndex(SceneObject, index); return; }
        list.Remove(this);
        // The count is read after the removal: with three children the highest index is 2, which
        // is where int.MaxValue from SetAsLastSibling lands.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by "a/b/c" path, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" finds the same object as "a/b".
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first child of that name wins and there is no backtracking: a later sibling of
            // the same name isn't searched.
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this object, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        // A dirty transform's descendants are dirty too: reading a child cleans its parents first.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }
}

public partial class Transform
{
    internal virtual void CopyPlacementTo(Transform other)
    {
        // The fields are written past the setters, so the MarkDirty below is what makes the
        // other's cached matrix rebuild. The parent isn't copied.
        other._localPosition = _localPosition;
        other._localRotation = _localRotation;
        other._localScale = _localScale;
        other.MarkDirty();
    }
}
