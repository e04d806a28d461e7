using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Numerics;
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

    // A file is read and decoded a piece of this many bytes at a time (more for a longer line).
    private const int FILE_PIECE_BYTES = 64 * 1024;

    /// <summary>
    /// The table in a UTF-8 file (a leading byte-order mark dropped, bad bytes replaced); null when
    /// no file is there. The file goes through two pooled buffers a piece at a time, each piece
    /// ending at a line feed: only the cells are kept; neither the whole text nor the whole file's
    /// bytes are ever held.
    /// </summary>
    public static CSVFile? ParseCSVFile(string path)
    {
        if (!File.Exists(path)) return null;
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        byte[] bytes = ArrayPool<byte>.Shared.Rent(FILE_PIECE_BYTES);
        char[] chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(FILE_PIECE_BYTES));
        try
        {
            // A first pass counts the line feeds, so the row list is made once at its largest size.
            long offset = 0;
            int lines = 1;
            for (int n; (n = RandomAccess.Read(handle, bytes, offset)) > 0; offset += n) lines += bytes.AsSpan(0, n).Count((byte)'\n');
            var table = new TableBuilder(lines, stackalloc int[NOTED_CUTS]);
            offset = 0;
            int held = 0; // bytes at the buffer's front: a line begun in the last piece
            bool started = false;
            while (true)
            {
                if (held == bytes.Length) Grow(ref bytes, held);
                int read = RandomAccess.Read(handle, bytes.AsSpan(held), offset);
                offset += read;
                int filled = held + read;
                // A line feed is never part of a longer UTF-8 sequence, so a piece ending at one decodes whole.
                int end = read == 0 ? filled : bytes.AsSpan(0, filled).LastIndexOf((byte)'\n') + 1;
                if (end > 0)
                {
                    var piece = bytes.AsSpan(0, end);
                    if (!started && piece.StartsWith(Encoding.UTF8.Preamble)) piece = piece[Encoding.UTF8.Preamble.Length..];
                    started = true;
                    int most = Encoding.UTF8.GetMaxCharCount(piece.Length);
                    if (most > chars.Length)
                    {
                        ArrayPool<char>.Shared.Return(chars);
                        chars = ArrayPool<char>.Shared.Rent(most);
                    }
                    table.AddLines(chars.AsSpan(0, Encoding.UTF8.GetChars(piece, chars)));
                }
                if (read == 0) break;
                held = filled - end;
                bytes.AsSpan(end, held).CopyTo(bytes);
            }
            return new CSVFile(table.Rows);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    // A line longer than the buffer: a buffer twice the size, holding what was read of it.
    private static void Grow(ref byte[] bytes, int held)
    {
        var larger = ArrayPool<byte>.Shared.Rent(bytes.Length * 2);
        bytes.AsSpan(0, held).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(bytes);
        bytes = larger;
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
        var table = new TableBuilder(rest.IsEmpty ? 0 : rest.Count('\n') + 1, stackalloc int[NOTED_CUTS]);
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

    // Where a line's separators are noted while it is scanned; a line with more goes round again.
    private const int NOTED_CUTS = 256;

    /// <summary>
    /// Rows made from lines given in order, in one text or in pieces that end at line feeds. The
    /// text is scanned once, a vector of characters at a time, for line feeds and separators; the
    /// separators of the line under way are noted, so its row is made at its exact width when its
    /// line feed comes.
    /// </summary>
    private ref struct TableBuilder(int capacity, Span<int> cuts)
    {
        public readonly List<CSVEntry[]> Rows = new(capacity);
        private readonly Span<int> m_Cuts = cuts;
        private CSVEntry[]? m_Above;
        private int m_Width = -1;
        private int m_LineNumber = 1;

        public void AddLines(ReadOnlySpan<char> text)
        {
            // The scan keeps its state in locals; only a line's end reaches the builder's fields.
            var noted = m_Cuts;
            int lineStart = 0, cutCount = 0, i = 0;
            ref ushort first = ref Unsafe.As<char, ushort>(ref MemoryMarshal.GetReference(text));
            if (Vector256.IsHardwareAccelerated)
            {
                var separator = Vector256.Create((ushort)';');
                var feed = Vector256.Create((ushort)'\n');
                for (; i <= text.Length - Vector256<ushort>.Count; i += Vector256<ushort>.Count)
                {
                    var block = Vector256.LoadUnsafe(ref first, (nuint)i);
                    uint feeds = Vector256.Equals(block, feed).ExtractMostSignificantBits();
                    uint marks = Vector256.Equals(block, separator).ExtractMostSignificantBits() | feeds;
                    for (; marks != 0; marks &= marks - 1)
                    {
                        int bit = BitOperations.TrailingZeroCount(marks);
                        int at = i + bit;
                        if ((feeds & (1u << bit)) != 0)
                        {
                            EndLine(text, lineStart, at, cutCount);
                            lineStart = at + 1;
                            cutCount = 0;
                        }
                        else if ((uint)cutCount < (uint)noted.Length) noted[cutCount++] = at;
                        else cutCount++;
                    }
                }
            }
            for (; i < text.Length; i++)
            {
                if (text[i] == '\n')
                {
                    EndLine(text, lineStart, i, cutCount);
                    lineStart = i + 1;
                    cutCount = 0;
                }
                else if (text[i] == ';')
                {
                    if ((uint)cutCount < (uint)noted.Length) noted[cutCount] = i;
                    cutCount++;
                }
            }
            if (lineStart < text.Length) EndLine(text, lineStart, text.Length, cutCount);
        }

        // Makes the row of the line [start, end), which holds this many separators.
        private void EndLine(ReadOnlySpan<char> text, int start, int end, int cuts)
        {
            // Most lines begin and end with a printable ASCII letter, which is no white space:
            // nothing to trim, and no call to find that out.
            if (end > start && IsPrintableAscii(text[start]) && IsPrintableAscii(text[end - 1])) AddRow(text, start, end, cuts);
            else
            {
                var line = text[start..end];
                int lead = line.Length - line.TrimStart().Length;
                // A separator is no white space, so trimming leaves every separator inside the line.
                if (lead < line.Length) AddRow(text, start + lead, start + line.TrimEnd().Length, cuts);
            }
            m_LineNumber++;
        }

        private void AddRow(ReadOnlySpan<char> text, int start, int end, int cutCount)
        {
            int cells = cutCount + 1;
            if (m_Width < 0) m_Width = cells;
            else if (cells != m_Width)
                throw new FormatException($"Line {m_LineNumber} has an inconsistent number of arguments (expected {m_Width} got {cells})");
            var above = m_Above;
            var row = new CSVEntry[cells];
            // The row is new and of exactly this type, so its slots are written without the store check.
            ref CSVEntry slot = ref MemoryMarshal.GetArrayDataReference(row);
            bool noted = cutCount <= m_Cuts.Length;
            int cellStart = start;
            for (int column = 0; column < cells; column++)
            {
                int cut = column == cutCount ? end
                    : noted ? m_Cuts[column]
                    : cellStart + text[cellStart..end].IndexOf(';');
                var cell = text[cellStart..cut];
                // A cell that repeats the one above it (a recording's still finger, a column of
                // flags) shares its text.
                string? repeated = above == null ? null : Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(above), column).StringValue;
                string value = TextOf(cell, repeated);
                Unsafe.Add(ref slot, column) = cell.Length < PlacedEntry.MIN_LENGTH ? new CSVEntry(value) : new PlacedEntry(value, m_LineNumber, column + 1);
                cellStart = cut + 1;
            }
            Rows.Add(row);
            m_Above = row;
        }

        private static bool IsPrintableAscii(char c) => (uint)(c - '!') <= '~' - '!';

        private static string TextOf(ReadOnlySpan<char> cell, string? above)
        {
            if (cell.IsEmpty) return string.Empty;
            if (cell.Length == 1 && cell[0] < 128) return s_OneCharacter[cell[0]];
            // One branch for length and first letter (a string's first letter, or its terminator
            // when empty, can always be read): in a table that seldom repeats it is seldom taken.
            if (above != null && ((above.Length == cell.Length) & (above.GetPinnableReference() == cell[0])) && cell.SequenceEqual(above)) return above;
            return cell.ToString();
        }
    }
}
