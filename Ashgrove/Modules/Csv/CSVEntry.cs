namespace Ashgrove.CSV;

/// <summary>One cell of a table; the typed views convert the text on every read.</summary>
public class CSVEntry
{
    public string StringValue;

    // Where the cell stands in its text (line from 1, column from 1); 0 for cells made in code.
    private readonly int m_Line;
    private readonly int m_Column;

    public CSVEntry(string value) => StringValue = value;

    internal CSVEntry(string value, int line, int column)
    {
        StringValue = value;
        m_Line = line;
        m_Column = column;
    }

    public float FloatValue => StringValue.ToFloat();

    public decimal DecimalValue => Fitting(static text => text.ToDecimal(), "a decimal");

    public double DoubleValue => StringValue.ToDouble();

    public bool BoolValue => StringValue.ToBool();

    public int IntValue => Fitting(static text => text.ToInt(), "an integer");

    public override string ToString() => StringValue;

    // A number too large for its type is bad data like any other unreadable number: a format error
    // naming the cell. The readers are static, so no delegate is made per read (a recording reads
    // two integers per line).
    private T Fitting<T>(Func<string, T> read, string kind)
    {
        try
        {
            return read(StringValue);
        }
        catch (OverflowException e)
        {
            string where = m_Line > 0 ? $"Line {m_Line}, column {m_Column}: " : "";
            throw new FormatException($"{where}\"{StringValue}\" does not fit {kind}", e);
        }
    }
}
