namespace Ashgrove.CSV;

/// <summary>
/// Reads tables of ";"-separated cells, one row per line. No quoting or escapes: every ";"
/// separates; lines are trimmed, cells are not; blank lines are skipped; every row has the
/// width of the first.
/// </summary>
public static class CSVParser
{
    public const string FIELD_SEPARATOR = ";";
    public const string LINE_ENDING = "\n";

    /// <summary>The table in a UTF-8 file; null when no file is there.</summary>
    public static CSVFile? ParseCSVFile(string path)
    {
        if (!File.Exists(path)) return null;
        return new CSVFile(RawParseCSVString(File.ReadAllText(path, System.Text.Encoding.UTF8)));
    }

    public static CSVFile ParseCSVFile(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    public static CSVFileWithColumnHeaders ParseCSVFileWithColumnHeaders(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    public static CSVFileWithLineHeaders ParseCSVFileWithLineHeaders(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    public static CSVFileWithLineAndColumnHeaders ParseCSVFileWithLineAndColumnHeaders(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    private static List<CSVEntry[]> RawParseCSVFile(TextAsset textAsset) => RawParseCSVString(textAsset.Text);

    private static List<CSVEntry[]> RawParseCSVString(string text)
    {
        var rows = new List<CSVEntry[]>();
        ReadOnlySpan<char> rest = text.AsSpan().TrimEnd();
        int width = -1;
        int lineNumber = 0;
        while (!rest.IsEmpty || lineNumber == 0)
        {
            lineNumber++;
            int end = rest.IndexOf('\n');
            var line = (end < 0 ? rest : rest[..end]).Trim();
            rest = end < 0 ? ReadOnlySpan<char>.Empty : rest[(end + 1)..];
            if (line.IsEmpty)
            {
                if (end < 0) break;
                continue;
            }
            int cells = line.Count(';') + 1;
            if (width < 0) width = cells;
            else if (cells != width)
                throw new FormatException($"Line {lineNumber} has an inconsistent number of arguments (expected {width} got {cells})");
            var row = new CSVEntry[cells];
            for (int column = 0; column < cells; column++)
            {
                int cut = line.IndexOf(';');
                if (cut < 0) cut = line.Length;
                row[column] = new CSVEntry(line[..cut].ToString(), lineNumber, column + 1);
                if (cut < line.Length) line = line[(cut + 1)..];
            }
            rows.Add(row);
            if (end < 0) break;
        }
        return rows;
    }
}
