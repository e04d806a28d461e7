/*
 * Turns objects into JSON and back by reflection, with the stored fields of a type picked once and
 * cached for both directions. WriteObject and WriteValue call each other to descend into nested
 * records and lists; FillObject and ReadValue mirror them, carrying the source name and a growing
 * field path so that an error can name its place. The public readers parse the text first and then
 * work inside Guard, which turns decoding failures into AuthoredDataException. Resources are not
 * written in place but by name, and are looked up again through Resources on reading. A type
 * handled in WriteValue needs its matching branch in ReadValue.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Implemented by objects that keep a storable form beside a runtime form: the authored-data
/// serializer calls <see cref="OnBeforeWrite"/> just before it reads the object's fields out and
/// <see cref="OnAfterRead"/> just after it has filled them.
/// </summary>
public interface IAuthoredDataHooks
{
    /// <summary>
    /// Runs for nested records as well as the root, before the opening brace is written. A struct
    /// record held in a field arrives as a boxed copy, so what the hook changes is written out but
    /// does not reach the struct in its owner. An exception thrown here is not wrapped.
    /// </summary>
    void OnBeforeWrite();

    /// <summary>
    /// Runs after nested records have been filled and have had their own call. Fields the JSON
    /// lacked still hold their earlier values, so an implementation can't take it that each one was
    /// stored.
    /// </summary>
    void OnAfterRead();
}

/// <summary>Bad authored data; the message names the source (file) and the field.</summary>
public sealed class AuthoredDataException : Exception
{
    /// <summary>
    /// An empty field leaves the field part out of the message: source "a.json" with field "hp"
    /// starts with a.json: field "hp":, without a field just with a.json:.
    /// </summary>
    public AuthoredDataException(string source, string field, string problem, Exception? inner = null)
        : base(string.IsNullOrEmpty(field) ? $"{source}: {problem}" : $"{source}: field \"{field}\": {problem}", inner)
    {
        Source = source;
        Field = field;
    }

    /// <summary>
    /// Hides Exception.Source, so code holding this as a plain Exception reads the base property
    /// and not the data source.
    /// </summary>
    public new string Source { get; }

    /// <summary>
    /// Path from the root object, such as "items[2].name"; empty when the problem concerns the text
    /// as a whole.
    /// </summary>
    public string Field { get; }
}

/// <summary>
/// The authored-data serializer: reads and writes objects as JSON through their authored fields
/// (public fields not marked <see cref="NonSerializedAttribute"/>, and fields marked
/// <see cref="AuthoredAttribute"/>), base class fields first, each class in declaration order.
/// It stores numbers, texts, enumerations (by name), arrays, lists, records, the engine's vectors,
/// colours and rectangles, and references to resources by name; it stores no maps, delegates or
/// interfaces (such fields are left alone).
/// </summary>
public static class AuthoredData
{
    /// <summary>
    /// No C# field name can contain a dollar sign, so this key can't collide with an authored
    /// field, and FillObject passes over it.
    /// </summary>
    public const string TYPE_MEMBER = "$type";

    /// <summary>
    /// Filled on first use of a type. Two threads may both run CollectFields for the same type,
    /// which does no harm because the results are equal and one of them is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    /// <summary>The authored fields of a type, base class first.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type) => s_Fields.GetOrAdd(type, CollectFields);

    /// <summary>
    /// Decides which fields take part in both writing and reading, so a change here alters the
    /// stored format in both directions.
    /// </summary>
    public static bool IsAuthored(FieldInfo field)
    {
        // The && binds tighter than ||: static and constant fields are refused outright, a
        // readonly field only when it lacks AuthoredAttribute.
        if (field.IsStatic || field.IsLiteral || field.IsInitOnly && !field.IsDefined(typeof(AuthoredAttribute), false)) return false;
        // Tested before the AuthoredAttribute check below, so a field carrying both attributes is
        // left out.
        if (field.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (!field.IsPublic && !field.IsDefined(typeof(AuthoredAttribute), false)) return false;
        if (field.Name.Contains('<')) return false; // compiler-made backing fields
        return IsStorable(field.FieldType);
    }

    /// <summary>Whether values of this type can be stored at all.</summary>
    public static bool IsStorable(Type type)
    {
        if (type.IsPointer || type.IsByRef || typeof(Delegate).IsAssignableFrom(type)) return false;
        if (type == typeof(object) || type.IsInterface) return false;
        if (IsMap(type)) return false;
        // Must come before the EngineObject test: a resource type that derives from EngineObject
        // is still storable, because only its name is written.
        if (IsResourceReference(type)) return true;
        if (typeof(EngineObject).IsAssignableFrom(type)) return false;
        // Recursion settles nested cases: int[] and int[][] pass, while int[,] fails on its rank.
        if (type.IsArray) return type.GetArrayRank() == 1 && IsStorable(type.GetElementType()!);
        if (IsList(type)) return IsStorable(type.GetGenericArguments()[0]);
        // The reader has to create an instance from the declared type alone, which an abstract or
        // open generic type does not allow.
        if (type.IsAbstract || type.ContainsGenericParameters) return false;
        // A record is accepted without a look at its own fields; those that can't be stored drop
        // out in CollectFields. This also lets a type that contains itself pass without endless
        // recursion.
        return true;
    }

    /// <summary>Types stored as the resource name of the object they refer to.</summary>
    public static bool IsResourceReference(Type type)
        => typeof(DataAsset).IsAssignableFrom(type) || type == typeof(TextAsset) || typeof(Texture).IsAssignableFrom(type)
           || type == typeof(Sprite) || type == typeof(TemplateBuilder) || Resources.HasLoaderFor(type);

    // ---- Writing ----------------------------------------------------------------------------

    /// <summary>The JSON of an object's authored fields; data assets carry their concrete type in "$type".</summary>
    public static string Write(object value, bool indented = true)
    {
        // The root is written as an object with fields whatever its type; just a data asset gets
        // the type member, which ReadAsset demands.
        ArgumentNullException.ThrowIfNull(value);
        using var buffer = new MemoryStream();
        // The inner using ends before the buffer is read: disposing the writer flushes it, and
        // without that the text would be incomplete.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            WriteObject(writer, value, value is DataAsset);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The JSON of an object's authored fields, without a type member.</summary>
    public static string WriteRecord(object value, bool indented = false)
    {
        // A data asset written this way can't go through ReadAsset, which needs the type member,
        // but Populate can load it into an existing instance.
        ArgumentNullException.ThrowIfNull(value);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            WriteObject(writer, value, false);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Records are written in place with no tracking of identity, so an object held by two fields
    /// is written twice, and the records must not form a cycle.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter writer, object value, bool withType)
    {
        if (value is IAuthoredDataHooks hooks) hooks.OnBeforeWrite();
        writer.WriteStartObject();
        // FullName without an assembly is the form ReadAsset accepts. Nested records get no type
        // member, since the reader builds them from the declared type of the field.
        if (withType) writer.WriteString(TYPE_MEMBER, value.GetType().FullName);
        foreach (var field in FieldsOf(value.GetType()))
        {
            writer.WritePropertyName(field.Name);
            WriteValue(writer, field.GetValue(value), field.FieldType);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// The switch goes by the runtime value, the tests after it by the declared type, which tells a
    /// resource reference, a list and a record apart. The order matters, as each later branch is
    /// more general.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value, Type type)
    {
        if (value == null)
        {
            writer.WriteNullValue();
            return;
        }
        // A boxed int? is already a plain int, but the declared type is still Nullable<int>, which
        // is not primitive and would miss the branches below.
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case string s: writer.WriteStringValue(s); return;
            case bool b: writer.WriteBooleanValue(b); return;
            // Has to be caught here: char counts as primitive, and Convert.ToDecimal throws on it.
            case char c: writer.WriteStringValue(c.ToString()); return;
            // JSON has no number for NaN or infinity and the writer throws on them, so they go out
            // as invariant text such as "NaN", which ReadValue parses back.
            case float f:
                if (float.IsFinite(f)) writer.WriteNumberValue(f);
                else writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
                return;
            case double d:
                if (double.IsFinite(d)) writer.WriteNumberValue(d);
                else writer.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                return;
            case decimal m: writer.WriteNumberValue(m); return;
            // Combined flags come out as a comma-separated list such as "A, B", a form ReadEnum
            // accepts.
            case Enum e: writer.WriteStringValue(e.ToString()); return;
            // Rect and Bounds use fixed lower-case keys that ReadValue looks up by the same names;
            // a key changed here must change there too.
            case Rect r:
                // Through WriteValue, so that an infinite or NaN member is written as the text it is read from.
                writer.WriteStartObject();
                writer.WritePropertyName("x");
                WriteValue(writer, r.X, typeof(float));
                writer.WritePropertyName("y");
                WriteValue(writer, r.Y, typeof(float));
                writer.WritePropertyName("width");
                WriteValue(writer, r.Width, typeof(float));
                writer.WritePropertyName("height");
                WriteValue(writer, r.Height, typeof(float));
                writer.WriteEndObject();
                return;
            case Bounds bounds:
                writer.WriteStartObject();
                writer.WritePropertyName("center");
                WriteValue(writer, bounds.Center, typeof(Vector3));
                writer.WritePropertyName("size");
                WriteValue(writer, bounds.Size, typeof(Vector3));
                writer.WriteEndObject();
                return;
        }
        if (underlying.IsPrimitive)
        {
            // The integer types from sbyte to ulong fit a decimal exactly, so one call serves
            // them; ulong's maximum 18446744073709551615 keeps each digit.
            writer.WriteNumberValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            return;
        }
        // Comes before the list and record branches so that a referenced resource is stored as its
        // name and its contents are not copied in. A null name is written as JSON null.
        if (IsResourceReference(underlying))
        {
            writer.WriteStringValue(ResourceNameOf(value));
            return;
        }
        // The declared type must be an array or List<T> as well, since the element type is taken
        // from it; another class that implements IList is written as a record.
        if (value is IList list && (underlying.IsArray || IsList(underlying)))
        {
            var element = underlying.IsArray ? underlying.GetElementType()! : underlying.GetGenericArguments()[0];
            writer.WriteStartArray();
            foreach (var item in list) WriteValue(writer, item, element);
            writer.WriteEndArray();
            return;
        }
        WriteObject(writer, value, false);
    }

    /// <summary>
    /// Gives the name that ReadReference later passes to Resources.Load. Types that are storable
    /// just because a loader exists for them fall to the last arm.
    /// </summary>
    private static string? ResourceNameOf(object value) => value switch
    {
        DataAsset a => a.Name,
        TextAsset t => t.Name,
        Texture t => t.Name,
        Sprite s => s.Name,
        TemplateBuilder b => b.Name,
        _ => Resources.NameOf(value),
    };

    // ---- Reading ----------------------------------------------------------------------------

    /// <summary>Reads a data asset whose JSON names its concrete type in "$type".</summary>
    /// <param name="created">Called with the new asset before its fields are read, so references that lead back to it resolve.</param>
    public static DataAsset ReadAsset(string json, string source, Action<DataAsset>? created = null)
    {
        // Elements are views into this document, so it has to stay undisposed until Guard has run
        // the lambda to its end.
        using var document = Parse(json, source);
        return Guard(source, () =>
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AuthoredDataException(source, "", "a data asset is a JSON object");
            // The lookup is by name, so the type member may stand anywhere in the object, not just
            // first.
            if (!root.TryGetProperty(TYPE_MEMBER, out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
                throw new AuthoredDataException(source, "", $"the object does not name its type in \"{TYPE_MEMBER}\"");
            string typeName = typeElement.GetString()!;
            if (typeName.Length == 0) throw new AuthoredDataException(source, "", $"\"{TYPE_MEMBER}\" is empty");
            // An assembly qualifier or generic arguments would have the runtime load assemblies named
            // in the data before the type could be refused; a data asset type is a plain name.
            if (typeName.AsSpan().IndexOfAny(",[`") >= 0)
                throw new AuthoredDataException(source, "", $"\"{TYPE_MEMBER}\" names \"{Shorten(typeName)}\", which is not a plain type name (no assembly or generic arguments)");
            var type = FindDataAssetType(typeName)
                       ?? throw new AuthoredDataException(source, "", $"no data asset type named \"{Shorten(typeName)}\" is known");
            var asset = (DataAsset)CreateInstance(type, source, "");
            // At this point the fields still hold what the constructor gave them, so the callback
            // may register the asset but must not rely on its contents.
            created?.Invoke(asset);
            FillObject(asset, root, source, "");
            return asset;
        });
    }

    /// <summary>Reads a new object of the given type from JSON.</summary>
    public static object Read(string json, Type type, string source = "JSON")
    {
        // The root may be any storable type, for instance List<int> from [1, 2]. A resource type
        // is read here as a name and not as an object; ReadAsset is the way to build an asset.
        ArgumentNullException.ThrowIfNull(type);
        using var document = Parse(json, source);
        return Guard(source, () => ReadValue(document.RootElement, type, source, ""))
               ?? throw new AuthoredDataException(source, "", "the text holds null");
    }

    public static T Read<T>(string json, string source = "JSON") => (T)Read(json, typeof(T), source);

    /// <summary>Fills an existing object's authored fields from JSON; fields the JSON lacks keep their values.</summary>
    public static void Populate(object target, string json, string source = "JSON")
    {
        // Fields are set one by one, so a failure midway leaves the earlier ones changed. A struct
        // passed directly is boxed, and the caller's own variable stays as it was.
        ArgumentNullException.ThrowIfNull(target);
        using var document = Parse(json, source);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new AuthoredDataException(source, "", "expected a JSON object");
        // The returned target is not used; Guard just needs a result.
        Guard(source, () =>
        {
            FillObject(target, document.RootElement, source, "");
            return target;
        });
    }

    // Whatever the runtime raises on text it cannot decode (a lone surrogate, a key it cannot
    // compare, an odd type name) is bad data too, and is reported as such.
    private static T Guard<T>(string source, Func<T> read)
    {
        // The outer net, with no field to name. AuthoredDataException is not among the caught
        // types, so an error that already carries a path passes through unchanged.
        try
        {
            return read();
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            throw new AuthoredDataException(source, "", e.Message, e);
        }
    }

    /// <summary>
    /// Bounds how much text from the data an error message repeats: a name of 200 characters
    /// becomes 83 with the dots.
    /// </summary>
    private static string Shorten(string text) => text.Length > 80 ? text[..80] + "..." : text;

    private static JsonDocument Parse(string json, string source)
    {
        // Stays outside the try: ArgumentNullException is an ArgumentException, and a caller's
        // null would otherwise be reported as bad data.
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Comments and trailing commas are accepted on reading, though writing produces
            // neither. Nesting beyond the parser's default depth of 64 is a JsonException and ends
            // up as bad data.
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new AuthoredDataException(source, "", "the text is not valid JSON: " + e.Message, e);
        }
        catch (ArgumentException e)
        {
            // A string with a lone surrogate cannot be turned into UTF-8; no file can hold one.
            throw new AuthoredDataException(source, "", "the text cannot be read as JSON: " + e.Message, e);
        }
    }

    private static Type? FindDataAssetType(string fullName)
    {
        // The search through loaded assemblies runs only when discovery knows no such name, and
        // the first assembly that has it wins.
        var type = TypeDiscovery.FindType(fullName);
        if (type == null)
        {
            // Assemblies nobody registered (tests, tools): still only data asset types are accepted.
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                type = assembly.GetType(fullName, false);
                if (type != null) break;
            }
        }
        // Both lookups pass through this test, so a known type that is no data asset, or an
        // abstract one, is reported like an unknown name.
        return type != null && typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    /// <summary>
    /// Goes through the type's fields and not the JSON's members, so unknown keys are ignored, and
    /// of duplicate keys the last one counts. A struct target must arrive boxed: the fields are set
    /// in that box, which the caller then uses.
    /// </summary>
    private static void FillObject(object target, JsonElement element, string source, string path)
    {
        foreach (var field in FieldsOf(target.GetType()))
        {
            JsonElement member;
            try
            {
                if (!element.TryGetProperty(field.Name, out member)) continue;
            }
            catch (InvalidOperationException e)
            {
                throw new AuthoredDataException(source, path, "a key is not valid text: " + e.Message, e);
            }
            // Grows with the nesting: "stats" at the root, then "stats.hp" inside it.
            string fieldPath = path.Length == 0 ? field.Name : path + "." + field.Name;
            var value = ReadValue(member, field.FieldType, source, fieldPath);
            // ReadValue returns null for JSON null and leaves the verdict to its caller: int
            // refuses it here, int? and reference types take it.
            if (value == null && field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) == null)
                throw new AuthoredDataException(source, fieldPath, "null is no value of " + field.FieldType.Name);
            field.SetValue(target, value);
        }
        if (target is IAuthoredDataHooks hooks)
        {
            // The hook may throw AuthoredDataException itself to name a more exact field; that one
            // is passed on as it is.
            try
            {
                hooks.OnAfterRead();
            }
            catch (Exception e) when (e is not (AuthoredDataException or OutOfMemoryException))
            {
                // The object refused what was stored for it: that is bad data at this field.
                throw new AuthoredDataException(source, path, $"{target.GetType().Name} cannot be rebuilt from what is stored: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// Returns null for JSON null and for a reference that could not be resolved, otherwise a value
    /// of the exact type asked for, boxed if it is a value type. The specific types are tested
    /// first, and what is left over is treated as a record.
    /// </summary>
    private static object? ReadValue(JsonElement element, Type type, string source, string path)
    {
        if (element.ValueKind == JsonValueKind.Null)
            return null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            if (type == typeof(string)) return Expect(element, JsonValueKind.String, source, path).GetString();
            if (type == typeof(bool))
            {
                if (element.ValueKind is JsonValueKind.True or JsonValueKind.False) return element.GetBoolean();
                throw Mismatch(source, path, "true or false", element);
            }
            if (type == typeof(char))
            {
                var s = Expect(element, JsonValueKind.String, source, path).GetString()!;
                // Length counts UTF-16 units, so a symbol that needs a surrogate pair has length 2
                // and is refused.
                if (s.Length != 1) throw new AuthoredDataException(source, path, $"expected one character, got \"{s}\"");
                return s[0];
            }
            if (type.IsEnum) return ReadEnum(element, type, source, path);
            if (type == typeof(float) || type == typeof(double))
            {
                // Text is the stored form of NaN and the infinities, but an ordinary number in
                // quotes such as "1.5" is accepted too.
                if (element.ValueKind == JsonValueKind.String)
                {
                    var s = element.GetString()!;
                    if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
                        throw new AuthoredDataException(source, path, $"expected a number, got \"{s}\"");
                    // The cast to object keeps the float a float: without it the conditional would
                    // widen both sides to double, and a boxed double can't be set into a float
                    // field.
                    return type == typeof(float) ? (object)(float)d : d;
                }
                Expect(element, JsonValueKind.Number, source, path);
                return type == typeof(float) ? (object)element.GetSingle() : element.GetDouble();
            }
            if (type == typeof(decimal)) return Expect(element, JsonValueKind.Number, source, path).GetDecimal();
            if (type.IsPrimitive)
            {
                Expect(element, JsonValueKind.Number, source, path);
                // 3.0 counts as whole and passes, 3.5 does not. The range is checked by
                // ChangeType: 300 for a byte raises OverflowException, which the catch below
                // reports at this field.
                if (!element.TryGetDecimal(out var number) || number != decimal.Truncate(number))
                    throw new AuthoredDataException(source, path, $"expected a whole number, got {element.GetRawText()}");
                return Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            }
            if (type == typeof(Rect))
            {
                Expect(element, JsonValueKind.Object, source, path);
                // Num gives 0 for a missing key, so {"width": 5} is a rectangle at the origin with
                // height 0.
                return new Rect(Num(element, "x", source, path), Num(element, "y", source, path), Num(element, "width", source, path), Num(element, "height", source, path));
            }
            if (type == typeof(Bounds))
            {
                Expect(element, JsonValueKind.Object, source, path);
                var center = element.TryGetProperty("center", out var c) ? Member<Vector3>(c, source, path + ".center") : default;
                var size = element.TryGetProperty("size", out var z) ? Member<Vector3>(z, source, path + ".size") : default;
                return new Bounds(center, size);
            }
            // Mirrors the writer's order: a resource type must be read as a name before the object
            // branch below would demand a JSON object.
            if (IsResourceReference(type)) return ReadReference(element, type, source, path);
            if (type.IsArray)
            {
                var elementType = type.GetElementType()!;
                Expect(element, JsonValueKind.Array, source, path);
                var array = Array.CreateInstance(elementType, element.GetArrayLength());
                int i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    // The index goes into the path, so a bad third element of items is reported as
                    // "items[2]".
                    array.SetValue(ReadElement(item, elementType, source, $"{path}[{i}]"), i);
                    i++;
                }
                return array;
            }
            if (IsList(type))
            {
                var elementType = type.GetGenericArguments()[0];
                Expect(element, JsonValueKind.Array, source, path);
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    list.Add(ReadElement(item, elementType, source, $"{path}[{i}]"));
                    i++;
                }
                return list;
            }
            // Field types were already tested when they were collected; this stops a type that was
            // handed straight to Read.
            if (!IsStorable(type)) throw new AuthoredDataException(source, path, $"values of {type.Name} are not stored");
            Expect(element, JsonValueKind.Object, source, path);
            var record = CreateInstance(type, source, path);
            FillObject(record, element, source, path);
            return record;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
        {
            // The innermost call to catch the failure wins, as the wrapped exception no longer
            // matches the filter further out; the path is therefore that of the value itself.
            throw new AuthoredDataException(source, path, e.Message, e);
        }
    }

    /// <summary>
    /// Applies to elements the null rule FillObject applies to fields: [1, null] fails for int[] at
    /// index 1 but is fine for int?[].
    /// </summary>
    private static object? ReadElement(JsonElement item, Type elementType, string source, string path)
    {
        var value = ReadValue(item, elementType, source, path);
        if (value == null && elementType.IsValueType && Nullable.GetUnderlyingType(elementType) == null)
            throw new AuthoredDataException(source, path, "null is no value of " + elementType.Name);
        return value;
    }

    private static object ReadEnum(JsonElement element, Type type, string source, string path)
    {
        // A number is converted as it stands, without a check against the declared names; one that
        // does not fit a long is refused.
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (!element.TryGetInt64(out var raw)) throw Mismatch(source, path, "an enumeration value", element);
            return Enum.ToObject(type, raw);
        }
        var name = Expect(element, JsonValueKind.String, source, path).GetString()!;
        // TryParse also accepts numeric text such as "42", which IsDefined then weeds out.
        // Combined flags are usually not defined as a single value (1 and 2 giving 3), so a name
        // with a comma is let through. Case must match.
        if (Enum.TryParse(type, name, false, out var value) && (Enum.IsDefined(type, value!) || name.Contains(',')))
            return value!;
        throw new AuthoredDataException(source, path, $"\"{name}\" is no value of {type.Name}");
    }

    /// <summary>
    /// A missing resource does not fail the read: it is logged, the reference becomes null and the
    /// other fields still load. An empty name gives null without a log entry.
    /// </summary>
    private static object? ReadReference(JsonElement element, Type type, string source, string path)
    {
        var name = Expect(element, JsonValueKind.String, source, path).GetString();
        if (string.IsNullOrEmpty(name)) return null;
        var value = Resources.Load(name, type);
        if (value == null) Log.Error($"[AuthoredData] {source}: field \"{path}\": no {type.Name} resource named \"{name}\".");
        return value;
    }

    /// <summary>
    /// An absent key gives 0, but a key that is present with null is an error raised by Member.
    /// </summary>
    private static float Num(JsonElement element, string name, string source, string path)
        => element.TryGetProperty(name, out var v) ? Member<float>(v, source, path + "." + name) : 0f;

    // A member of a built-in value (a rectangle's width, a box's centre) that must hold a value, not null.
    private static T Member<T>(JsonElement element, string source, string path) where T : struct
        => ReadValue(element, typeof(T), source, path) is T value ? value : throw new AuthoredDataException(source, path, "null is no value of " + typeof(T).Name);

    /// <summary>
    /// Hands the element back so that a getter can be chained to the check.
    /// </summary>
    private static JsonElement Expect(JsonElement element, JsonValueKind kind, string source, string path)
    {
        if (element.ValueKind != kind)
            throw Mismatch(source, path, kind switch
            {
                JsonValueKind.String => "a text",
                JsonValueKind.Number => "a number",
                JsonValueKind.Array => "an array",
                JsonValueKind.Object => "an object",
                _ => kind.ToString(),
            }, element);
        return element;
    }

    private static AuthoredDataException Mismatch(string source, string path, string expected, JsonElement got)
        => new(source, path, $"expected {expected}, got {Describe(got)}");

    /// <summary>
    /// Quotes the raw JSON, cut to 40 characters, so that a large array or object does not flood
    /// the message.
    /// </summary>
    private static string Describe(JsonElement element)
    {
        string raw = element.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    private static object CreateInstance(Type type, string source, string path)
    {
        try
        {
            // The true admits non-public constructors, so a type may keep its parameterless one
            // private.
            return Activator.CreateInstance(type, true)!;
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException)
        {
            throw new AuthoredDataException(source, path, $"{type.Name} has no parameterless constructor", e);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the constructor threw, so the useful message is that of the
            // inner exception.
            throw new AuthoredDataException(source, path, $"the constructor of {type.Name} failed: {e.InnerException?.Message}", e);
        }
    }

    // ---- Type helpers -----------------------------------------------------------------------

    private static FieldInfo[] CollectFields(Type type)
    {
        var chain = new Stack<Type>();
        // Pushed from the derived class upwards and popped in reverse: for C : B : A the fields
        // come out as A, B, C.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        var fields = new List<FieldInfo>();
        // DeclaredOnly keeps inherited fields from showing up twice, and asking each class itself
        // reaches private base fields, which GetFields on a derived type does not return.
        const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        while (chain.Count > 0)
        {
            // Reflection promises no field order; sorting by metadata token gives declaration
            // order and so a stable layout of the JSON.
            foreach (var field in chain.Pop().GetFields(FLAGS).OrderBy(f => f.MetadataToken))
                if (IsAuthored(field)) fields.Add(field);
        }
        return fields.ToArray();
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself and not classes derived from it, which are therefore handled as
    /// records.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    // The runtime's own maps; a storable class that merely offers the map operations is a record.
    private static bool IsMap(Type type)
    {
        if (type.Namespace == null || !type.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        if (typeof(IDictionary).IsAssignableFrom(type)) return true;
        // Catches maps that offer just the generic interface, such as ExpandoObject, which the
        // IDictionary test above misses.
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)) return true;
        return false;
    }
}
