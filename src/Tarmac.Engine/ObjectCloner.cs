using System.Collections;
using System.Reflection;

namespace Tarmac.Engine;

/// <summary>
/// Copies a game object hierarchy for <c>Instantiate</c>. Components are copied field by field;
/// references to objects inside the copied hierarchy are pointed at their copies, and arrays and
/// lists are given their own storage so copies never share a list. Other references (meshes,
/// materials, clips, outside objects) stay shared, as a template's copies share their assets.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, (FieldInfo Field, bool NotCopied)[]> s_fields = new();
    private static readonly object s_lock = new();

    public static GameObject Clone(GameObject original, World world)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyTree(original, world, null, map, copies);
        foreach (var c in copies) Remap(c, map);
        return root;
    }

    private static GameObject CopyTree(GameObject source, World world, GameObject? parent, Dictionary<EngineObject, EngineObject> map, List<Component> copies)
    {
        var go = new GameObject(source.Name, world) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) go.SetActiveSilently(false);
        map[source] = go;
        map[source.Transform] = go.Transform;
        if (parent is not null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.CopyLocalFrom(source.Transform);
        foreach (var component in source.Components)
        {
            if (component is Transform || !component.IsAlive) continue;
            var copy = component.CloneShallow();
            copy.ResetAfterClone();
            copy.Attach(go);
            go.Components.Add(copy);
            map[component] = copy;
            copies.Add(copy);
        }
        foreach (var child in source.Transform.Children) CopyTree(child.GameObject, world, go, map, copies);
        foreach (var copy in copies) if (copy.GameObject == go) copy.OnAttachedInternal();
        return go;
    }

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (field, notCopied) in FieldsOf(copy.GetType()))
        {
            if (notCopied)
            {
                field.SetValue(copy, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
                continue;
            }
            var value = field.GetValue(copy);
            switch (value)
            {
                case null:
                    continue;
                case EngineObject eo:
                    if (map.TryGetValue(eo, out var mapped)) field.SetValue(copy, mapped);
                    break;
                case Array array when field.FieldType.IsArray:
                    var newArray = (Array)array.Clone();
                    if (typeof(EngineObject).IsAssignableFrom(field.FieldType.GetElementType()))
                    {
                        for (var i = 0; i < newArray.Length; i++)
                        {
                            if (newArray.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m)) newArray.SetValue(m, i);
                        }
                    }
                    field.SetValue(copy, newArray);
                    break;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) newList.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static (FieldInfo Field, bool NotCopied)[] FieldsOf(Type type)
    {
        lock (s_lock)
        {
            if (s_fields.TryGetValue(type, out var known)) return known;
            var list = new List<(FieldInfo, bool)>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.GetCustomAttribute<NotCopiedAttribute>() is not null)
                    {
                        list.Add((f, true));
                        continue;
                    }
                    if (f.FieldType.IsValueType) continue;
                    list.Add((f, false));
                }
            }
            var fields = list.ToArray();
            s_fields[type] = fields;
            return fields;
        }
    }
}

/// <summary>Marks a field that a copy must not share with its original; the copy gets it as after construction (null).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
