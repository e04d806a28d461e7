namespace Ashgrove.CSV;

/// <summary>One cell of a table; the typed views convert the text on every read.</summary>
public class CSVEntry
{
    public string StringValue;

    public CSVEntry(string value) => StringValue = value;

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
            string where = this is PlacedEntry placed ? $"Line {placed.Line}, column {placed.Column}: " : "";
            throw new FormatException($"{where}\"{StringValue}\" does not fit {kind}", e);
        }
    }
}

/// <summary>
/// A parsed cell long enough to hold a number too large for its type, which keeps where it stands
/// (line and column from 1) for the error that names it. Shorter cells, most of any table, are
/// plain cells: the two numbers would make every cell a third larger.
/// </summary>
internal sealed class PlacedEntry(string value, int line, int column) : CSVEntry(value)
{
    /// <summary>The shortest text that can overflow a read: "2147483648" (a decimal needs 29 digits).</summary>
    public const int MIN_LENGTH = 10;

    public readonly int Line = line;
    public readonly int Column = column;
}
