/*
 * Maps numbers between ranges and turns them into display texts. The money texts share one path:
 * ToHugeMoneyString scales the amount down and hands its suffix to ToMoneyString as the currency
 * symbol, and MoneyFormat supplies an adjusted copy of the current culture's number format. The
 * suffix table is filled once by GenerateHugeMoneySuffixes, which has to run before an amount of
 * 1000 or more is shortened. Ordinals and Roman numerals do not depend on the current culture.
 */
using System.Globalization;

/// <summary>Range mapping, powers, money and large-number texts, ordinals and Roman numerals.</summary>
public static class NumberExtensions
{
    /// <summary>Where the currency symbol goes; the values are the culture data's currency positive patterns.</summary>
    public enum CurrencySymbolPosition
    {
        NoSpaceBefore = 0,
        NoSpaceAfter = 1,
        SpaceBefore = 2,
        SpaceAfter = 3,
    }

    /// <summary>
    /// Finite doubles end near 1.8 * 10^308, so their power, rounded down to a multiple of 3, is at
    /// most this.
    /// </summary>
    private const int MAX_SUFFIX_POWER = 306;

    private static bool s_HugeMoneySuffixesInitialized;

    /// <summary>Suffix by power of ten: 3 K, 6 M, 9 B, 12 T, then aa, ab, ... dt up to 306.</summary>
    public static readonly Dictionary<int, string> HugeMoneySuffixes = new();

    public static bool HugeMoneySuffixesInitialized => s_HugeMoneySuffixesInitialized;

