/*
 * Clones in two passes that share one map from each original object or component to its copy.
 * CloneTree first builds the whole new tree and fills the map, then CopyFields walks the original
 * again and sets the copies' fields through Map. The order matters: a field may point at an object
 * later in the tree, whose copy must already exist to be found.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies an object tree with its components. Fields that point into the copied tree are pointed at the copies;
/// lists and dictionaries are copied (so no two objects share a mutable collection); every other reference is shared,
/// which is right for definition data such as animation clips or particle settings.
/// </summary>
internal static class TemplateCloner
{
    // Which fields a type has: the same for every scene.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject original, Scene scene)
    {
        // Keys compare by identity, so a type with its own Equals cannot make two originals share
        // one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, scene, null, map);
        CopyFields(original, map);
        return copy;
    }

    /// <summary>
    /// Returns the copy of src after copying its children in order; a null parent marks the top of
    /// the tree.
    /// </summary>
    private static GameObject CloneTree(GameObject src, Scene scene, Transform? parent, Dictionary<object, object> map)
    {
        // The runtime type is kept, so a Transform subclass is copied as itself. It needs a
        // parameterless constructor, which may be non-public; the components below need one too.
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType(), nonPublic: true)!;
        var go = GameObject.CreateIn(scene, src.Name, t);
        go.Tag = src.Tag;
        go.Layer = src.Layer;
        go.KeepAcrossScenes = src.KeepAcrossScenes;
        go.SetActiveRaw(src.ActiveSelf);
        t.CopyFrom(src.Transform);
        map[src] = go;
        map[src.Transform] = t;
        if (parent != null)
        {
            // A child's copy must not stay listed among the scene's roots once it has a parent.
            scene.DetachRoot(go);
            t.SetParentRaw(parent);
        }
        var comps = src.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || c.Destroyed)
            {
                continue;
            }
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set by hand because FieldsOf stops short of Component's own fields, and before
            // Attach so the component joins with the right flag.
            cc.Enabled = c.Enabled;
            map[c] = cc;
            go.Attach(cc);
        }
        foreach (var child in src.Transform.Children)
        {
            CloneTree(child.GameObject, scene, t, map);
        }
        return go;
    }

    private static void CopyFields(GameObject src, Dictionary<object, object> map)
    {
        var comps = src.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A plain Transform has no subclass fields to copy, and CloneTree has already run
            // CopyFrom on it. A subclass goes on, for the fields it declares itself.
            if (c is Transform && c.GetType() == typeof(Transform))
            {
                continue;
            }
            // Components that CloneTree passed over as destroyed have no copy.
            if (!map.TryGetValue(c, out var target))
            {
                continue;
            }
            // OnCloned follows once this component's fields are set; components later in the walk
            // have not had theirs copied yet.
            foreach (var f in FieldsOf(c.GetType()))
            {
                f.SetValue(target, Map(f.GetValue(c), map));
            }
            ((Component)target).OnCloned(c);
        }
        foreach (var child in src.Transform.Children)
        {
            CopyFields(child.GameObject, map);
        }
    }

    /// <summary>
    /// Recursive, so a list of lists is copied at each level. Collections are not entered in the
    /// map: two fields holding the same list end up with two separate copies.
    /// </summary>
    private static object? Map(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case GameObject or Component:
                // A reference that leads outside the copied tree has no entry and keeps pointing
                // at the original.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            // Elements are values, so cloning the array copies them without a visit to each one.
            case Array arr when arr.GetType().GetElementType() is { } et && (et.IsPrimitive || et.IsValueType):
                return arr.Clone();
            case Array arr:
            {
                // The clone supplies the right element type and length, then each slot is mapped:
                // an array holding a child and a clip becomes the child's copy and the same clip.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Map(arr.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                // A new instance of the same closed type, filled in the original order.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(Map(item, map));
                }
                return copy;
            }
            case IDictionary dict when value.GetType().IsGenericType:
            {
                var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                foreach (DictionaryEntry e in dict)
                {
                    // Keys are carried over as they are; only values go through Map.
                    copy[e.Key] = Map(e.Value, map);
                }
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// Lists the fields to copy, from the type itself up to but not including Component or
    /// Transform. Scene bookkeeping such as InstanceId, SceneIndex and Life therefore stays the
    /// copy's own.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static type =>
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
        {
            // Each level is asked for its own declarations because reflection on a derived type
            // does not return the private fields of its bases.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NonClonedAttribute>() == null)
                {
                    list.Add(f);
                }
            }
        }
        return list.ToArray();
    });
}

/// <summary>Marks a component field that a copy of the object must not take over (it keeps the value its constructor gave).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}
