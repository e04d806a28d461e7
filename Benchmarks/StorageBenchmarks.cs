using System.Globalization;
using System.Text;
using Ashgrove.CSV;
using BenchmarkDotNet.Attributes;
using Engine;
using nietras.SeparatedValues;

namespace Benchmarks;

/// <summary>
/// The library's table reader against a fast separated-values reader (the baseline, so ratios read
/// as "times the fast reader") on the same 2,000 × 7 text of nearly all different cells. The
/// baseline makes a string per cell and drops it at once. The fast reader is also run keeping its
/// strings (an array per row, what any table of texts holds at least) and building the library's
/// table (a cell object per cell besides), which shows what each layer of the table costs.
/// </summary>
[MemoryDiagnoser]
public class CsvBenchmarks
{
    private const int ROWS = 2000;
    private const int COLUMNS = 7;
    private string m_Text = "";
    private TextAsset m_Asset = null!;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        var random = new System.Random(1);
        for (int r = 0; r < ROWS; r++)
        {
            for (int c = 0; c < COLUMNS; c++)
            {
                if (c > 0) sb.Append(';');
                sb.Append(c == 0 ? "id" + r : (random.NextDouble() * 1000).ToString("0.###", CultureInfo.InvariantCulture));
            }
            sb.Append('\n');
        }
        m_Text = sb.ToString();
        m_Asset = new TextAsset(m_Text);
    }

    [Benchmark]
    public int CSVParserTable()
    {
        var file = CSVParser.ParseCSVFile(m_Asset);
        return file.LineCount;
    }

    [Benchmark(Baseline = true)]
    public int SepTable()
    {
        int rows = 0;
        using var reader = Sep.New(';').Reader(o => o with { HasHeader = false }).FromText(m_Text);
        var cells = new string[COLUMNS];
        foreach (var row in reader)
        {
            for (int c = 0; c < row.ColCount; c++) cells[c] = row[c].ToString();
            rows++;
        }
        return rows;
    }

    [Benchmark]
    public int SepTableKept()
    {
        using var reader = Sep.New(';').Reader(o => o with { HasHeader = false }).FromText(m_Text);
        var rows = new List<string[]>(ROWS);
        foreach (var row in reader)
        {
            var cells = new string[row.ColCount];
            for (int c = 0; c < cells.Length; c++) cells[c] = row[c].ToString();
            rows.Add(cells);
        }
        return rows.Count;
    }

    [Benchmark]
    public int SepTableWithCells()
    {
        using var reader = Sep.New(';').Reader(o => o with { HasHeader = false }).FromText(m_Text);
        var rows = new List<CSVEntry[]>(ROWS);
        foreach (var row in reader)
        {
            var cells = new CSVEntry[row.ColCount];
            for (int c = 0; c < cells.Length; c++) cells[c] = new CSVEntry(row[c].ToString());
            rows.Add(cells);
        }
        return new CSVFile(rows).LineCount;
    }
}

/// <summary>Reads and writes on a preferences store of 1,000 keys (writes reach the file only at frame end).</summary>
[MemoryDiagnoser]
public class PreferencesBenchmarks
{
    private const int KEYS = 1000;
    private HeadlessHost m_Host = null!;
    private string[] m_Keys = null!;
    private int m_Next;
    private bool m_Flip;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Keys = new string[KEYS];
        for (int i = 0; i < KEYS; i++)
        {
            m_Keys[i] = "key" + i;
            Preferences.SetString(m_Keys[i], "value" + i);
        }
        Preferences.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public string GetString()
    {
        m_Next = (m_Next + 1) % KEYS;
        return Preferences.GetString(m_Keys[m_Next]);
    }

    [Benchmark]
    public void SetString()
    {
        m_Next = (m_Next + 1) % KEYS;
        if (m_Next == 0) m_Flip = !m_Flip;
        Preferences.SetString(m_Keys[m_Next], m_Flip ? "even" : "odd");
    }

    [Benchmark]
    public void SaveAfterOneChange()
    {
        m_Next = (m_Next + 1) % KEYS;
        if (m_Next == 0) m_Flip = !m_Flip;
        Preferences.SetString(m_Keys[m_Next], m_Flip ? "even" : "odd");
        Preferences.Save();
    }
}
