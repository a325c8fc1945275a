/*
 * Makes live object trees in two ways: by running a registered builder, or by cloning a subtree
 * that already exists. Both work inside a build scope opened on the current engine. A clone takes
 * two passes: CloneTree first creates each object and component and records source-to-copy pairs
 * in a map, then CopyFields fills the component fields and uses that map to redirect references.
 * The second pass depends on the map being complete, so the order matters.
 */
using TransformT = Tessarim.Engine.Transform;
using System.Collections;
using System.Reflection;

namespace Tessarim.Engine;

/// <summary>A template registered under a resource path: a C# builder that makes a fresh tree.</summary>
public sealed class Template
{
    readonly Func<Transform?, SceneObject> _build;
    public Template(string path, Func<Transform?, SceneObject> build) { Path = path; _build = build; }
    /// <summary>
    /// Slash-separated: "ui/Door" gives the Name "Door", and a path without a slash is its own
    /// name.
    /// </summary>
    public string Path { get; }
    /// <summary>The name of the root object the builder makes (the last path segment).</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    internal SceneObject Build(TransformT? parent) => _build(parent);
    public override string ToString() => $"Template {Path}";
}

public sealed partial class SceneObject
{
    /// <summary>Builds a template: a fresh tree whose wake-ups have run when the call returns.</summary>
    public static SceneObject Instantiate(Template template, TransformT? parent = null)
    {
        SceneObject root;
        var engine = GameEngine.Current;
        using (engine.BeginBuild())
        {
            root = template.Build(parent);
            // A builder may ignore the parent it was handed; the tree is then attached here, while
            // the build scope is still open.
            if (parent != null && root.Transform.Parent != parent) root.Transform.SetParent(parent, false);
        }
        return root;
    }

    /// <summary>
    /// Only the root is searched for T, and the tree has already been built when this throws.
    /// </summary>
    public static T Instantiate<T>(Template template, TransformT? parent = null) where T : class =>
        Instantiate(template, parent).GetComponent<T>() ?? throw new InvalidOperationException($"{template} has no {typeof(T).Name} on its root.");

    /// <summary>
    /// Clones a live subtree: component fields are copied, references that point inside the subtree
    /// are remapped onto the copy, outside references are kept, event subscriptions are not copied.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, TransformT? parent = null, bool worldPositionStays = true)
    {
        var engine = GameEngine.Current;
        // Keyed by reference, so an overridden Equals cannot merge two distinct objects.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        using (engine.BeginBuild())
        {
            // With no parent given, the copy becomes a sibling of the original, and neither
            // placement branch below runs.
            copy = CloneTree(original, parent ?? original.Transform.Parent, map, true);
            copy.Name = original.Name + "(Clone)";
            // Runs after the whole tree exists, so a root component that refers to a grandchild's
            // component finds its copy in the map.
            foreach (var (from, to) in map)
                if (from is Component fc && to is Component tc && fc is not TransformT) CopyFields(fc, tc, map);
            if (parent != null && !worldPositionStays)
            {
                copy.Transform.LocalPosition = original.Transform.LocalPosition;
                copy.Transform.LocalRotation = original.Transform.LocalRotation;
                copy.Transform.LocalScale = original.Transform.LocalScale;
            }
            else if (parent != null)
            {
                // Restores world position and rotation under the new parent; scale is not adjusted
                // here.
                copy.Transform.Position = original.Transform.Position;
                copy.Transform.Rotation = original.Transform.Rotation;
            }
        }
        return copy;
    }

    public static T Instantiate<T>(T original, TransformT? parent = null, bool worldPositionStays = true) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent, worldPositionStays);
        var index = original.SceneObject._components.IndexOf(original);
        return (T)copy._components[index];
    }

    static SceneObject CloneTree(SceneObject src, TransformT? parent, Dictionary<EngineObject, EngineObject> map, bool isRoot)
    {
        var dst = new SceneObject(src.Name, parent, src.Transform is RectTransform)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst._activeSelf = src._activeSelf;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        src.Transform.CopyPlacementTo(dst.Transform);
        foreach (var c in src._components)
        {
            if (c is TransformT || c._destroyed) continue;
            // Needs a public parameterless constructor; a component type without one makes the
            // clone throw.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc._enabled = c._enabled;
            map[c] = nc;
            dst.AddComponent(nc);
        }
        // Destroyed children and components never enter the map, so a copied field that refers to
        // one still points at the source's object.
        foreach (var child in src.Transform._children)
            if (!child.SceneObject._destroyed) CloneTree(child.SceneObject, dst.Transform, map, false);
        return dst;
    }

    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    static FieldInfo[] CopyableFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Climbs the base types because reflection on a derived type omits private fields
            // declared in its bases. Stops at the engine's base classes, whose state is not copied
            // here, which is why CloneTree sets _enabled itself. Readonly fields keep what the
            // clone's constructor gave them.
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour) && type != typeof(EngineObject); type = type.BaseType)
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(NonCopiedAttribute))) list.Add(f);
            return FieldCache[t] = list.ToArray();
        }
    }

    static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in CopyableFields(from.GetType()))
        {
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue; // subscriptions stay with the original
            f.SetValue(to, CopyValue(f.GetValue(from), map));
        }
    }

    /// <summary>
    /// Arrays and List&lt;T&gt; are rebuilt element by element, so references nested in them are
    /// remapped too.
    /// </summary>
    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return value;
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            // Other reference types, such as dictionaries or plain classes, end up shared by
            // original and clone. Structs are copied whole, but references inside them are not
            // remapped.
            default: return value;
        }
    }
}

/// <summary>Marks a component field that a clone must not copy (caches, handles to live resources).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }
