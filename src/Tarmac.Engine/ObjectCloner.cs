using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarmac.Engine;

/// <summary>
/// Copies a game object hierarchy for <c>Instantiate</c>. Each component is copied field by field,
/// and every reference field then follows one rule, kept in <see cref="CopyValue"/>:
/// <list type="bullet">
/// <item>a field marked <see cref="NotCopiedAttribute"/> gets what a newly constructed component of
///   the type has (its initialiser), not the original's value;</item>
/// <item>engine objects (game objects, components) inside the copied hierarchy are pointed at their
///   copies; those outside it stay shared;</item>
/// <item>shared data stays shared: strings, delegates, types marked <see cref="SharedDataAttribute"/>
///   (meshes, materials, textures, clips, curves), the runtime's types other than its collections,
///   and the types of libraries that are not built on the engine;</item>
/// <item>arrays, the collections of <c>System.Collections.Generic</c> (lists, dictionaries, sets,
///   queues, stacks, ...) and plain state objects (any other class of the engine, the game or
///   another assembly built on the engine) are copied, and what they hold follows the same rule;
///   dictionaries and hash sets are filled again so remapped keys are found; an object reached
///   twice in one hierarchy is copied once, so shared and circular references stay so in the copy.</item>
/// </list>
/// A copy therefore never shares mutable state with its template or with other copies.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, (FieldInfo Field, bool NotCopied)[]> s_componentFields = new();
    private static readonly Dictionary<Type, FieldInfo[]> s_objectFields = new();
    private static readonly object s_lock = new();
    private static readonly Func<object, object> s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    public static GameObject Clone(GameObject original, World world)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyTree(original, world, null, map, copies);
        // One record for the whole hierarchy: state two components share stays shared between their copies.
        var copied = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach (var c in copies) Remap(c, map, copied);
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

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copied)
    {
        var type = copy.GetType();
        object? fresh = null;
        var freshMade = false;
        foreach (var (field, notCopied) in ComponentFieldsOf(type))
        {
            if (notCopied)
            {
                if (!freshMade)
                {
                    // One new instance per copy: an initialiser that makes a list must make one per copy.
                    fresh = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.Invoke(null);
                    freshMade = true;
                }
                field.SetValue(copy, fresh is not null ? field.GetValue(fresh) : DefaultOf(field.FieldType));
                continue;
            }
            var value = field.GetValue(copy);
            if (value is null) continue;
            var mapped = CopyValue(value, map, copied);
            if (!ReferenceEquals(mapped, value) || field.FieldType.IsValueType) field.SetValue(copy, mapped);
        }
    }

    /// <summary>The one rule: what a copy holds where its original holds <paramref name="value"/>.</summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copied)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var inCopy) ? inCopy : eo;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            // The box is already a copy of the struct; what it refers to follows the rule.
            if (!ContainsReferences(type)) return value;
            CopyFields(value, type, map, copied);
            return value;
        }
        if (IsShared(type)) return value;
        if (copied.TryGetValue(value, out var already)) return already;
        if (value is Array array)
        {
            var newArray = (Array)array.Clone();
            copied[value] = newArray;
            var element = type.GetElementType()!;
            if (!element.IsValueType || ContainsReferences(element))
            {
                for (var i = 0; i < newArray.Length; i++) newArray.SetValue(CopyValue(newArray.GetValue(i), map, copied), i);
            }
            return newArray;
        }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
            return RebuildHashed(value, type, map, copied);
        // Other collections and plain state objects alike: copy the object, then its reference fields by
        // this rule. For a List or a Queue that copies its storage array, and with it the items.
        var clone = s_memberwiseClone(value);
        copied[value] = clone;
        CopyFields(clone, type, map, copied);
        return clone;
    }

    // A hashed collection is filled again rather than copied: a key that is remapped or copied has
    // another hash code than the one its original left in the buckets, and would not be found.
    private static object RebuildHashed(object value, Type type, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copied)
    {
        var comparer = type.GetProperty("Comparer")!.GetValue(value);
        var copy = Activator.CreateInstance(type, comparer)!;
        copied[value] = copy;
        if (copy is IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in (IDictionary)value) dictionary.Add(CopyValue(entry.Key, map, copied)!, CopyValue(entry.Value, map, copied));
            return copy;
        }
        var add = type.GetMethod("Add")!;
        var argument = new object?[1];
        foreach (var item in (IEnumerable)value)
        {
            argument[0] = CopyValue(item, map, copied);
            add.Invoke(copy, argument);
        }
        return copy;
    }

    private static void CopyFields(object target, Type type, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copied)
    {
        foreach (var field in ObjectFieldsOf(type))
        {
            var inner = field.GetValue(target);
            if (inner is null) continue;
            var innerCopy = CopyValue(inner, map, copied);
            if (!ReferenceEquals(innerCopy, inner) || field.FieldType.IsValueType) field.SetValue(target, innerCopy);
        }
    }

    private static bool IsShared(Type type)
    {
        if (type == typeof(string) || typeof(Delegate).IsAssignableFrom(type) || typeof(MemberInfo).IsAssignableFrom(type)) return true;
        if (type.IsDefined(typeof(SharedDataAttribute), inherit: true)) return true;
        if (type.IsArray) return false;
        // Of the runtime's own types only the generic collections are copied; the rest (comparers,
        // encodings, cultures, streams) are services or immutable, and copying them would be wrong.
        if (type.Assembly == typeof(object).Assembly || type.Assembly == typeof(HashSet<>).Assembly || type.Assembly == typeof(LinkedList<>).Assembly)
            return type.Namespace != "System.Collections.Generic";
        // Plain state is ours: the engine's and the types of assemblies built on it. A library's
        // objects (the physics engine's, say) are its own business and stay shared.
        return !IsBuiltOnEngine(type.Assembly);
    }

    private static readonly Dictionary<Assembly, bool> s_builtOnEngine = new();

    private static bool IsBuiltOnEngine(Assembly assembly)
    {
        var engine = typeof(ObjectCloner).Assembly;
        if (assembly == engine) return true;
        lock (s_lock)
        {
            if (s_builtOnEngine.TryGetValue(assembly, out var known)) return known;
            var name = engine.GetName().Name;
            var answer = assembly.GetReferencedAssemblies().Any(a => a.Name == name);
            s_builtOnEngine[assembly] = answer;
            return answer;
        }
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? RuntimeHelpers.GetUninitializedObject(type) : null;

    private static (FieldInfo Field, bool NotCopied)[] ComponentFieldsOf(Type type)
    {
        lock (s_lock)
        {
            if (s_componentFields.TryGetValue(type, out var known)) return known;
            var list = new List<(FieldInfo, bool)>();
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NotCopiedAttribute)))
                    {
                        list.Add((f, true));
                        continue;
                    }
                    if (f.FieldType.IsValueType && !ContainsReferences(f.FieldType)) continue;
                    list.Add((f, false));
                }
            }
            var fields = list.ToArray();
            s_componentFields[type] = fields;
            return fields;
        }
    }

    private static FieldInfo[] ObjectFieldsOf(Type type)
    {
        lock (s_lock)
        {
            if (s_objectFields.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.FieldType.IsValueType || ContainsReferences(f.FieldType)) list.Add(f);
                }
            }
            var fields = list.ToArray();
            s_objectFields[type] = fields;
            return fields;
        }
    }

    // A struct field is copied with its owner; one that holds references (a KeyValuePair, an entry of
    // a Dictionary's storage) has those references follow the rule as well.
    private static readonly Dictionary<Type, bool> s_containsReferences = new();

    private static bool ContainsReferences(Type type)
    {
        if (type.IsPrimitive || type.IsEnum) return false;
        lock (s_lock)
        {
            if (s_containsReferences.TryGetValue(type, out var known)) return known;
            var answer = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
                .MakeGenericMethod(type).Invoke(null, null)!;
            s_containsReferences[type] = answer;
            return answer;
        }
    }
}

/// <summary>Marks a field that a copy must not take from its original; the copy keeps what its constructor and initialisers made.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}

/// <summary>Marks a type whose instances copies share rather than copy: assets and other data nobody changes per copy.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = true)]
public sealed class SharedDataAttribute : Attribute
{
}
