/*
 * Converts one value to a self-describing byte stream and back. Write emits a header, one root
 * record picked by the value's runtime type and an end record; Read walks the same sequence and
 * throws NrbfFormatException when a checked part differs. Both sides spell out each record's
 * layout by hand, so a change to one needs the same change in the other, and stored data depends
 * on both. A single Reader, passed by reference, holds the position while reading, so the order of
 * its calls is the order of the fields. Type names in the data are only compared as text; an
 * enumeration's type comes from the caller.
 */
using System.Text;

namespace Engine;

/// <summary>A stored binary object that is damaged, or holds something other than the few value types accepted.</summary>
public sealed class NrbfFormatException : FormatException
{
    public NrbfFormatException(string message) : base(message) { }
}

/// <summary>An enumeration value read without knowing which enumeration to expect.</summary>
public readonly record struct NrbfEnumValue(string TypeName, string AssemblyName, int Value);

/// <summary>
/// The MS-NRBF object format, limited to what the saved preference fields hold: a text, bool, int,
/// float, double, decimal or 32-bit enumeration as the root object. The writer produces the bytes
/// the platform's binary object serializer would; the reader accepts only those shapes and never
/// creates any other object.
/// </summary>
public static class Nrbf
{
    private const byte SERIALIZED_STREAM_HEADER = 0;
    private const byte CLASS_WITH_MEMBERS_AND_TYPES = 5;
    private const byte SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES = 4;
    private const byte BINARY_OBJECT_STRING = 6;
    private const byte MESSAGE_END = 11;
    private const byte BINARY_LIBRARY = 12;

    /// <summary>
    /// A member is described by two bytes, kept apart in the record: first that it is a primitive,
    /// then which primitive it is.
    /// </summary>
    private const byte BINARY_TYPE_PRIMITIVE = 0;
    private const byte PRIMITIVE_BOOLEAN = 1;
    private const byte PRIMITIVE_DECIMAL = 5;
    private const byte PRIMITIVE_DOUBLE = 6;
    private const byte PRIMITIVE_INT32 = 8;
    private const byte PRIMITIVE_SINGLE = 11;

    /// <summary>
    /// Written in the library record and again in the enumeration's record, which ties the two
    /// together.
    /// </summary>
    private const int LIBRARY_ID = 2;
    /// <summary>
    /// The limit on a text being read, 16,777,216, counted in encoded bytes and not in characters.
    /// </summary>
    private const int MAX_STRING_BYTES = 1 << 24;

    // ---- Writing ----------------------------------------------------------------------------

