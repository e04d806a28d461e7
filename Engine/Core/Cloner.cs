using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a live object tree. Every component is created anew and what it authors is copied: its
/// public fields (unless marked <see cref="NonSerializedAttribute"/>), its fields marked
/// <see cref="AuthoredAttribute"/>, and the hidden fields of its public read-write auto-properties.
/// Other fields (runtime state, engine handles) start as a new component's do; components that own
/// engine state rebuild it in <see cref="Component.OnCopied"/>. References to objects and components
/// inside the tree point to the copy's counterparts, references outside it are kept. Arrays, lists,
/// dictionaries, sets and serializable plain records are copied rather than shared; delegates
/// (runtime listeners) are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> s_Plans = new();
    private static readonly Stack<Dictionary<EngineObject, EngineObject>> s_Maps = new();
    private static readonly Stack<List<Component>> s_Sources = new();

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

        // Copies made from OnCreated of a copy reach here again before this call ends, so the
        // scratch collections are rented rather than shared.
        var map = s_Maps.Count > 0 ? s_Maps.Pop() : new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var sources = s_Sources.Count > 0 ? s_Sources.Pop() : new List<Component>();
        T result;
        try
        {
            using (SceneObject.Construct())
            {
                var cloneRoot = CopyTree(sourceRoot, null, map, sources);
                cloneRoot.Name = sourceRoot.Name + "(Clone)";
                for (int i = 0; i < sources.Count; i++)
                {
                    var source = sources[i];
                    var copy = (Component)map[source];
                    if (source is Behaviour sb) ((Behaviour)copy).Enabled = sb.Enabled;
                    PlanOf(source.GetType()).Copy(source, copy, map);
                }
                for (int i = 0; i < sources.Count; i++)
                {
                    var source = sources[i];
                    try { ((Component)map[source]).OnCopied(source); }
                    catch (Exception e) { Log.Exception(e, source); }
                }
                Place(cloneRoot.Transform, sourceRoot.Transform, parent, worldPositionStays, position, rotation);
                result = (T)map[original];
            }
        }
        finally
        {
            map.Clear();
            sources.Clear();
            s_Maps.Push(map);
            s_Sources.Push(sources);
        }
        return result;
    }

    private static void Place(Transform t, Transform st, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
    {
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

    private static SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<Component> sources)
    {
        var st = source.Transform;
        var transform = (Transform)PlanOf(st.GetType()).Create();
        var copy = new SceneObject(source.Name, transform)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        copy.m_ActiveSelf = source.m_ActiveSelf;
        map[source] = copy;
        map[st] = transform;
        // A derived transform (a UI rect, say) copies what it authors like any component.
        if (st.GetType() != typeof(Transform)) sources.Add(st);
        if (parent != null) transform.SetParent(parent, false);
        transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        transform.LocalScale = st.LocalScale;
        var components = source.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || !c.m_Alive) continue;
            var cc = copy.AddComponentInstance(PlanOf(c.GetType()).Create());
            map[c] = cc;
            sources.Add(c);
        }
        var children = st.m_Children;
        for (int i = 0; i < children.Count; i++) CopyTree(children[i].m_Object, transform, map, sources);
        return copy;
    }

    private static CopyPlan PlanOf(Type type) => s_Plans.GetOrAdd(type, static t => new CopyPlan(t));

    /// <summary>
    /// What copying one component type does, worked out once: a compiled constructor and a compiled
    /// copy of its authored fields. Plain values are assigned directly; references and collections
    /// go through <see cref="CopyValue"/>.
    /// </summary>
    private sealed class CopyPlan
    {
        public readonly Func<Component> Create;
        public readonly Action<Component, Component, Dictionary<EngineObject, EngineObject>> Copy;

        public CopyPlan(Type type)
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            Create = ctor != null
                ? Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile()
                : () => (Component)Activator.CreateInstance(type, nonPublic: true)!;

            var source = Expression.Parameter(typeof(Component), "source");
            var target = Expression.Parameter(typeof(Component), "target");
            var map = Expression.Parameter(typeof(Dictionary<EngineObject, EngineObject>), "map");
            var typedSource = Expression.Variable(type, "s");
            var typedTarget = Expression.Variable(type, "t");
            var body = new List<Expression>
            {
                Expression.Assign(typedSource, Expression.Convert(source, type)),
                Expression.Assign(typedTarget, Expression.Convert(target, type)),
            };
            var copyValue = typeof(Cloner).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;
            foreach (var field in AuthoredFields(type))
            {
                var from = Expression.Field(typedSource, field);
                Expression value = IsPlain(field.FieldType)
                    ? from
                    : Expression.Convert(
                        Expression.Call(copyValue, Expression.Convert(from, typeof(object)), map, Expression.Constant(0)),
                        field.FieldType);
                body.Add(Expression.Assign(Expression.Field(typedTarget, field), value));
            }
            Copy = body.Count == 2
                ? static (_, _, _) => { }
                : Expression.Lambda<Action<Component, Component, Dictionary<EngineObject, EngineObject>>>(
                    Expression.Block(new[] { typedSource, typedTarget }, body), source, target, map).Compile();
        }
    }

    /// <summary>The fields a component type authors, from its own classes only (not the engine's bases).</summary>
    internal static List<FieldInfo> AuthoredFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(Transform) && k != typeof(EngineObject); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsAuthored(f, k)) fields.Add(f);
        return fields;
    }

    private static bool IsAuthored(FieldInfo f, Type declaring)
    {
        if (f.IsInitOnly || typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsDefined(typeof(NonClonedAttribute), false) || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute), false)) return true;
        return IsPublicAutoProperty(f, declaring);
    }

    /// <summary>The hidden field of an auto-property with a public getter and setter is what that property authors.</summary>
    private static bool IsPublicAutoProperty(FieldInfo f, Type declaring)
    {
        const string SUFFIX = ">k__BackingField";
        var name = f.Name;
        if (name.Length <= SUFFIX.Length + 1 || name[0] != '<' || !name.EndsWith(SUFFIX, StringComparison.Ordinal)) return false;
        var property = declaring.GetProperty(name[1..^SUFFIX.Length], BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
        return property is { CanRead: true, CanWrite: true } && property.GetMethod!.IsPublic && property.SetMethod!.IsPublic;
    }

    /// <summary>Values copied as they stand: primitives, enums, strings and structs that hold no references.</summary>
    private static bool IsPlain(Type type)
    {
        if (type.IsPrimitive || type.IsEnum || type == typeof(string)) return true;
        if (!type.IsValueType) return false;
        if (Nullable.GetUnderlyingType(type) is { } inner) return IsPlain(inner);
        return !IsSerializable(type) || !HasReferenceFields(type);
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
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
                if (IsPlain(array.GetType().GetElementType()!))
                {
                    Array.Copy(array, copy, array.Length);
                    return copy;
                }
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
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
                foreach (var item in (IEnumerable)value) copy.Add(CopyValue(item, map, depth + 1));
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { CopyValue(item, map, depth + 1) });
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                foreach (DictionaryEntry e in (IDictionary)value)
                    copy[CopyValue(e.Key, map, depth + 1)!] = CopyValue(e.Value, map, depth + 1);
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
                f.SetValue(copy, CopyValue(f.GetValue(value), map, depth + 1));
        return copy;
    }
}

/// <summary>Marks a component field that a copied object should not take over (a runtime cache, say).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
