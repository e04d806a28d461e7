namespace Ashgrove.CSV;

/// <summary>One cell of a table; the typed views convert the text on every read.</summary>
public class CSVEntry
{
    public string StringValue;

    public CSVEntry(string value) => StringValue = value;

    public float FloatValue => StringValue.ToFloat();

    public decimal DecimalValue => StringValue.ToDecimal();

    public double DoubleValue => StringValue.ToDouble();

    public bool BoolValue => StringValue.ToBool();

    public int IntValue => StringValue.ToInt();

    public override string ToString() => StringValue;
}
