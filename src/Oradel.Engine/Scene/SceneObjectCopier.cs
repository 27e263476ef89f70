/*
 * Copies a tree in two passes. CopyTree builds the new objects in a store scene and records each
 * source object, transform and component with its copy in a map; Remap then replaces field values
 * through that map. The map must be complete first, because a component may refer to an object
 * that comes later in the tree. Nothing in a store is active, so lifecycle steps wait for
 * WakeTree, after the copy has reached its target scene and parent.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Oradel.Engine;

/// <summary>
/// Copies an object tree. References between objects and components inside the tree are
/// pointed at their copies, also inside structs and struct arrays; lists and arrays are copied so
/// the copy shares no mutable state.
/// </summary>
internal static class SceneObjectCopier
{
    /// <summary>
    /// Reflection results for each component type, shared by all copies; the second cache does the
    /// same for structs.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFieldCache = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, Scene target)
    {
        var store = Scene.CreateStore();
        // Keys are matched by identity, so two separate objects that count as equal are not taken
        // for one another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, store, map);
        root.Name = original.Name + "(Clone)";
        foreach (var pair in map)
            if (pair.Value is Component c) Remap(c, map);

        // Must come before MoveToScene: Detach removes the root from the list of its present
        // scene, which is still the store. AttachTo then uses the target's list.
        root.Transform.Detach();
        root.MoveToScene(target);
        root.Transform.AttachTo(parent);
        root.WakeTree();
        return root;
    }

    private static SceneObject CopyTree(SceneObject original, Scene store, Dictionary<object, object> map)
    {
        var copy = new SceneObject(original.Name, store) { Layer = original.Layer, Tag = original.Tag };
        copy.SetActiveSelfSilently(original.ActiveSelf);
        var (src, dst) = (original.Transform, copy.Transform);
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        map[original] = copy;
        map[src] = dst;
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed) continue;
            // The clone's reference fields still point at the source's lists and objects until
            // Remap has run.
            var clone = component.CloneShallow();
            copy.AddCopiedComponent(clone);
            map[component] = clone;
        }
        // Children are attached in source order, which keeps the sibling order.
        foreach (var child in original.Transform.Children)
            CopyTree(child.SceneObject, store, map).Transform.AttachTo(dst);
        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value is null) continue;
            var copied = CopyValue(value, map);
            // A struct comes back as the same box with its fields re-pointed, so it is always written back.
            if (!ReferenceEquals(copied, value) || value is ValueType) field.SetValue(component, copied);
        }
    }

    private static object CopyValue(object value, Dictionary<object, object> map)
    {
        // Looked up first, so a reference into the tree becomes its copy. An object outside the
        // tree that matches no copying case below stays shared.
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case string: return value;
            case ICopiedOnClone own: return own.CopyForClone();
            case Array array:
                var arrayCopy = (Array)array.Clone();
                // GetValue boxes a struct element, so the changed box has to be stored back at its
                // index.
                for (var i = 0; i < arrayCopy.Length; i++)
                    if (arrayCopy.GetValue(i) is { } item) arrayCopy.SetValue(CopyValue(item, map), i);
                return arrayCopy;
            // Matches List<T> itself; a class derived from it goes on to the later cases.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) listCopy.Add(item is null ? null : CopyValue(item, map));
                return listCopy;
            case ValueType when HoldsReferences(value.GetType()):
                // A boxed copy of the struct: its fields can be set in place.
                foreach (var field in ReferenceFieldsOf(value.GetType()))
                    if (field.GetValue(value) is { } inner) field.SetValue(value, CopyValue(inner, map));
                return value;
            default: return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs the base types because GetFields does not return private fields of a base class.
        // It stops before Component, whose SceneObject was already set by AddCopiedComponent.
        // Plain values such as int are left out, since the shallow clone has copied them.
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
            fields.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType || HoldsReferences(f.FieldType)));
        return fields.ToArray();
    });

    /// <summary>
    /// A struct of three floats gives false and needs no visit; one with a string or object field
    /// gives true.
    /// </summary>
    private static bool HoldsReferences(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && ReferenceFieldsOf(type).Length > 0;

    /// <summary>The fields of a struct that hold references, directly or in a nested struct.</summary>
    private static FieldInfo[] ReferenceFieldsOf(Type structType) => StructFieldCache.GetOrAdd(structType, t =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.FieldType != t && (!f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && ReferenceFieldsOf(f.FieldType).Length > 0)))
            .ToArray());
}
