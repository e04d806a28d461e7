/*
 * Checks the semicolon-separated parser from raw text to typed cells, for the plain table and the
 * three views with headers. Most tests pass text through Parse and compare the table that Cells
 * copies out; the last two go through real files in the temp folder. Blank lines are dropped from
 * the table, yet error messages count them, so a line number there starts at 1 in the source while
 * a row index starts at 0 among the kept rows. Number errors appear when a typed property is read,
 * not while parsing.
 */
using Ashgrove.CSV;

namespace Ashgrove.Tests.Modules.Csv;

public sealed class CSVParserTests
{
    private static CSVFile Parse(string text) => CSVParser.ParseCSVFile(new TextAsset(text));

    /// <summary>
    /// ColumnCount is read only inside the loop because it throws on a table without rows; such a
    /// table gives an empty array here.
    /// </summary>
    private static string[][] Cells(CSVFile file)
    {
        var rows = new string[file.LineCount][];
        for (int r = 0; r < rows.Length; r++)
        {
            rows[r] = new string[file.ColumnCount];
            for (int c = 0; c < rows[r].Length; c++) rows[r][c] = file[r, c].StringValue;
        }
        return rows;
    }

    /// <summary>
    /// In the expected text a bar parts cells and a slash parts rows. Blanks go only at the ends of
    /// a line, so "  x ; y  " keeps "x " and " y". Quotes have no special meaning, and ";;" is
    /// three empty cells.
    /// </summary>
    [Theory]
    [InlineData("a;b;c\n\n1;2;3\n", "a|b|c/1|2|3")]
    [InlineData("a;b\r\n1;2\r\n", "a|b/1|2")]
    [InlineData("  x ; y  ", "x | y")]
    [InlineData("\"q;r\";s", "\"q|r\"|s")]
    [InlineData(";;\na;b;", "||/a|b|")]
    [InlineData("\n\n  \n a;b \t\n", "a|b")]
    [InlineData("a;b \n\tc;d", "a|b/c|d")]
    public void LinesAreTrimmedCellsAreNotAndEverySemicolonSeparates(string text, string expected)
    {
        var shape = string.Join("/", Cells(Parse(text)).Select(r => string.Join("|", r)));
        Assert.Equal(expected, shape);
    }

    [Theory]
    [InlineData("a;b\n\n1;2;3", "Line 3 has an inconsistent number of arguments (expected 2 got 3)")]
    [InlineData("a;b;c\n1", "Line 2 has an inconsistent number of arguments (expected 3 got 1)")]
    public void ARowOfAnotherWidthNamesItsLine(string text, string message)
        => Assert.Equal(message, Assert.Throws<FormatException>(() => Parse(text)).Message);

    [Theory]
    [InlineData("a;b\n1;99999999999", 1, 1, "Line 2, column 2: \"99999999999\" does not fit an integer")]
    [InlineData("\n-2147483649;0", 0, 0, "Line 2, column 1: \"-2147483649\" does not fit an integer")]
    [InlineData("x;2147483648", 0, 1, "Line 1, column 2: \"2147483648\" does not fit an integer")]
    public void AnIntegerOutOfRangeIsAFormatErrorNamingTheCell(string text, int row, int column, string message)
    {
        var e = Assert.Throws<FormatException>(() => Parse(text)[row, column].IntValue);
        Assert.Equal(message, e.Message);
        Assert.Contains("does not fit a decimal", Assert.Throws<FormatException>(() => Parse("1" + new string('0', 40))[0, 0].DecimalValue).Message);
    }

