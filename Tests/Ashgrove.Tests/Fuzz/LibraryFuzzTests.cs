/*
 * Feeds random and damaged text to the library's readers and accepts only a result or an error the
 * reader is expected to raise. Each test builds cases from valid samples, awkward tokens and an
 * alphabet, and hands them to Fuzzer.Check with a function that runs one case. Inside it,
 * ReadsOrRaises takes a read and a filter naming the permitted exceptions; the bool it gives tells
 * whether the case could be read. Readers that may not fail, such as localization lookups and
 * preference fields, are called without that wrapper, so an exception from them fails the test.
 */
using Ashgrove.CSV;
using Ashgrove.Localization;
using Ashgrove.Math;
using Ashgrove.PrefsFields;
using Ashgrove.SerializableDictionaries.V1;
using CsCheck;
using Fuzzing;
using V2 = Ashgrove.SerializableDictionaries.V2;

namespace Ashgrove.Tests.Fuzz;

public enum FuzzState { Off, On, Unknown }

/// <summary>Every reader of outside or stored data in the library, over random and damaged input.</summary>
public sealed class LibraryFuzzTests
{
    /// <summary>
    /// The samples cover header lines and columns, percentages, a blank line with Windows line
    /// ends, and both ends of int, so that damaged copies start close to valid tables.
    /// </summary>
    private static readonly string[] s_TableSamples =
    {
        ";ENG;FRA\nhello;Hello;Bonjour\nbye;Bye;Salut\n",
        "id;hp;speed;rate\nrat;5;1.5;10%\nbat;3;2.25;50%\n",
        "a;b\r\n1;2\r\n\r\n3;4",
        "key;value\nmax;2147483647\nmin;-2147483648\nbig;1e30\n",
    };

    /// <summary>
    /// Several tokens lie just outside a type's range: -2147483649 is one below int and 1e400
    /// exceeds double. The last one is half of a surrogate pair, which is not valid text by itself.
    /// </summary>
    private static readonly string[] s_TableTokens = { ";", "\n", "\r\n", " ", "%", "%%", "99999999999", "-2147483649", "1e400", "1,000", ".", "ENG", "\\n", "\uFF01", "#name#", "\uD800" };

    private static Gen<string> TableCases => Inputs.TextCases(s_TableSamples, s_TableTokens, ";\n 0123456789.-%,eE\rabENG");

    /// <summary>
    /// ArgumentException takes in its subclasses, such as the one for a value out of range.
    /// IndexOutOfRangeException is not among them, so a reader that runs past a row is reported.
    /// </summary>
    private static bool IsTableError(Exception e) => e is FormatException or ArgumentException;

    [Fact]
    public void SemicolonTablesReadOrRaiseTheirFormatErrors()
        => Fuzzer.Check("semicolon tables", TableCases, text =>
        {
            var asset = new TextAsset(text);
            bool read = Fuzzer.ReadsOrRaises(() => ReadCells(CSVParser.ParseCSVFile(asset)), IsTableError);
            // The |= operator does not short-circuit, so all four readers see each text even after
            // one has succeeded. The case counts as read when at least one of them managed it.
            read |= Fuzzer.ReadsOrRaises(() => CSVParser.ParseCSVFileWithColumnHeaders(asset).GetColumnHeaders(), IsTableError);
            read |= Fuzzer.ReadsOrRaises(() => CSVParser.ParseCSVFileWithLineHeaders(asset).GetLineHeaders(), IsTableError);
            read |= Fuzzer.ReadsOrRaises(() => CSVParser.ParseCSVFileWithLineAndColumnHeaders(asset).GetColumnHeaders(), IsTableError);
            return read;
        });

    // Each typed view of every cell either converts or raises the conversion's format error.
    private static void ReadCells(CSVFile table)
    {
        for (int row = 0; row < table.LineCount; row++)
            for (int column = 0; column < table.ColumnCount; column++)
            {
                var cell = table[row, column];
                Fuzzer.ReadsOrRaises(() => _ = cell.IntValue, e => e is FormatException);
                Fuzzer.ReadsOrRaises(() => _ = cell.FloatValue, e => e is FormatException);
                Fuzzer.ReadsOrRaises(() => _ = cell.DoubleValue, e => e is FormatException);
                Fuzzer.ReadsOrRaises(() => _ = cell.DecimalValue, e => e is FormatException);
                // This stands outside ReadsOrRaises because a bool view has to accept any cell
                // without raising.
                _ = cell.BoolValue;
            }
    }

