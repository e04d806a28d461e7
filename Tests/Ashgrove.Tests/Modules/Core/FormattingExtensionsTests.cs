/*
 * Checks the extension methods that turn values into text and back: base64 storage, money,
 * ordinals, Roman numerals, countdowns, number reading, versions, code points and timestamps. The
 * tests call an extension directly and compare the exact text, value or exception. Where culture
 * matters, the call goes through InCulture, which swaps the current culture while one delegate
 * runs. The money tests build the suffix table with GenerateHugeMoneySuffixes before they format,
 * and the tests that touch the log or the clock open a HeadlessHost first.
 */
using System.Globalization;

namespace Ashgrove.Tests.Modules.Core;

public sealed class FormattingExtensionsTests
{
    /// <summary>
    /// The finally block puts the old culture back even when body throws, so a failing case cannot
    /// change how later code on this thread formats. Formatting must happen inside body, since the
    /// culture is gone once it returns.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> body)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return body();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Both directions are pinned to fixed text. A round trip alone would still pass if writer and
    /// reader changed together, and data stored earlier would then no longer read.
    /// </summary>
    [Theory]
    [InlineData("AdsInterSeen", "AAEAAAD/////AQAAAAAAAAAGAQAAAAxBZHNJbnRlclNlZW4L")]
    [InlineData("AdsRewardedSeen", "AAEAAAD/////AQAAAAAAAAAGAQAAAA9BZHNSZXdhcmRlZFNlZW4L")]
    [InlineData("RegisteredForAttribution", "AAEAAAD/////AQAAAAAAAAAGAQAAABhSZWdpc3RlcmVkRm9yQXR0cmlidXRpb24L")]
    [InlineData("RegisteredForAttributionTS", "AAEAAAD/////AQAAAAAAAAAGAQAAABpSZWdpc3RlcmVkRm9yQXR0cmlidXRpb25UUws=")]
    [InlineData("AskConsent", "AAEAAAD/////AQAAAAAAAAAGAQAAAApBc2tDb25zZW50Cw==")]
    [InlineData("AdsConsent", "AAEAAAD/////AQAAAAAAAAAGAQAAAApBZHNDb25zZW50Cw==")]
    [InlineData("AnalyticsConsent", "AAEAAAD/////AQAAAAAAAAAGAQAAABBBbmFseXRpY3NDb25zZW50Cw==")]
    [InlineData("InternetChecker_FirstConnectionTest", "AAEAAAD/////AQAAAAAAAAAGAQAAACNJbnRlcm5ldENoZWNrZXJfRmlyc3RDb25uZWN0aW9uVGVzdAs=")]
    [InlineData("", "AAEAAAD/////AQAAAAAAAAAGAQAAAAAL")]
    public void FieldNamesBinariseByteForByte(string name, string base64)
    {
        Assert.Equal(base64, name.Binarise());
        Assert.Equal(name, base64.Debinarise());
    }

