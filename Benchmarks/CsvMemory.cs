using System.Globalization;
using System.Text;
using Ashgrove.Controls;
using Ashgrove.CSV;
using Engine;

namespace Benchmarks;

/// <summary>
/// What the table readers allocate for their input (<c>--csv-memory</c>): bytes allocated while
/// reading, over the input's size in UTF-8 bytes, for the generated shapes that cost most per
/// byte, a localization table and a recorded sequence file. The targets: 40× on the worst
/// generated shape, 10× on the localization table and on sequence files.
/// </summary>
public static class CsvMemory
{
    private const int SIZE = 3 * 1024 * 1024;

    public static void Run()
    {
        var shapes = new (string Name, string Text)[]
        {
            ("one row of empty cells", Repeat(";", SIZE)),
            ("lines of one letter", Repeat("a\n", SIZE / 2)),
            ("lines of two empty cells", Repeat(";\n", SIZE / 2)),
            ("lines of one digit pair", Repeat("1;2\n", SIZE / 4)),
            ("blank lines and spaces", Repeat("a\n \n\r\n", SIZE / 6)),
            ("generated table, seed 1", GeneratedTable(SIZE, 1)),
            ("generated table, seed 2", GeneratedTable(SIZE, 2)),
            ("generated table, seed 3", GeneratedTable(SIZE, 3)),
        };
        Console.WriteLine("shape                          reader                        input      allocated   ratio");
        double worst = 0;
        foreach (var (name, text) in shapes)
        {
            var asset = new TextAsset(text);
            worst = Math.Max(worst, Report(name, "table", text, () => CSVParser.ParseCSVFile(asset)));
            worst = Math.Max(worst, Report(name, "table, column headers", text, () => CSVParser.ParseCSVFileWithColumnHeaders(asset)));
            worst = Math.Max(worst, Report(name, "table, line headers", text, () => CSVParser.ParseCSVFileWithLineHeaders(asset), allowFailure: true));
            worst = Math.Max(worst, Report(name, "table, both headers", text, () => CSVParser.ParseCSVFileWithLineAndColumnHeaders(asset), allowFailure: true));
        }
        Console.WriteLine($"worst: {worst:F1}x (target 40x on the worst generated input)");

        string table = LocalizationTable(6000);
        var tableAsset = new TextAsset(table);
        double localization = Report("localization table", "table, both headers", table, () => CSVParser.ParseCSVFileWithLineAndColumnHeaders(tableAsset));

        string folder = Directory.CreateTempSubdirectory("rnx-csv-memory-").FullName;
        try
        {
            string path = Path.Combine(folder, "sequence.csv"), small = Path.Combine(folder, "small.csv");
            InputRecorderController.WriteSequenceFile(path, Recording(60_000));
            InputRecorderController.WriteSequenceFile(small, Recording(100));
            string sequence = File.ReadAllText(path);
            // Warmed on a small file: buffers pooled by a warm read of the same file would hide its cost.
            double replay = Report("sequence file", "sequence reader (file)", sequence, () => InputRecorderController.ReadSequenceFile(path),
                warm: () => InputRecorderController.ReadSequenceFile(small));
            Report("sequence file", "table (file)", sequence, () => CSVParser.ParseCSVFile(path), warm: () => CSVParser.ParseCSVFile(small));
            Console.WriteLine($"localization table: {localization:F1}x, sequence file: {replay:F1}x (target 10x each)");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static double Report(string shape, string reader, string text, Func<object?> read, bool allowFailure = false, Func<object?>? warm = null)
    {
        long input = Encoding.UTF8.GetByteCount(text);
        long before;
        object? result;
        try
        {
            (warm ?? read)(); // first calls allocate for the code, not the input
            GC.Collect();
            before = GC.GetAllocatedBytesForCurrentThread();
            result = read();
        }
        catch (Exception e) when (allowFailure && e is ArgumentException or FormatException)
        {
            Console.WriteLine($"{shape,-30} {reader,-29} refused ({e.GetType().Name})");
            return 0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(result);
        double ratio = (double)allocated / input;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{shape,-30} {reader,-29} {input / 1048576.0,6:F2} MB {allocated / 1048576.0,8:F2} MB {ratio,6:F1}x"));
        return ratio;
    }

    private static string Repeat(string piece, int count) => new StringBuilder(piece.Length * count).Insert(0, piece, count).ToString();

    // A table the fuzz tests' alphabet would make, of one width so that it reads: cells of zero to
    // three tokens, unique keys in the first column, now and then a blank line or a CR.
    private static string GeneratedTable(int size, int seed)
    {
        string[] tokens = { "", " ", "%", "%%", "99999999999", "-2147483649", "1e400", "1,000", ".", "ENG", "\\n", "\uFF01", "#name#", "a", "7", "0" };
        var random = new Random(seed);
        int width = 1 + random.Next(12);
        var sb = new StringBuilder(size + 256);
        for (int row = 0; sb.Length < size; row++)
        {
            sb.Append(row.ToString(CultureInfo.InvariantCulture));
            for (int c = 1; c < width; c++)
            {
                sb.Append(';');
                for (int t = random.Next(4); t > 0; t--) sb.Append(tokens[random.Next(tokens.Length)]);
            }
            sb.Append(random.Next(20) == 0 ? "\r\n\n" : "\n");
        }
        return sb.ToString();
    }

    // A table like the game's: ids, then the same text in six languages, some with variables and escapes.
    private static string LocalizationTable(int rows)
    {
        var random = new Random(7);
        string[] words = { "Play", "Upgrade", "your", "hero", "to", "win", "the", "chapter", "Jouer", "améliorer", "héros", "Spielen", "Kapitel", "英雄", "升级", "章节", "#count#", "coins", "\\n" };
        var sb = new StringBuilder(";ENG;FRA;ITA;SPA;GER;CHI\n");
        for (int r = 0; r < rows; r++)
        {
            sb.Append("TEXT_").Append(r.ToString(CultureInfo.InvariantCulture));
            for (int c = 0; c < 6; c++)
            {
                sb.Append(';');
                int n = 2 + random.Next(8);
                for (int w = 0; w < n; w++) sb.Append(w == 0 ? "" : " ").Append(words[random.Next(words.Length)]);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // Touches at 60 frames a second as the recorder writes them: a press, moves, stretches of a
    // finger held still (held events, no delta), a release, over a phone's screen.
    private static IEnumerable<InputRecorderController.InputData> Recording(int events)
    {
        var random = new Random(3);
        float time = 0f, x = 540f, y = 960f;
        int phase = 0;
        for (int i = 0; i < events; i++)
        {
            time += 1f / 60f;
            int kind;
            float dx = 0f, dy = 0f;
            if (phase == 0) { kind = 2; x = (float)(random.NextDouble() * 1080); y = (float)(random.NextDouble() * 1920); }
            else if (phase == 60) kind = 3;
            else if (phase % 20 < 12)
            {
                kind = 1;
                dx = (float)(random.NextDouble() * 20 - 10);
                dy = (float)(random.NextDouble() * 20 - 10);
                x = Math.Clamp(x + dx, 0f, 1080f);
                y = Math.Clamp(y + dy, 0f, 1920f);
            }
            else kind = 0;
            phase = phase == 60 ? 0 : phase + 1;
            yield return new InputRecorderController.InputData(time, 0, new(x, y), kind, new(dx, dy), false);
        }
    }
}