    /// <summary>
    /// Linear and not clamped: a value outside the source range lands outside the target range.
    /// Equal from1 and to1 raise a division error here, while the float and double forms give
    /// infinity or not a number.
    /// </summary>
    public static decimal Remap(this decimal value, decimal from1, decimal to1, decimal from2, decimal to2)
        => (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    public static double Remap(this double value, double from1, double to1, double from2, double to2)
        => (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    public static float Remap(this float value, float from1, float to1, float from2, float to2)
        => (value - from1) / (to1 - from1) * (to2 - from2) + from2;

    /// <summary>Remaps in single precision and rounds to the nearest integer, halves to even.</summary>
    public static int Remap(this int value, int from1, int to1, int from2, int to2)
    {
        // The cast applies to the difference, so the division keeps its fraction. Mapping 5 from
        // 0..10 to 0..5 gives 0.5, then 2.5, which rounds to the even 2.
        float t = (float)(value - from1) / (to1 - from1);
        float r = t * (to2 - from2) + from2;
        return (int)MathF.Round(r, MidpointRounding.ToEven);
    }

    /// <summary>
    /// Computed in single precision with the fraction cut off, so 2 to the power -1 gives 0.
    /// </summary>
    public static int Pow(this int i, int p) => (int)MathF.Pow(i, p);

    public static float Pow(this float f, float p) => MathF.Pow(f, p);

    public static void GenerateHugeMoneySuffixes()
    {
        if (s_HugeMoneySuffixesInitialized) return;
        HugeMoneySuffixes[3] = "K";
        HugeMoneySuffixes[6] = "M";
        HugeMoneySuffixes[9] = "B";
        HugeMoneySuffixes[12] = "T";
        // n counts the two-letter suffixes from 0; n / 26 picks the first letter and n % 26 the
        // second. Power 93 has n = 26 and gets "ba".
        for (int power = 15, n = 0; power <= MAX_SUFFIX_POWER; power += 3, n++)
            HugeMoneySuffixes[power] = new string(new[] { (char)('a' + n / 26), (char)('a' + n % 26) });
        s_HugeMoneySuffixesInitialized = true;
    }

    /// <summary>A short text of a large amount ("1.23M"); <see cref="GenerateHugeMoneySuffixes"/> must have run.</summary>
    public static string ToHugeMoneyString(this double value, int decimalCount = 2)
    {
        // Rounds the exponent down to a multiple of 3: 1234567 has a logarithm of about 6.09,
        // which gives 6 and so "1.23M".
        double p = Math.Floor(Math.Log10(value) / 3) * 3;
        // Zero gives minus infinity and a negative amount not a number, so both leave here along
        // with amounts below 1000, without a suffix or decimals.
        if (double.IsNaN(p) || p < 3) return ToMoneyString(value, "", 0, CurrencySymbolPosition.NoSpaceAfter);
        int power;
        if (p > MAX_SUFFIX_POWER)
        {
            Debug.LogWarning("[HugeMoney] Arriving at max value. Clamped to 10^306. Expect weird behaviours.");
            power = MAX_SUFFIX_POWER;
        }
        else power = (int)p;
        // NoSpaceAfter sets the suffix directly behind the number. The lookup throws if the table
        // has not been filled.
        return ToMoneyString(value / Math.Pow(10, power), HugeMoneySuffixes[power], decimalCount, CurrencySymbolPosition.NoSpaceAfter);
    }

    /// <summary>Currency text in the current culture, the value truncated down to <paramref name="decimalCount"/> decimals.</summary>
    public static string ToMoneyString(this double value, string currencySymbol = "$", int decimalCount = 0, CurrencySymbolPosition currencySymbolPosition = CurrencySymbolPosition.NoSpaceBefore)
    {
        double scale = Math.Pow(10, decimalCount);
        // Floored first because the formatter would round: with 2 decimals 1.239 becomes 1.23, not
        // 1.24. Negative values move away from zero, -1.231 to -1.24.
        value = Math.Floor(value * scale) / scale;
        return string.Format(MoneyFormat(currencySymbol, currencySymbolPosition), "{0:C" + decimalCount + "}", value);
    }

    /// <summary>Currency text of the unchanged value (the formatter rounds).</summary>
    public static string ToMoneyString(this float value, string currencySymbol = "$", int decimalCount = 0, CurrencySymbolPosition currencySymbolPosition = CurrencySymbolPosition.NoSpaceBefore)
        => string.Format(MoneyFormat(currencySymbol, currencySymbolPosition), "{0:C" + decimalCount + "}", value);

    public static string ToMoneyString(this int value, string currencySymbol = "$", int decimalCount = 0, CurrencySymbolPosition currencySymbolPosition = CurrencySymbolPosition.NoSpaceBefore)
        => ToMoneyString((float)value, currencySymbol, decimalCount, currencySymbolPosition);

    private static NumberFormatInfo MoneyFormat(string symbol, CurrencySymbolPosition position)
    {
        // The culture's own format is shared and may be read-only; the clone can be changed.
        // Negative amounts keep the culture's layout, since just the positive pattern is replaced.
        var format = (NumberFormatInfo)CultureInfo.CurrentCulture.NumberFormat.Clone();
        format.CurrencySymbol = symbol;
        format.CurrencyPositivePattern = (int)position;
        return format;
    }

    public static string ToOrdinalString(this int value)
    {
        string suffix;
        // The last two digits go first, as 11, 12 and 13 would otherwise take the endings of 1, 2
        // and 3: 111 gives "111th", 121 "121st".
        switch (value % 100)
        {
            case 11:
            case 12:
            case 13:
                suffix = "th";
                break;
            default:
                suffix = (value % 10) switch
                {
                    1 => "st",
                    2 => "nd",
                    3 => "rd",
                    _ => "th",
                };
                break;
        }
        return value.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>
    /// Must stay in descending order, with pairs such as CM as entries of their own, because
    /// ToRoman takes the largest value that still fits. 1994 takes M, CM, XC and IV: "MCMXCIV".
    /// </summary>
    private static readonly (int Value, string Text)[] s_Roman =
    {
        (1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"),
        (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I"),
    };

    public static string ToRoman(this int number)
    {
        if (number < 0 || number > 3999) throw new ArgumentOutOfRangeException("insert value betwheen 1 and 3999");
        var sb = new System.Text.StringBuilder();
        foreach (var (value, text) in s_Roman)
            while (number >= value)
            {
                sb.Append(text);
                number -= value;
            }
        return sb.ToString();
    }
}
