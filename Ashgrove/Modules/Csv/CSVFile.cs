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
    // Column by name, shared by every row; a name given twice finds its last column.
    protected Dictionary<string, int> m_Columns;

    public CSVFileWithColumnHeaders(List<CSVEntry[]> rows) : base(rows)
    {
        var header = rows[0];
        // Not sized by the header: a header of one name repeated holds a single entry.
        m_Columns = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int column = 0; column < header.Length; column++) m_Columns[header[column].StringValue] = column;
    }

    public override int LineCount => m_RawValues.Count - 1;

    public CSVEntry this[int lineIndex, string columnName]
    {
        get
        {
            if ((uint)lineIndex >= (uint)LineCount) throw new ArgumentOutOfRangeException(nameof(lineIndex));
            return m_RawValues[lineIndex + 1][m_Columns[columnName]];
        }
    }

    public CSVEntry[] GetColumn(string columnName)
    {
        int index = m_Columns[columnName];
        var column = new CSVEntry[LineCount];
        for (int i = 0; i < column.Length; i++) column[i] = m_RawValues[i + 1][index];
        return column;
    }

    public List<string> GetColumnHeaders()
    {
        var header = m_RawValues[0];
        var names = new List<string>(header.Length);
        foreach (var cell in header) names.Add(cell.StringValue);
        return names;
    }
}

/// <summary>A table whose first cell of every row is the row's key; there is no header line.</summary>
public class CSVFileWithLineHeaders : CSVFile
{
    // Row by key; a key given twice is an error.
    protected Dictionary<string, int> m_Lines;

    public CSVFileWithLineHeaders(List<CSVEntry[]> rows) : base(rows)
    {
        _ = rows[0];
        m_Lines = new Dictionary<string, int>(rows.Count, StringComparer.Ordinal);
        for (int row = 0; row < rows.Count; row++) m_Lines.Add(rows[row][0].StringValue, row);
    }

    public override int ColumnCount => m_RawValues[0].Length - 1;

    /// <summary>Column 0 is the row's second cell.</summary>
    public CSVEntry this[string lineName, int columnIndex]
    {
        get
        {
            var row = m_RawValues[m_Lines[lineName]];
            if ((uint)columnIndex >= (uint)(row.Length - 1)) throw new IndexOutOfRangeException();
            return row[columnIndex + 1];
        }
    }

    public List<string> GetLineHeaders()
    {
        var keys = new List<string>(m_RawValues.Count);
        foreach (var row in m_RawValues) keys.Add(row[0].StringValue);
        return keys;
    }
}

/// <summary>A table with a header line and a key in the first cell of every later row; the corner cell is ignored.</summary>
public class CSVFileWithLineAndColumnHeaders : CSVFile
{
    // Row by key (a key given twice is an error) and column by name (the last of a repeated name).
    protected Dictionary<string, int> m_Lines;
    protected Dictionary<string, int> m_Columns;

    public CSVFileWithLineAndColumnHeaders(List<CSVEntry[]> rows) : base(rows)
    {
        var header = rows[0];
        m_Columns = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int column = 1; column < header.Length; column++) m_Columns[header[column].StringValue] = column;
        m_Lines = new Dictionary<string, int>(rows.Count - 1, StringComparer.Ordinal);
        for (int row = 1; row < rows.Count; row++) m_Lines.Add(rows[row][0].StringValue, row);
    }

    public override int LineCount => m_RawValues.Count - 1;

    public override int ColumnCount => m_RawValues[0].Length - 1;

    public CSVEntry this[string lineName, string columnName] => m_RawValues[m_Lines[lineName]][m_Columns[columnName]];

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
