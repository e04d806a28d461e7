using Ashgrove.Audio;
using Ashgrove.Core.Singletons;
using Ashgrove.CSV;

namespace Ashgrove.Leaderboard;

/// <summary>The scene's entry point of the board: builds it when the scene starts and starts climbs.</summary>
public class LeaderboardManager : SceneSingleton<LeaderboardManager>
{
    [Authored] private LeaderboardController? m_LeaderboardController;

    public LeaderboardController? LeaderboardController { get => m_LeaderboardController; set => m_LeaderboardController = value; }

    protected override void OnFirstFrame() => m_LeaderboardController?.Initialization();

    public void ComputeScore() => m_LeaderboardController?.ComputePlayerScore();

    public void LaunchClimb() => m_LeaderboardController?.LaunchRankUp();

    /// <summary>A new score and its climb at once, for demo buttons.</summary>
    public void DEMO_LaunchClimb()
    {
        ComputeScore();
        LaunchClimb();
    }
}

/// <summary>The trend arrows: up, none and down.</summary>
public class LeaderboardArrow : SceneSingleton<LeaderboardArrow>
{
    [Authored] private Sprite? m_UpArrow;
    [Authored] private Sprite? m_NullArrow;
    [Authored] private Sprite? m_DownArrow;
    private readonly List<Sprite?> m_Arrows = new();

    public Sprite? UpArrow { get => m_UpArrow; set => m_UpArrow = value; }

    public Sprite? NullArrow { get => m_NullArrow; set => m_NullArrow = value; }

    public Sprite? DownArrow { get => m_DownArrow; set => m_DownArrow = value; }

    protected override void OnCreated() => FillArrows();

    private void FillArrows()
    {
        m_Arrows.Clear();
        m_Arrows.Add(m_UpArrow);
        m_Arrows.Add(m_NullArrow);
        m_Arrows.Add(m_DownArrow);
    }

    /// <summary>Up, none or down with equal chances.</summary>
    public Sprite? GetRandomArrow()
    {
        // Sprites given after creation (scenes built in code) are taken in here.
        if (m_Arrows.Count != 3 || m_Arrows[0] != m_UpArrow || m_Arrows[1] != m_NullArrow || m_Arrows[2] != m_DownArrow) FillArrows();
        return m_Arrows[RandomSource.Range(0, m_Arrows.Count)];
    }
}

/// <summary>The board's sounds, as numbers of the project's audio-event enumeration (0 for none).</summary>
public class LeaderboardSoundController : SceneSingleton<LeaderboardSoundController>
{
    [Authored] private int m_ClickSoundEvent;
    [Authored] private int m_TickSoundEvent;
    [Authored] private int m_ValidationSoundEvent;

    public int ClickSoundEvent { get => m_ClickSoundEvent; set => m_ClickSoundEvent = value; }

    public int TickSoundEvent { get => m_TickSoundEvent; set => m_TickSoundEvent = value; }

    public int ValidationSoundEvent { get => m_ValidationSoundEvent; set => m_ValidationSoundEvent = value; }

    /// <summary>Raised with each sound event asked for (above 0), whether or not the project can play it.</summary>
    public event Action<int>? Played;

    public void PlaySound(int soundEvent)
    {
        if (soundEvent <= 0) return;
        Played?.Invoke(soundEvent);
        var e = AudioManager.IntToMainEnum(soundEvent);
        if (e != null) AudioManager.Play(e);
    }

    public void PlayClickSound() => PlaySound(m_ClickSoundEvent);

    public void PlayTickSound() => PlaySound(m_TickSoundEvent);

    public void PlayValidationSound() => PlaySound(m_ValidationSoundEvent);
}

/// <summary>Pseudonyms of the generated players, read in turn from the first column of a table.</summary>
public class PseudonymGenerator : SceneSingleton<PseudonymGenerator>
{
    public const int CSV_INDEX_Y = 0;

    [Authored] private TextAsset? m_PseudonymCSV;
    private CSVFileWithLineAndColumnHeaders? m_ParsedCSV;

    public TextAsset? PseudonymCSV { get => m_PseudonymCSV; set => m_PseudonymCSV = value; }

    public int Count => m_ParsedCSV?.LineCount ?? 0;

    protected override void OnCreated() => Parse();

    /// <summary>
    /// Reads the table unless one is read already. A table needs a header row and at least one
    /// pseudonym below it: an empty one is refused here, where it is found, not later when the
    /// board asks for a name.
    /// </summary>
    public void Parse()
    {
        if (m_ParsedCSV != null || m_PseudonymCSV == null) return;
        var table = Read(m_PseudonymCSV);
        m_ParsedCSV = table;
    }

    /// <summary>The table in the asset; throws <see cref="FormatException"/> when it holds no pseudonym.</summary>
    public static CSVFileWithLineAndColumnHeaders Read(TextAsset asset)
    {
        CSVFileWithLineAndColumnHeaders table;
        try
        {
            table = CSVParser.ParseCSVFileWithLineAndColumnHeaders(asset);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            // An empty text has no header row; a pseudonym met twice cannot key its row.
            throw new FormatException($"[PseudonymGenerator] The pseudonym table \"{asset.Name}\" cannot be read: {e.Message}", e);
        }
        if (table.LineCount < 1)
            throw new FormatException($"[PseudonymGenerator] The pseudonym table \"{asset.Name}\" has no row below its header; it needs at least one pseudonym");
        return table;
    }

    /// <summary>The pseudonym of generated player <paramref name="id"/>; they repeat after the table's length.</summary>
    public string GetPseudonym(int id)
    {
        Parse();
        if (m_ParsedCSV == null) throw new InvalidOperationException("[PseudonymGenerator] No pseudonym table is set");
        int n = m_ParsedCSV.LineCount;
        int row = (id % n + n) % n + 1;
        return m_ParsedCSV[row, CSV_INDEX_Y].StringValue;
    }
}