    // The reader notes a few hundred separators of a line as it scans; wider lines are cut again.
    [Theory]
    [InlineData(3)]
    [InlineData(256)]
    [InlineData(257)]
    [InlineData(1000)]
    public void WideLinesReadAsTheirCells(int separators)
    {
        // Makes one more cell than separators and leaves every third empty: 3 gives ";a1;a2;"
        // inside blanks and a carriage return. The expected cells come from Trim and Split,
        // independent of the parser.
        string Line(string stem) => " " + string.Join(";", Enumerable.Range(0, separators + 1).Select(i => i % 3 == 0 ? "" : stem + i)) + " \r";
        // The middle line has longer cells, so separator positions kept from the line before would
        // cut it in the wrong places.
        var lines = new[] { Line("a"), Line("bb"), Line("a") };
        var rows = Cells(Parse(string.Join("\n", lines) + "\n"));
        Assert.Equal(lines.Select(l => l.Trim().Split(';')), rows);
        var wider = Assert.Throws<FormatException>(() => Parse(lines[0] + "\n\n" + lines[1] + ";")).Message;
        Assert.Equal($"Line 3 has an inconsistent number of arguments (expected {separators + 1} got {separators + 2})", wider);
    }

    [Fact]
    public void EmptyTextsGiveNoRowsAndTheHeaderViewsFail()
    {
        var empty = Parse(" \n\t\n");
        Assert.Equal(0, empty.LineCount);
        // Without a first row there is no width to report. The header views need that row too and
        // fail during the parse call itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => empty.ColumnCount);
        var asset = new TextAsset("");
        Assert.Throws<ArgumentOutOfRangeException>(() => CSVParser.ParseCSVFileWithColumnHeaders(asset));
        Assert.Throws<ArgumentOutOfRangeException>(() => CSVParser.ParseCSVFileWithLineHeaders(asset));
        Assert.Throws<ArgumentOutOfRangeException>(() => CSVParser.ParseCSVFileWithLineAndColumnHeaders(asset));
    }

    [Fact]
    public void HeaderViewsFindCellsByNames()
    {
        var both = CSVParser.ParseCSVFileWithLineAndColumnHeaders(new TextAsset("id;ENG;FRA\nhello;Hello;Bonjour\nbye;Bye;Salut"));
        Assert.Equal("Bonjour", both["hello", "FRA"].StringValue);
        Assert.Equal(new[] { "ENG", "FRA" }, both.GetColumnHeaders());
        Assert.Equal(new[] { "hello", "bye" }, both.GetLineHeaders());
        // The counts leave out the header row and column, but numeric indexes include them, which
        // is why [2, 2] below is the last cell.
        Assert.Equal((2, 2), (both.ColumnCount, both.LineCount));
        Assert.Equal("Salut", both[2, 2].StringValue);
        Assert.Throws<KeyNotFoundException>(() => both["hello", "GER"]);
        Assert.Equal(0, CSVParser.ParseCSVFileWithLineAndColumnHeaders(new TextAsset("id;ENG")).LineCount);

        var columns = CSVParser.ParseCSVFileWithColumnHeaders(new TextAsset("name;hp;name\nrat;5;Rat\nbat;3;Bat"));
        Assert.Equal(2, columns.LineCount);
        // A repeated column name is allowed and leads to the last such column, hence Bat and not
        // bat. The row index counts from the first row under the header.
        Assert.Equal("Bat", columns[1, "name"].StringValue);
        Assert.Equal(new[] { 5, 3 }, columns.GetColumn("hp").Select(e => e.IntValue));
        Assert.Equal(new[] { "name", "hp", "name" }, columns.GetColumnHeaders());

        var lines = CSVParser.ParseCSVFileWithLineHeaders(new TextAsset("rat;5;x\nbat;3;y"));
        Assert.Equal("5", lines["rat", 0].StringValue);
        Assert.Equal((2, 2), (lines.LineCount, lines.ColumnCount));
        Assert.Equal(new[] { "rat", "bat" }, lines.GetLineHeaders());
        // Repeated line names are refused, unlike repeated column names.
        Assert.Throws<ArgumentException>(() => CSVParser.ParseCSVFileWithLineHeaders(new TextAsset("a;1\na;2")));
        Assert.Throws<ArgumentException>(() => CSVParser.ParseCSVFileWithLineAndColumnHeaders(new TextAsset("k;v\na;1\na;2")));
    }