    /// <summary>
    /// Decimals cannot be attribute arguments, so the cases come from a property instead of
    /// InlineData. Values are boxed as object, so the comparison after Debinarise also checks the
    /// type: 5 must come back as an int and 1.5f as a float.
    /// </summary>
    public static TheoryData<object, string> StoredValues => new()
    {
        { 5, "AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50MzIBAAAAB21fdmFsdWUACAUAAAAL" },
        { 0, "AAEAAAD/////AQAAAAAAAAAEAQAAAAxTeXN0ZW0uSW50MzIBAAAAB21fdmFsdWUACAAAAAAL" },
        { true, "AAEAAAD/////AQAAAAAAAAAEAQAAAA5TeXN0ZW0uQm9vbGVhbgEAAAAHbV92YWx1ZQABAQs=" },
        { false, "AAEAAAD/////AQAAAAAAAAAEAQAAAA5TeXN0ZW0uQm9vbGVhbgEAAAAHbV92YWx1ZQABAAs=" },
        { 1.5f, "AAEAAAD/////AQAAAAAAAAAEAQAAAA1TeXN0ZW0uU2luZ2xlAQAAAAdtX3ZhbHVlAAsAAMA/Cw==" },
        { 1700000000.25, "AAEAAAD/////AQAAAAAAAAAEAQAAAA1TeXN0ZW0uRG91YmxlAQAAAAdtX3ZhbHVlAAYAABBA/FTZQQs=" },
        { 1.5m, "AAEAAAD/////AQAAAAAAAAAEAQAAAA5TeXN0ZW0uRGVjaW1hbAQAAAAFZmxhZ3MCaGkCbG8DbWlkAAAAAAgICAgAAAEAAAAAAA8AAAAAAAAACw==" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void ValuesBinariseByteForByte(object value, string base64)
    {
        Assert.Equal(base64, value.Binarise());
        Assert.Equal(value, base64.Debinarise());
    }

    /// <summary>
    /// Assert.Throws wants this exact exception type, so the plain FormatException of the
    /// platform's base64 reader must not come through.
    /// </summary>
    [Fact]
    public void DebinariseRejectsTextThatIsNoBase64()
        => Assert.Throws<NrbfFormatException>(() => "not base64!".Debinarise());

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void MoneyTextsFollowTheCurrentCulture(string culture)
    {
        var texts = InCulture(culture, () =>
        {
            NumberExtensions.GenerateHugeMoneySuffixes();
            return new[]
            {
                999.99.ToHugeMoneyString(), 1000.0.ToHugeMoneyString(), 1234567.0.ToHugeMoneyString(),
                1.999.ToMoneyString("$", 2), 1.999f.ToMoneyString("$", 2), 1234.ToMoneyString("€", 0, NumberExtensions.CurrencySymbolPosition.SpaceAfter),
            };
        });
        // The expected separators are read from the culture itself, so the test does not depend on
        // the culture data installed on the machine.
        string sep = CultureInfo.GetCultureInfo(culture).NumberFormat.CurrencyDecimalSeparator;
        string group = CultureInfo.GetCultureInfo(culture).NumberFormat.CurrencyGroupSeparator;
        // Huge money cuts: 999.99 gives 999 and 1234567 gives 1.23M. ToMoneyString cuts the double
        // 1.999 to 1.99 but rounds the float to 2.00, so the two overloads are pinned apart.
        Assert.Equal(new[] { "999", $"1{sep}00K", $"1{sep}23M", $"$1{sep}99", $"$2{sep}00", $"1{group}234 €" }, texts);
    }

    [Fact]
    public void HugeMoneyHasOneSuffixPerThousandAndClampsAtTheTop()
    {
        NumberExtensions.GenerateHugeMoneySuffixes();
        // The keys are powers of ten in steps of three, and 306 / 3 = 102. Two-letter suffixes
        // start with aa at 15; 25 steps later az stands at 90, then ba at 93.
        Assert.Equal(102, NumberExtensions.HugeMoneySuffixes.Count);
        Assert.Equal(("aa", "az", "ba", "dt"), (NumberExtensions.HugeMoneySuffixes[15], NumberExtensions.HugeMoneySuffixes[90], NumberExtensions.HugeMoneySuffixes[93], NumberExtensions.HugeMoneySuffixes[306]));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Assert.Equal("1.00dt", InCulture("en-US", () => 1e306.ToHugeMoneyString()));
        // 1e306 lies exactly on the top step and must stay silent. This check has to come before
        // the infinity call, because the captured log keeps growing.
        Assert.Empty(log.Messages(LogLevel.Warning));
        InCulture("en-US", () => double.PositiveInfinity.ToHugeMoneyString());
        Assert.Contains("[HugeMoney] Arriving at max value. Clamped to 10^306. Expect weird behaviours.", log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The last two digits are looked at before the last one: 13 and 112 take th, while 103 takes
    /// rd. A negative number takes th, even -1. The French culture shows that the endings stay
    /// English.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(22, "22nd")]
    [InlineData(13, "13th")]
    [InlineData(112, "112th")]
    [InlineData(103, "103rd")]
    [InlineData(-1, "-1th")]
    public void Ordinals(int value, string text) => Assert.Equal(text, InCulture("fr-FR", () => value.ToOrdinalString()));

    /// <summary>
    /// Zero is accepted and gives an empty text. 1994 is built as M, CM, XC, IV.
    /// </summary>
    [Theory]
    [InlineData(1994, "MCMXCIV")]
    [InlineData(3999, "MMMCMXCIX")]
    [InlineData(0, "")]
    [InlineData(4, "IV")]
    public void RomanNumerals(int value, string text) => Assert.Equal(text, value.ToRoman());

    /// <summary>
    /// The sentence is read from ParamName, which is what the one-string constructor of
    /// ArgumentOutOfRangeException fills. It is compared letter for letter.
    /// </summary>
    [Theory]
    [InlineData(4000)]
    [InlineData(-1)]
    public void RomanNumeralsOutOfRange(int value)
        => Assert.Equal("insert value betwheen 1 and 3999", Assert.Throws<ArgumentOutOfRangeException>(() => value.ToRoman()).ParamName);

    /// <summary>
    /// Without hours the minutes run past 59: 62 * 60 + 5 = 3725. A negative time keeps its sign on
    /// the seconds field.
    /// </summary>
    [Theory]
    [InlineData(3725, true, "01:02:05")]
    [InlineData(3725, false, "62:05")]
    [InlineData(-5, false, "00:-05")]
    [InlineData(59, true, "00:00:59")]
    public void CountdownTexts(int seconds, bool hours, string text)
        => Assert.Equal(text, InCulture("fr-FR", () => seconds.ToCountdownString(hours)));

    /// <summary>
    /// The larger unit starts only above its full length: 3600 is still 60min and 3601 is 1h. The
    /// remainder is dropped, so 61 gives 1min.
    /// </summary>
    [Theory]
    [InlineData(3600, "60min")]
    [InlineData(3601, "1h")]
    [InlineData(60, "60s")]
    [InlineData(61, "1min")]
    public void TimeLeftTexts(int seconds, string text) => Assert.Equal(text, seconds.ToTimeLeftString());

    /// <summary>
    /// Fields count from the right as seconds, minutes, hours and days. A fifth field adds nothing,
    /// so the 9 in 9:0:0:0:5 leaves 5.
    /// </summary>
    [Theory]
    [InlineData("2:01:00:00", 2 * 86400 + 3600)]
    [InlineData("9:0:0:0:5", 5)]
    [InlineData("1:30", 90)]
    public void CountdownReading(string text, int seconds) => Assert.Equal(seconds, text.FromCountdownString());

    /// <summary>
    /// The x is in the fifth field, which does not count towards the result but is still parsed.
    /// </summary>
    [Fact]
    public void CountdownReadingRejectsNonNumbers() => Assert.Throws<FormatException>(() => "x:1:00:00:00".FromCountdownString());

    [Fact]
    public void DataNumbersReadInvariantlyWhateverTheCulture()
    {
        // French uses the comma as decimal separator, so 1234.5 shows that the culture is ignored.
        // Percentages are divided by 100, an empty text reads as zero, and the boxed values
        // compare by type as well.
        var values = InCulture("fr-FR", () => new object[] { "1,234.5".ToFloat(), "50%".ToFloat(), "12.5%".ToDouble(), "".ToDecimal(), " -7 ".ToInt(), "1e3".ToDouble() });
        Assert.Equal(new object[] { 1234.5f, 0.5f, 0.125, 0m, -7, 1000.0 }, values);
        Assert.Equal("Unexpected percentage string", Assert.Throws<FormatException>(() => "5%0%".ToFloat()).Message);
        Assert.Throws<FormatException>(() => "1e3".ToDecimal());
        Assert.False("FALSE".ToBool());
        // Only the word false turns the result off in these cases; "no" and the empty text both
        // count as true.
        Assert.True("no".ToBool());
        Assert.True("".ToBool());
    }

    /// <summary>
    /// A further part multiplies the number so far by 100: 1.2.3 gives 1 * 10000 + 2 * 100 + 3. One
    /// part that is no number makes the whole result 0.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("2.10", 210)]
    [InlineData("", 0)]
    [InlineData("1.x", 0)]
    [InlineData("7", 7)]
    public void VersionNumbers(string version, int value) => Assert.Equal(value, version.ToVersionInt());

    [Fact]
    public void RemapAndPow()
    {
        // 5 lies halfway, which is 1.5 in the target range; the int version rounds it to 2.
        Assert.Equal(2, 5.Remap(0, 10, 0, 3));
        Assert.Equal(15f, 5f.Remap(0, 10, 10, 20));
        Assert.Equal(-5.0, 15.0.Remap(10, 20, 0, -10));
        Assert.Equal(8, 2.Pow(3));
    }

    [Fact]
    public void CodePointsAndCapitals()
    {
        using var host = new HeadlessHost();
        // The b after the code is a hex digit too, so exactly five digits are taken. Lower-case
        // hex and four-digit codes stay as they are.
        Assert.Equal("a\U0001F600b", "aU+1F600b".UTF8ToUTF32());
        Assert.Equal("U+1f600 U+263A", "U+1f600 U+263A".UTF8ToUTF32());
        using var log = Log.Capture();
        // D800 is a surrogate and no character of its own, so the text comes back unchanged with
        // one warning.
        Assert.Equal("xU+0D800", "xU+0D800".UTF8ToUTF32());
        Assert.StartsWith("[String Extensions] Exception ", Assert.Single(log.Messages(LogLevel.Warning)));
        // A run of capitals stays together up to the last one, which belongs to the next word.
        Assert.Equal("Next ABC Level", "NextABCLevel".AddSpacesBeforeCapitalLettes());
        Assert.Equal("héllo", "héllo".ToBytes().FromBytes());
    }

    [Fact]
    public void TimestampsCountFromNineteenSeventyOnTheLocalClock()
    {
        using var host = new HeadlessHost();
        Assert.Equal(86400.5, new DateTime(1970, 1, 2, 0, 0, 0, 500).ToTimestamp());
        var clock = new ManualClock(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // The clock stands still from here, so the time the helpers read equals now and the
        // differences come out as 10.
        WallClock.Source = clock;
        double now = clock.Now.ToTimestamp();
        Assert.Equal(10.0, (now - 10).SecondsSinceTimestamp(), 3);
        Assert.Equal(10, ((int)now + 10).SecondsUntilTimestamp());
    }
}
