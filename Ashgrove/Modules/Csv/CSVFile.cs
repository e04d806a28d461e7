namespace Ashgrove.CSV;

/// <summary>A parsed table: rows of cells in text order, all rows of one width.</summary>
public class CSVFile
{
    protected List<CSVEntry[]> m_RawValues;

    public CSVFile(List<CSVEntry[]> rows) => m_RawValues = rows;

    /// <summary>The raw cell; row 0 is the first kept line whatever the view.</summary>
    public CSVEntry this[int lineIndex, int columnIndex] => m_RawValues[lineIndex][columnIndex];

    public virtual int LineCount => m_RawValues.Count;

    public virtual int ColumnCount => m_RawValues[0].Length;
}

/// <summary>A table whose row 0 names the columns.</summary>
public class CSVFileWithColumnHeaders : CSVFile
{
    protected List<Dictionary<string, CSVEntry>> m_Values = new();

    public CSVFileWithColumnHeaders(List<CSVEntry[]> rows) : base(rows)
    {
        var header = rows[0];
        for (int row = 1; row < rows.Count; row++)
        {
            var cells = new Dictionary<string, CSVEntry>(StringComparer.Ordinal);
            for (int column = 0; column < header.Length; column++) cells[header[column].StringValue] = rows[row][column];
            m_Values.Add(cells);
        }
    }

    public override int LineCount => m_RawValues.Count - 1;

    public CSVEntry this[int lineIndex, string columnName] => m_Values[lineIndex][columnName];

    public CSVEntry[] GetColumn(string columnName)
    {
        var column = new CSVEntry[m_Values.Count];
        for (int i = 0; i < column.Length; i++) column[i] = m_Values[i][columnName];
        return column;
    }

    public List<string> GetColumnHeaders() => m_RawValues[0].Select(e => e.StringValue).ToList();
}

/// <summary>A table whose first cell of every row is the row's key; there is no header line.</summary>
public class CSVFileWithLineHeaders : CSVFile
{
    protected Dictionary<string, CSVEntry[]> m_Values = new(StringComparer.Ordinal);

    public CSVFileWithLineHeaders(List<CSVEntry[]> rows) : base(rows)
    {
        _ = rows[0];
        foreach (var row in rows) m_Values.Add(row[0].StringValue, row[1..]);
    }

    public override int ColumnCount => m_RawValues[0].Length - 1;

    /// <summary>Column 0 is the row's second cell.</summary>
    public CSVEntry this[string lineName, int columnIndex] => m_Values[lineName][columnIndex];

    public List<string> GetLineHeaders() => m_RawValues.Select(r => r[0].StringValue).ToList();
}

/// <summary>A table with a header line and a key in the first cell of every later row; the corner cell is ignored.</summary>
public class CSVFileWithLineAndColumnHeaders : CSVFile
{
    protected Dictionary<string, Dictionary<string, CSVEntry>> m_Values = new(StringComparer.Ordinal);

    public CSVFileWithLineAndColumnHeaders(List<CSVEntry[]> rows) : base(rows)
    {
        var header = rows[0];
        for (int row = 1; row < rows.Count; row++)
        {
            var cells = new Dictionary<string, CSVEntry>(header.Length, StringComparer.Ordinal);
            for (int column = 1; column < header.Length; column++) cells[header[column].StringValue] = rows[row][column];
            m_Values.Add(rows[row][0].StringValue, cells);
        }
    }

    public override int LineCount => m_RawValues.Count - 1;

    public override int ColumnCount => m_RawValues[0].Length - 1;

    public CSVEntry this[string lineName, string columnName] => m_Values[lineName][columnName];

    public List<string> GetLineHeaders()
    {
        var keys = new List<string>(LineCount);
        for (int row = 1; row <= LineCount; row++) keys.Add(m_RawValues[row][0].StringValue);
        return keys;
    }

    public List<string> GetColumnHeaders()
    {
        var names = new List<string>(ColumnCount);
        for (int column = 1; column <= ColumnCount; column++) names.Add(m_RawValues[0][column].StringValue);
        return names;
    }
}
