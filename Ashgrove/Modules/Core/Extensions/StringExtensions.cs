using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Reading numbers and switches written in data (invariant culture, "%" percentages), version
/// numbers, the Base64 object encoding of the saved preference fields, the XML form of records,
/// UTF-8 bytes, code-point escapes and spacing of camel-case names.
/// </summary>
public static class StringExtensions
{
    private const NumberStyles FLOAT_STYLE = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly Regex s_CodePoint = new("(U\\+)([A-F0-9]{5})", RegexOptions.CultureInvariant);
    private static readonly Regex s_Capitals = new(@"((?<=\p{Ll})\p{Lu})|((?!\A)\p{Lu}(?>\p{Ll}))", RegexOptions.CultureInvariant);

    public static int ToInt(this string value)
        => string.IsNullOrEmpty(value) ? 0 : int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ToFloat(this string value)
        => ParseWithPercent(value, s => float.Parse(s, FLOAT_STYLE, CultureInfo.InvariantCulture), v => v / 100f);

    public static double ToDouble(this string value)
        => ParseWithPercent(value, s => double.Parse(s, FLOAT_STYLE, CultureInfo.InvariantCulture), v => v / 100.0);

    public static decimal ToDecimal(this string value)
        => ParseWithPercent(value, s => decimal.Parse(s, NumberStyles.Number, CultureInfo.InvariantCulture), v => v / 100m);

    private static T ParseWithPercent<T>(string value, Func<string, T> parse, Func<T, T> percent) where T : struct
    {
        if (string.IsNullOrEmpty(value)) return default;
        if (!value.EndsWith('%')) return parse(value);
        var pieces = value.Split('%');
        if (pieces.Length <= 2 && pieces[1].Length == 0) return percent(parse(pieces[0]));
        throw new FormatException("Unexpected percentage string");
    }

    /// <summary>False exactly for "false" in any letter case.</summary>
    public static bool ToBool(this string value)
    {
        // Letter by letter, as a lower-cased copy would compare, without making one.
        const string FALSE = "false";
        if (value == null || value.Length != FALSE.Length) return true;
        for (int i = 0; i < FALSE.Length; i++)
            if (char.ToLowerInvariant(value[i]) != FALSE[i]) return true;
        return false;
    }

    /// <summary>"1.2.3" as 10203: each piece a base-100 digit; 0 for anything unreadable.</summary>
    public static int ToVersionInt(this string version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        try
        {
            var pieces = version.Split('.');
            int n = pieces.Length, result = 0;
            for (int i = 0; i < n; i++)
                result += int.Parse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture) * (int)MathF.Pow(100, n - 1 - i);
            return result;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return 0;
        }
    }

    /// <summary>The value in the MS-NRBF object format, as Base64 text.</summary>
    public static string Binarise(this object value) => Convert.ToBase64String(Nrbf.Write(value));

    /// <summary>
    /// The value read back from <see cref="Binarise"/> text. Only texts, bools, ints, floats,
    /// doubles, decimals and the expected enumeration are accepted; anything else raises
    /// <see cref="NrbfFormatException"/>, as does text that is no Base64.
    /// </summary>
    public static object Debinarise(this string value, Type? expectedEnum = null)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(value);
        }
        catch (FormatException)
        {
            throw new NrbfFormatException("The stored object is damaged or not accepted: it is not Base64 text.");
        }
        return Nrbf.Read(bytes, expectedEnum);
    }

    public static string XMLSerialize<T>(this T toSerialize, Type type) => XmlRecords.Serialize(toSerialize, type);

    public static T? XMLDeserialize<T>(this string toDeserialize) => XmlRecords.Deserialize<T>(toDeserialize);

    public static byte[] ToBytes(this string str) => Encoding.UTF8.GetBytes(str);

    public static string FromBytes(this byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>Replaces each "U+" escape of exactly five upper-case hexadecimal digits by its character.</summary>
    public static string UTF8ToUTF32(this string str)
    {
        try
        {
            var pieces = s_CodePoint.Split(str);
            var sb = new StringBuilder(str.Length);
            for (int i = 0; i < pieces.Length; i++)
            {
                var piece = pieces[i];
                if (piece.Length == 0) continue;
                if (piece == "U+")
                {
                    sb.Append(char.ConvertFromUtf32(int.Parse(pieces[++i], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
                    continue;
                }
                sb.Append(piece);
            }
            return sb.ToString();
        }
        catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            Debug.LogWarning("[String Extensions] Exception " + e.Message + " was raised during UTF32ization, returning original string instead");
            return str;
        }
    }

    public static string AddSpacesBeforeCapitalLettes(this string str) => s_Capitals.Replace(str, " $0");
}
