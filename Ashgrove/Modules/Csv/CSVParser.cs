using System.Buffers;
using System.Text;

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

    // A file is decoded a piece of about this many bytes at a time, each piece ending at a line feed.
    private const int FILE_PIECE_BYTES = 64 * 1024;

    /// <summary>
    /// The table in a UTF-8 file (a leading byte-order mark dropped, bad bytes replaced); null when
    /// no file is there. The file's bytes and text go through pooled buffers a piece at a time:
    /// only the cells are kept, the whole text is never made.
    /// </summary>
    public static CSVFile? ParseCSVFile(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] bytes;
        int length;
        using (var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            long size = RandomAccess.GetLength(handle);
            if (size > Array.MaxLength) throw new IOException($"{path} is too large to read as one table.");
            bytes = ArrayPool<byte>.Shared.Rent((int)System.Math.Max(size, 1));
            length = 0;
            for (int n; length < size && (n = RandomAccess.Read(handle, bytes.AsSpan(length, (int)size - length), length)) > 0;) length += n;
        }
        char[] chars = ArrayPool<char>.Shared.Rent(FILE_PIECE_BYTES);
        try
        {
            var content = bytes.AsSpan(0, length);
            if (content.StartsWith(Encoding.UTF8.Preamble)) content = content[Encoding.UTF8.Preamble.Length..];
            var table = new TableBuilder(content.Count((byte)'\n') + 1);
            while (!content.IsEmpty)
            {
                // A line feed is never part of a longer UTF-8 sequence, so a piece ending at one decodes whole.
                int end = content.Length;
                if (end > FILE_PIECE_BYTES)
                {
                    int feed = content[..FILE_PIECE_BYTES].LastIndexOf((byte)'\n');
                    if (feed < 0) feed = content.IndexOf((byte)'\n');
                    if (feed >= 0) end = feed + 1;
                }
                var piece = content[..end];
                int most = Encoding.UTF8.GetMaxCharCount(piece.Length);
                if (most > chars.Length)
                {
                    ArrayPool<char>.Shared.Return(chars);
                    chars = ArrayPool<char>.Shared.Rent(most);
                }
                int decoded = Encoding.UTF8.GetChars(piece, chars);
                table.AddLines(chars.AsSpan(0, decoded));
                content = content[end..];
            }
            return new CSVFile(table.Rows);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    public static CSVFile ParseCSVFile(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    public static CSVFileWithColumnHeaders ParseCSVFileWithColumnHeaders(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    public static CSVFileWithLineHeaders ParseCSVFileWithLineHeaders(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    public static CSVFileWithLineAndColumnHeaders ParseCSVFileWithLineAndColumnHeaders(TextAsset textAsset) => new(RawParseCSVFile(textAsset));

    private static List<CSVEntry[]> RawParseCSVFile(TextAsset textAsset) => RawParseCSVString(textAsset.Text);

    // The text is read in place: no copy of it, of its lines or of trimmed pieces is made, only
    // the cells themselves, and the row list is made once at its largest possible size.
    private static List<CSVEntry[]> RawParseCSVString(string text)
    {
        var rest = text.AsSpan().TrimEnd();
        var table = new TableBuilder(rest.IsEmpty ? 0 : rest.Count('\n') + 1);
        table.AddLines(rest);
        return table.Rows;
    }

    // Every one-character ASCII cell shares one string: tables of flags and digits are mostly such cells.
    private static readonly string[] s_OneCharacter = CreateOneCharacterTexts();

    private static string[] CreateOneCharacterTexts()
    {
        var texts = new string[128];
        for (int c = 0; c < texts.Length; c++) texts[c] = ((char)c).ToString();
        return texts;
    }

    /// <summary>Rows made from lines given in order, in one text or in pieces that end at line feeds.</summary>
    private struct TableBuilder(int capacity)
    {
        public readonly List<CSVEntry[]> Rows = new(capacity);
        private int m_Width = -1;
        private int m_LineNumber;

        public void AddLines(ReadOnlySpan<char> text)
        {
            while (!text.IsEmpty)
            {
                m_LineNumber++;
                int end = text.IndexOf('\n');
                var line = (end < 0 ? text : text[..end]).Trim();
                text = end < 0 ? ReadOnlySpan<char>.Empty : text[(end + 1)..];
                if (!line.IsEmpty) AddLine(line);
            }
        }

        private void AddLine(ReadOnlySpan<char> line)
        {
            int cells = line.Count(';') + 1;
            if (m_Width < 0) m_Width = cells;
            else if (cells != m_Width)
                throw new FormatException($"Line {m_LineNumber} has an inconsistent number of arguments (expected {m_Width} got {cells})");
            // A cell that repeats the one above it (a recording's still finger, a column of flags)
            // shares its text.
            var above = Rows.Count > 0 ? Rows[^1] : null;
            var row = new CSVEntry[cells];
            for (int column = 0; column < cells; column++)
            {
                int cut = column == cells - 1 ? line.Length : line.IndexOf(';');
                row[column] = new CSVEntry(TextOf(line[..cut], above?[column].StringValue), m_LineNumber, column + 1);
                if (cut < line.Length) line = line[(cut + 1)..];
            }
            Rows.Add(row);
        }

        private static string TextOf(ReadOnlySpan<char> cell, string? above)
        {
            if (cell.IsEmpty) return string.Empty;
            if (cell.Length == 1 && cell[0] < 128) return s_OneCharacter[cell[0]];
            if (above != null && cell.SequenceEqual(above)) return above;
            return cell.ToString();
        }
    }
}
