using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object tree. Every component is created anew and its fields are copied;
/// references to objects and components inside the tree point to the copy's counterparts,
/// references outside it are kept. Arrays, lists, dictionaries, sets and serializable plain
/// records are copied rather than shared; delegates (runtime listeners) are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive()) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        var sourceRoot = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        SceneObject cloneRoot;
        using (SceneObject.Construct())
        {
            cloneRoot = CopyTree(sourceRoot, null, map);
            cloneRoot.Name = sourceRoot.Name + "(Clone)";
            foreach (var (source, copy) in map)
                if (source is Component sc && sc.GetType() != typeof(Transform)) CopyFields(sc, (Component)copy, map);
            foreach (var (source, copy) in map)
                if (source is Component sc && sc.GetType() != typeof(Transform)) ((Component)copy).OnCopied(sc);

            var t = cloneRoot.Transform;
            var st = sourceRoot.Transform;
            if (parent != null)
            {
                t.SetParent(parent, false);
                if (worldPositionStays)
                {
                    t.Position = st.Position;
                    t.Rotation = st.Rotation;
                }
            }
            else if (!position.HasValue)
            {
                // A copy without a parent stands where the original stands in the world.
                t.Position = st.Position;
                t.Rotation = st.Rotation;
                t.LocalScale = st.LossyScale;
            }
            if (position.HasValue) t.Position = position.Value;
            if (rotation.HasValue) t.Rotation = rotation.Value;
        }
        return (T)map[original];
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType(), nonPublic: true)!;
        var copy = new SceneObject(source.Name, transform)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        copy.m_ActiveSelf = source.m_ActiveSelf;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var st = source.Transform;
        if (parent != null) copy.Transform.SetParent(parent, false);
        copy.Transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        copy.Transform.LocalScale = st.LocalScale;
        foreach (var c in source.m_Components)
        {
            if (c is Transform || !c.m_Alive) continue;
            var cc = copy.AddComponent(c.GetType());
            map[c] = cc;
        }
        foreach (var child in st.m_Children) CopyTree(child.m_Object, copy.Transform, map);
        return copy;
    }

    private static void CopyFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        if (source is Behaviour sb && target is Behaviour tb) tb.Enabled = sb.Enabled;
        foreach (var field in FieldsOf(source.GetType()))
            field.SetValue(target, CopyValue(field.GetValue(source), field.FieldType, map, 0));
    }

    /// <summary>Instance fields declared by the component's own classes, not the engine's bases.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(Transform) && k != typeof(EngineObject); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType) && f.GetCustomAttribute<NonClonedAttribute>() == null)
                    fields.Add(f);
        return fields.ToArray();
    });

    private static object? CopyValue(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var counterpart) ? counterpart : eo;
            case Delegate:
                return null;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), typeof(object), map, depth + 1), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (depth > 16) return value;
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
                foreach (var item in (IEnumerable)value) copy.Add(CopyValue(item, typeof(object), map, depth + 1));
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { CopyValue(item, typeof(object), map, depth + 1) });
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                foreach (DictionaryEntry e in (IDictionary)value)
                    copy[CopyValue(e.Key, typeof(object), map, depth + 1)!] = CopyValue(e.Value, typeof(object), map, depth + 1);
                return copy;
            }
        }
        if (type.IsValueType)
        {
            // Structs are copied by value; only those holding references need a deeper look.
            return IsSerializable(type) && HasReferenceFields(type) ? CopyRecord(value, type, map, depth) : value;
        }
        return IsSerializable(type) ? CopyRecord(value, type, map, depth) : value;
    }

    private static bool IsSerializable(Type type) => type.IsDefined(typeof(SerializableAttribute), false);

    private static bool HasReferenceFields(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType) return true;
        return false;
    }

    private static object CopyRecord(object value, Type type, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        object copy;
        try { copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type); }
        catch { return value; }
        for (var k = type; k != null && k != typeof(object) && k != typeof(ValueType); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, CopyValue(f.GetValue(value), f.FieldType, map, depth + 1));
        return copy;
    }
}

/// <summary>Marks a component field that a copied object should not take over (a runtime cache, say).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
