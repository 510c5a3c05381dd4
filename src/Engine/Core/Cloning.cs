/*
 * Copies a template's object tree in steps that depend on their order. CopyTree builds inactive
 * objects with shallow component copies and records each source and its copy in a map. Remap then
 * uses that map to redirect the component fields, OnCloned runs next, and the root is activated
 * last. The generic overload copies the component's owner and finds the matching component by its
 * position. Field lists are found by reflection and kept per type in a locked cache.
 */
using System.Collections;
using System.Reflection;

namespace PatrolCity.Engine.Core;

/// <summary>
/// Creation of objects from templates: a deep copy of the template's object tree. Fields that point
/// into the template's tree (objects, transforms, components, and arrays or lists of them) are
/// remapped to the copies; other lists are copied so that a copy never shares listeners with its
/// template; shared assets (meshes, materials, clips) stay shared.
/// </summary>
public static class Cloning
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> (or as a root); the copy is active when the template is.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        // Keys are matched by reference, so a type that overrides Equals cannot make two different
        // objects share an entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, parent, map);
        foreach (var target in map.Values)
        {
            if (target is Component tc)
                Remap(tc, map);
        }
        // A second pass, since OnCloned may follow references to other copies, and those must be
        // remapped first.
        foreach (var (source, target) in map)
        {
            if (source is Component sc && target is Component tc)
                tc.OnCloned(sc);
        }
        copy.SetActive(template.ActiveSelf);
        return copy;
    }

    public static T Instantiate<T>(T templateComponent, SceneObject? parent = null) where T : Component
    {
        var copy = Instantiate(templateComponent.Owner, parent);
        int index = IndexInTree(templateComponent.Owner, templateComponent, out var path);
        var holder = Follow(copy, path);
        return (T)holder.Components[index];
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Runtime, source.Name, parent);
        // The copy wakes only when complete, so its components see remapped references in Awake.
        copy.SetActive(false);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            // Destroyed components get no copy; IndexInTree leaves them out of its count for the
            // same reason.
            if (c.IsDestroyed)
                continue;
            var cc = c.CloneShallow();
            cc.Owner = null!;
            // The shallow copy carries the template's life-cycle flags; left set, they would mark
            // the copy as already awoken or started.
            cc.Awoken = cc.Started = cc.Destroyed = cc.EnableSent = false;
            map[c] = cc;
            copy.AddComponent(cc);
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CopyTree(child.Owner, copy, map);
            childCopy.SetActive(child.Owner.ActiveSelf);
        }
        return copy;
    }

    private static void Remap(Component target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            object? value = f.GetValue(target);
            if (value is null)
                continue;
            if (map.TryGetValue(value, out var mapped))
            {
                f.SetValue(target, mapped);
            }
            else if (value is Array array && f.FieldType.IsArray)
            {
                // The shallow copy left both components holding the same array. It is cloned one
                // level deep: [child, mesh, null] becomes [child's copy, mesh, null].
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null && map.TryGetValue(item, out var m))
                        copy.SetValue(m, i);
                }
                f.SetValue(target, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Only a List<T> itself gets here; a field holding another collection type, such
                // as a dictionary, keeps the template's instance.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(target, copy);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fields))
                return fields;
            var list = new List<FieldInfo>();
            // Reflection on a derived type does not return the private fields of its base classes,
            // so each level is read with DeclaredOnly. The walk ends before Component, which keeps
            // Owner and Hooks out of Remap.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(fi => !fi.FieldType.IsValueType && fi.FieldType != typeof(string)));
            }
            fields = list.ToArray();
            FieldCache[type] = fields;
            return fields;
        }
    }

    /// <summary>
    /// Gives the child positions from the root down to the component's owner, then the component's
    /// place among the live ones. With components [destroyed, A, B], B gives 1, its place in the
    /// copy.
    /// </summary>
    private static int IndexInTree(SceneObject root, Component c, out List<int> path)
    {
        path = [];
        var o = c.Owner;
        while (o != root)
        {
            var parent = o.Parent ?? throw new InvalidOperationException("Component is not in the template's tree.");
            // The walk goes upwards, so each step is put in front: the first child of the root's
            // second child gives [1, 0].
            path.Insert(0, IndexOfChild(parent, o));
            o = parent;
        }
        int index = 0;
        foreach (var x in c.Owner.Components)
        {
            if (x == c)
                return index;
            if (!x.IsDestroyed)
                index++;
        }
        throw new InvalidOperationException("Component not found on its owner.");
    }

    private static int IndexOfChild(SceneObject parent, SceneObject child)
    {
        for (int i = 0; i < parent.Transform.Children.Count; i++)
        {
            if (parent.Transform.Children[i].Owner == child)
                return i;
        }
        return -1;
    }

    private static SceneObject Follow(SceneObject root, List<int> path)
    {
        var o = root;
        foreach (int i in path)
            o = o.Transform.Children[i].Owner;
        return o;
    }
}