    private static readonly string[] s_FormulaSamples = { "1 + 2 * 3", "(1 + 2) * 3", "2 ^ 3 ^ 2", "{0} * {1} + 1", "{2} / ({0} - {1})", "12.5 - .5", "((({0})))" };

    /// <summary>
    /// The evaluator gets three arguments, so {2} is the last valid index and {3} the first invalid
    /// one. {4294967296} is 2 to the power of 32, which would turn into 0 if it were cut to 32
    /// bits.
    /// </summary>
    private static readonly string[] s_FormulaTokens = { "{", "}", "(", ")", "+", "-", "*", "/", "^", "\"", ".", "{4294967296}", "{2}", "{3}", "99999999999999999999", "1e5", "x", " " };

    // The evaluator's documented errors: the value stack's empty-stack error, unbalanced parentheses,
    // an index past the arguments, a number or character it cannot read.
    private static bool IsFormulaError(Exception e)
        => e is InvalidOperationException or IndexOutOfRangeException or FormatException
           || e.GetType() == typeof(Exception) && e.Message == "Mismatched parentheses";

    [Fact]
    public void TheExpressionEvaluatorComputesOrRaisesItsDocumentedErrors()
        => Fuzzer.Check("expression evaluator", Inputs.TextCases(s_FormulaSamples, s_FormulaTokens, "0123456789.{}()+-*/^\" "), formula
            => Fuzzer.ReadsOrRaises(() => ExpressionEvaluator.Evaluate(formula, 2f, 5f, 0.5f), IsFormulaError));

    /// <summary>
    /// One record holds both dictionary versions with string, int and enum keys, so a single JSON
    /// text exercises them together.
    /// </summary>
    public sealed class DictionaryHolder
    {
        public StringIntDictionary V1 = SerializableDictionary<string, int>.New<StringIntDictionary>();
        public StringStringDictionary V1Texts = SerializableDictionary<string, string>.New<StringStringDictionary>();
        public V2.SerializableDictionary<string, int> V2 = new();
        public V2.SerializableDictionary<int, string> IntKeys = new();
        public V2.SerializableDictionary<FuzzState, float> EnumKeys = new();
    }

    /// <summary>
    /// These are the holder's field names and the names used inside the stored forms. Random
    /// objects built from them reach the dictionary readers instead of being unknown fields.
    /// </summary>
    private static readonly string[] s_DictionaryNames = { "V1", "V1Texts", "V2", "IntKeys", "EnumKeys", "keys", "values", "list", "keyCollision", "Key", "Value" };

    /// <summary>
    /// The first sample is a valid record, the second leaves the fields out, and the third is
    /// damaged in three ways: two keys with one value, the key A twice, and a null key.
    /// </summary>
    private static string[] DictionarySamples()
    {
        var holder = new DictionaryHolder();
        holder.V1["a"] = 1;
        holder.V1["b"] = 2;
        holder.V1Texts["t"] = "text";
        holder.V2["x"] = 3;
        holder.IntKeys[7] = "seven";
        holder.EnumKeys[FuzzState.On] = 1.5f;
        return new[]
        {
            AuthoredData.WriteRecord(holder), "{}",
            "{\"V1\":{\"keys\":[\"a\",\"b\"],\"values\":[1]},\"V2\":{\"list\":[{\"Key\":\"A\",\"Value\":1},{\"Key\":\"A\",\"Value\":2},{\"Key\":null,\"Value\":3}]}}",
        };
    }

    [Fact]
    public void TheDictionariesStoredFormsReadOrReportBadData()
    {
        // The weights 2 and 1 make about two thirds of the cases damaged samples and one third
        // random shapes.
        var cases = Gen.Frequency(
            (2, Inputs.TextCases(DictionarySamples(), new[] { "null", "\"\\ud800\"", "[", "]", "{", "}", ",", "\"keys\":[null]", "\"values\":[]", "\"list\":[{}]", "\"Key\":null" }, "{}[]\":,0123456789keysvaluesKeyValuelist")),
            (1, Inputs.JsonShapes(s_DictionaryNames)));
        using var host = new HeadlessHost();
        Fuzzer.Check("dictionaries' stored forms", cases, json => Fuzzer.ReadsOrRaises(() =>
        {
            var holder = AuthoredData.Read<DictionaryHolder>(json);
            // What was read answers lookups and writes and reads back (a field stored as null stays null).
            if (holder.V1 != null) foreach (var pair in holder.V1) _ = holder.V1[pair.Key];
            if (holder.V2 != null) foreach (var pair in holder.V2) _ = holder.V2.ContainsKey(pair.Key);
            _ = (holder.IntKeys?.Count ?? 0) + (holder.EnumKeys?.Count ?? 0) + (holder.V1Texts?.Count ?? 0);
            // Whatever was accepted must also survive being written and read again; only
            // AuthoredDataException is permitted on the way.
            AuthoredData.Read<DictionaryHolder>(AuthoredData.WriteRecord(holder));
        }, e => e is AuthoredDataException));
    }