    public static byte[] Write(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, true))
        {
            // The header takes 17 bytes: the record byte and four little-endian integers. The root
            // id of 1 must equal the object id that each record below writes, because Read
            // compares the two.
            w.Write(SERIALIZED_STREAM_HEADER);
            w.Write(1); // root id
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version
            // A boxed value matches only its own type, so an enumeration passes the int case by
            // and reaches the Enum one, while a long or a byte ends at the default.
            switch (value)
            {
                case string s:
                    w.Write(BINARY_OBJECT_STRING);
                    w.Write(1);
                    w.Write(s); // 7-bit length prefix, UTF-8, as the format asks
                    break;
                case bool b: WriteSystemPrimitive(w, "System.Boolean", PRIMITIVE_BOOLEAN, () => w.Write(b)); break;
                case int i: WriteSystemPrimitive(w, "System.Int32", PRIMITIVE_INT32, () => w.Write(i)); break;
                case float f: WriteSystemPrimitive(w, "System.Single", PRIMITIVE_SINGLE, () => w.Write(f)); break;
                case double d: WriteSystemPrimitive(w, "System.Double", PRIMITIVE_DOUBLE, () => w.Write(d)); break;
                case decimal m: WriteDecimal(w, m); break;
                case Enum e: WriteEnum(w, e); break;
                default: throw new ArgumentException($"{value.GetType().Name} values are not stored in this format.", nameof(value));
            }
            w.Write(MESSAGE_END);
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The value comes as a callback so that the caller's typed variable picks the BinaryWriter
    /// overload, and with it the width: 1 byte for bool, 4 for int and float, 8 for double. For an
    /// int the record takes 36 bytes, which makes 54 with the header and the end byte.
    /// </summary>
    private static void WriteSystemPrimitive(BinaryWriter w, string typeName, byte primitive, Action writeValue)
    {
        w.Write(SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES);
        w.Write(1);
        w.Write(typeName);
        w.Write(1);
        w.Write("m_value");
        w.Write(BINARY_TYPE_PRIMITIVE);
        w.Write(primitive);
        writeValue();
    }

    /// <summary>
    /// The stream's member order (flags, hi, lo, mid) differs from that of GetBits, hence the
    /// shuffled indexes at the end. For 1.5 the bits are 15, 0, 0, 65536 and the values go out as
    /// 65536, 0, 15, 0. All names come first, then all member kinds, then all primitive codes, then
    /// the values.
    /// </summary>
    private static void WriteDecimal(BinaryWriter w, decimal value)
    {
        Span<int> bits = stackalloc int[4];
        decimal.GetBits(value, bits); // lo, mid, hi, flags
        w.Write(SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES);
        w.Write(1);
        w.Write("System.Decimal");
        w.Write(4);
        w.Write("flags");
        w.Write("hi");
        w.Write("lo");
        w.Write("mid");
        for (int i = 0; i < 4; i++) w.Write(BINARY_TYPE_PRIMITIVE);
        for (int i = 0; i < 4; i++) w.Write(PRIMITIVE_INT32);
        w.Write(bits[3]);
        w.Write(bits[2]);
        w.Write(bits[0]);
        w.Write(bits[1]);
    }

    private static void WriteEnum(BinaryWriter w, Enum value)
    {
        var type = value.GetType();
        // The value is stored in four bytes, so an enumeration over any other type is refused
        // before its record is begun; the conversion below can then not overflow.
        if (Enum.GetUnderlyingType(type) != typeof(int))
            throw new ArgumentException($"Only enumerations over 32-bit integers are stored; {type.Name} is not one.", nameof(value));
        // The library record has to come before the class record that refers to it; Read looks for
        // it only there.
        w.Write(BINARY_LIBRARY);
        w.Write(LIBRARY_ID);
        w.Write(type.Assembly.FullName!);
        w.Write(CLASS_WITH_MEMBERS_AND_TYPES);
        w.Write(1);
        // Read compares this full name with the expected type's, so renaming the enumeration or
        // its namespace makes values already stored unreadable as that type. The assembly name is
        // not compared.
        w.Write(type.FullName!);
        w.Write(1);
        w.Write("value__");
        w.Write(BINARY_TYPE_PRIMITIVE);
        w.Write(PRIMITIVE_INT32);
        // Unlike a system class record, this one carries its library's id, between the type
        // information and the value.
        w.Write(LIBRARY_ID);
        w.Write(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- Reading ----------------------------------------------------------------------------

    /// <summary>
    /// Reads a stored value. An enumeration record is resolved only to <paramref name="expectedEnum"/>
    /// (its full name must match); without one it comes back as an <see cref="NrbfEnumValue"/>.
    /// Anything else is rejected with <see cref="NrbfFormatException"/>.
    /// </summary>
    public static object Read(ReadOnlySpan<byte> bytes, Type? expectedEnum = null)
    {
        // A wrong expected type is the caller's mistake, not damage in the data, so it raises a
        // different exception.
        if (expectedEnum != null && !expectedEnum.IsEnum) throw new ArgumentException("The expected type must be an enumeration.", nameof(expectedEnum));
        var r = new Reader(bytes);
        if (r.Byte() != SERIALIZED_STREAM_HEADER) throw Damaged("it does not start with a stream header");
        int rootId = r.Int();
        r.Int(); // header id
        if (r.Int() != 1 || r.Int() != 0) throw Damaged("its format version is not 1.0");
        // Also serves as a flag: non-null means a library record came first, which only an
        // enumeration may have.
        string? library = null;
        object result;
        byte record = r.Byte();
        if (record == BINARY_LIBRARY)
        {
            r.Int(); // library id
            library = r.String();
            record = r.Byte();
        }
        switch (record)
        {
            case BINARY_OBJECT_STRING:
                if (library != null) throw Damaged("a text does not name a library");
                CheckId(r.Int(), rootId);
                result = r.String();
                break;
            case SYSTEM_CLASS_WITH_MEMBERS_AND_TYPES:
                if (library != null) throw Damaged("a system value does not name a library");
                CheckId(r.Int(), rootId);
                result = ReadSystemValue(ref r);
                break;
            case CLASS_WITH_MEMBERS_AND_TYPES:
                if (library == null) throw Damaged("the enumeration record names no library");
                CheckId(r.Int(), rootId);
                result = ReadEnum(ref r, library, expectedEnum);
                break;
            default:
                throw Damaged($"record type {record} is not accepted");
        }
        // The value must have used up exactly its own bytes for the end record to be found here.
        if (r.Byte() != MESSAGE_END) throw Damaged("the value is not followed by the end record");
        if (!r.AtEnd) throw Damaged("bytes follow the end record");
        return result;
    }

    private static object ReadSystemValue(ref Reader r)
    {
        string typeName = r.String();
        int count = r.Int();
        if (typeName == "System.Decimal")
        {
            if (count != 4) throw Damaged("a decimal has four members");
            // Initializers run from left to right, so the names are read in stream order; the same
            // holds for the four integers below, which must not be reordered.
            string[] names = { r.String(), r.String(), r.String(), r.String() };
            if (names[0] != "flags" || names[1] != "hi" || names[2] != "lo" || names[3] != "mid") throw Damaged("unexpected decimal members");
            for (int i = 0; i < 4; i++) ExpectPrimitiveType(ref r);
            for (int i = 0; i < 4; i++) if (r.Byte() != PRIMITIVE_INT32) throw Damaged("decimal members are 32-bit integers");
            int flags = r.Int(), hi = r.Int(), lo = r.Int(), mid = r.Int();
            try
            {
                return new decimal(new[] { lo, mid, hi, flags });
            }
            catch (ArgumentException)
            {
                throw Damaged("the decimal's flags are invalid");
            }
        }
        // The type name fixes the primitive code that the record must repeat further on; a name
        // outside these four is refused before its members are read.
        byte expected = typeName switch
        {
            "System.Boolean" => PRIMITIVE_BOOLEAN,
            "System.Int32" => PRIMITIVE_INT32,
            "System.Single" => PRIMITIVE_SINGLE,
            "System.Double" => PRIMITIVE_DOUBLE,
            _ => throw Damaged($"values of type \"{Shorten(typeName)}\" are not accepted"),
        };
        // The count is tested first, so no member name is read when it is wrong.
        if (count != 1 || r.String() != "m_value") throw Damaged($"a {typeName} has the one member m_value");
        ExpectPrimitiveType(ref r);
        if (r.Byte() != expected) throw Damaged($"the member of {typeName} has the wrong primitive type");
        // The last arm can only be a double, as the other three codes are named. Floats are
        // rebuilt from their raw bits, without rounding.
        return expected switch
        {
            PRIMITIVE_BOOLEAN => r.Byte() switch
            {
                0 => false,
                1 => true,
                _ => throw Damaged("a boolean is 0 or 1"),
            },
            PRIMITIVE_INT32 => r.Int(),
            PRIMITIVE_SINGLE => BitConverter.Int32BitsToSingle(r.Int()),
            _ => BitConverter.Int64BitsToDouble(r.Long()),
        };
    }

    private static object ReadEnum(ref Reader r, string library, Type? expectedEnum)
    {
        string typeName = r.String();
        if (r.Int() != 1 || r.String() != "value__") throw Damaged("an enumeration has the one member value__");
        ExpectPrimitiveType(ref r);
        if (r.Byte() != PRIMITIVE_INT32) throw Damaged("only enumerations over 32-bit integers are accepted");
        r.Int(); // library id
        int value = r.Int();
        if (expectedEnum == null) return new NrbfEnumValue(typeName, library, value);
        if (typeName != expectedEnum.FullName || Enum.GetUnderlyingType(expectedEnum) != typeof(int))
            throw Damaged($"it holds a \"{Shorten(typeName)}\", not a {expectedEnum.FullName}");
        // ToObject does not require a named member: a stored 99 comes back as 99 even if the
        // enumeration defines no such value.
        return Enum.ToObject(expectedEnum, value);
    }

    private static void ExpectPrimitiveType(ref Reader r)
    {
        if (r.Byte() != BINARY_TYPE_PRIMITIVE) throw Damaged("only primitive members are accepted");
    }

    private static void CheckId(int id, int rootId)
    {
        if (id != rootId) throw Damaged("the root object is not the first record");
    }

    /// <summary>
    /// Type names come from the data and may be very long; a message gets at most 80 characters and
    /// the dots.
    /// </summary>
    private static string Shorten(string text) => text.Length > 80 ? text[..80] + "..." : text;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw" where an
    /// expression is needed, as in switch arms.
    /// </summary>
    private static NrbfFormatException Damaged(string why) => new("The stored object is damaged or not accepted: " + why + ".");

    /// <summary>
    /// Pass it by reference: a copy would advance its own position and leave the caller's behind.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> m_Bytes;
        private int m_Position;

        public Reader(ReadOnlySpan<byte> bytes)
        {
            m_Bytes = bytes;
            m_Position = 0;
        }

        public bool AtEnd => m_Position == m_Bytes.Length;

        private ReadOnlySpan<byte> Take(int count)
        {
            // Compares with what remains instead of adding to the position, so a huge count cannot
            // overflow: at position 10 of 12, any count above 2 is refused.
            if (count < 0 || m_Bytes.Length - m_Position < count) throw Damaged("it ends too early");
            var slice = m_Bytes.Slice(m_Position, count);
            m_Position += count;
            return slice;
        }

        public byte Byte() => Take(1)[0];

        public int Int() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public long Long() => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        /// <summary>
        /// The length comes in groups of seven bits, lowest first, with the high bit set while more
        /// follow: 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300.
        /// </summary>
        public string String()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                // Shifts 0 to 28 allow five bytes; a sixth is refused.
                if (shift > 28) throw Damaged("a text length is malformed");
                byte b = Byte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
            }
            // The fifth byte can reach the sign bit, so a negative length is possible and is
            // tested here, before any text is taken.
            if (length < 0 || length > MAX_STRING_BYTES) throw Damaged("a text is too long");
            try
            {
                return new UTF8Encoding(false, true).GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw Damaged("a text is not valid UTF-8");
            }
        }
    }
}