    [Fact]
    public void IndexersFailOutsideTheTable()
    {
        var file = Parse("a;b");
        // The row and the column fail with different exception types, and Assert.Throws accepts no
        // other type, so callers may rely on the difference.
        Assert.Throws<ArgumentOutOfRangeException>(() => file[1, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => file[0, 2]);
    }

    [Fact]
    public void TypedCellsReadInvariantNumbersPercentagesAndSwitches()
    {
        var file = Parse("FALSE;0;;25%;1.5;-3;5%0%");
        Assert.False(file[0, 0].BoolValue);
        // Text that is not the word false counts as true here, including "0" and the empty cell.
        Assert.True(file[0, 1].BoolValue);
        Assert.True(file[0, 2].BoolValue);
        Assert.Equal(0f, file[0, 2].FloatValue);
        Assert.Equal(0.25f, file[0, 3].FloatValue);
        Assert.Equal(0.25m, file[0, 3].DecimalValue);
        Assert.Equal(1.5, file[0, 4].DoubleValue);
        Assert.Equal(-3, file[0, 5].IntValue);
        Assert.Equal("Unexpected percentage string", Assert.Throws<FormatException>(() => file[0, 6].FloatValue).Message);
        // Percentages are read by the float and decimal properties but refused for integers.
        Assert.Throws<FormatException>(() => file[0, 3].IntValue);
    }

    [Fact]
    public void AFilePathGivesThePlainViewOrNull()
    {
        // The random name keeps parallel runs apart and makes sure that the first call meets a
        // missing file, which gives null instead of an exception.
        var path = Path.Combine(Path.GetTempPath(), "rnx-csv-" + Guid.NewGuid().ToString("N") + ".csv");
        Assert.Null(CSVParser.ParseCSVFile(path));
        File.WriteAllText(path, "1;2\n3;4\n");
        try
        {
            Assert.Equal(4, CSVParser.ParseCSVFile(path)![1, 1].IntValue);
        }
        finally
        {
            File.Delete(path);
        }
    }

    // A file is decoded in pieces ending at line feeds: a long file with a byte-order mark, CRLF
    // lines, blank lines and letters of several bytes reads as its text does, line numbers included.
    [Fact]
    public void ALongFileReadsAsItsText()
    {
        // Every seventh row has a blank line before it, and the letters take up to three bytes in
        // UTF-8, so a cut inside a letter or a lost line would show.
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < 20_000; i++)
            text.Append(i % 7 == 0 ? "\r\n" : "").Append(i).Append(";héros 英雄 ").Append(i % 3).Append(";x\r\n");
        var path = Path.Combine(Path.GetTempPath(), "rnx-csv-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            // The encoding writes a byte-order mark, and the text opens with a blank line. A mark
            // left in would turn that line into a row of one cell and break the width check.
            File.WriteAllText(path, text.ToString(), new System.Text.UTF8Encoding(true));
            Assert.Equal(Cells(Parse(text.ToString())), Cells(CSVParser.ParseCSVFile(path)!));
            // The short row comes last, so equal messages mean that the line count stayed right
            // across all pieces.
            File.AppendAllText(path, "1;2\n");
            var fromText = Assert.Throws<FormatException>(() => Parse(text + "1;2\n")).Message;
            Assert.Equal(fromText, Assert.Throws<FormatException>(() => CSVParser.ParseCSVFile(path)).Message);

            // A line longer than a piece is read whole, whatever the pieces before it.
            string longCell = string.Concat(Enumerable.Repeat("éx", 150_000));
            // The long cell has 300,000 characters, or 450,000 bytes. It stands once in the middle
            // and once at the end, where no line feed closes the last line.
            File.WriteAllText(path, "a;b\n" + longCell + ";c\r\n\nd;" + longCell, new System.Text.UTF8Encoding(true));
            var rows = Cells(CSVParser.ParseCSVFile(path)!);
            Assert.Equal(new[] { new[] { "a", "b" }, new[] { longCell, "c" }, new[] { "d", longCell } }, rows);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