    [Fact]
    public void TheLocalizationTableNeverFailsALookup()
    {
        using var host = new HeadlessHost(new HostOptions { ConsoleLevel = LogLevel.Exception, LogToFile = false });
        Application.SystemLanguage = "fr";
        LocalizationEngine engine;
        using (SceneObject.Construct())
        {
            engine = new SceneObject("Localization").AddComponent<LocalizationEngine>();
            engine.LocalizationCSV = new TextAsset(s_TableSamples[0], "Localization");
        }
        Fuzzer.Check("localization table", TableCases, text =>
        {
            // The reset comes before the new text so that the lookups use this case's table and
            // not the previous one.
            LocalizationEngine.ResetCSV();
            engine.LocalizationCSV = new TextAsset(text, "Localization");
            var ids = LocalizationEngine.GetAllIDs();
            // A damaged table can yield many ids, so the limit of 20 bounds the work for one case.
            foreach (var id in ids.Take(20))
            {
                // No sample has a CHI column, so this language also tests the lookup of a column
                // that is missing.
                foreach (var language in new[] { LocalizationEngine.Language.ENG, LocalizationEngine.Language.FRA, LocalizationEngine.Language.CHI })
                    _ = LocalizationEngine.GetRawText(id, language);
                _ = LocalizationEngine.GetText(id, LocalizationEngine.Case.Capitalize, "name", "x");
            }
            // A changed table may have lost the id hello; that is a valid outcome, and the case
            // merely counts as not read.
            return LocalizationEngine.GetText("hello") != LocalizationEngine.LOCALIZATION_ERROR;
        });
    }

    [Fact]
    public void SavedPreferenceFieldsReadAnyStoredTextOrFallBackToTheirDefault()
    {
        var samples = new[]
        {
            5.Binarise(), "text".Binarise(), true.Binarise(), 1.5f.Binarise(), 2.5.Binarise(), 3.25m.Binarise(), FuzzState.On.Binarise(), FuzzState.Unknown.Binarise(),
        };
        // A quarter of the cases are random base64 characters. Half are samples whose bytes were
        // damaged and encoded again, so they pass the base64 step and reach the binary reader. The
        // last quarter damages the text itself, which can break the base64.
        var cases = Gen.Frequency(
            (1, Inputs.Text("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=", 80)),
            (2, Inputs.ByteCases(samples.Select(Convert.FromBase64String).ToArray()).Select(Convert.ToBase64String)),
            (1, Inputs.Mutations(samples, new[] { "=", "==", "A", "/", "+", "AAAA", "\uD800" })));
        using var host = new HeadlessHost(new HostOptions { ConsoleLevel = LogLevel.Exception, LogToFile = false });
        Fuzzer.Check("saved preference fields", cases, stored =>
        {
            bool read = Fuzzer.ReadsOrRaises(() => stored.Debinarise(), e => e is NrbfFormatException);
            // Clearing first removes what the previous case left, so the fields below meet only
            // this stored text.
            Preferences.DeleteAll();
            Preferences.SetString(PrefsField<int>.KeyOf("f"), stored);
            // A field's constructor catches what it cannot read: the default stays and nothing escapes.
            _ = new IntPrefsField("f", -1, PrefsField<int>.MergeMethod.Replace).GetValue();
            _ = new StringPrefsField("f", "", PrefsField<string>.MergeMethod.Replace).GetValue();
            _ = new EnumPrefsField<FuzzState>("f", FuzzState.Off).GetValue();
            _ = new DecimalPrefsField("f", 0m, PrefsField<decimal>.MergeMethod.Replace).GetValue();
            // The result speaks of the direct decoding alone: text that decodes to a value of
            // another type counts as read, even if a field falls back to its default.
            return read;
        });
    }
}
