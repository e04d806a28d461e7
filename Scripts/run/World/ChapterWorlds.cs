using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>The decoration family of a chapter.</summary>
public enum EnvironmentKind
{
    Trees = 0,
    Rocks = 1,
    Crystals = 2,
}

/// <summary>What a chapter's world adds to its look: the decoration, its colours and the music loop.</summary>
public class ChapterWorld
{
    public EnvironmentKind Environment;
    public string PieceColour = "#3E7D43";
    public string AccentColour = "#8B5A2B";
    /// <summary>The main colour of the distant set beyond the road's end (hills, mesas, floes).</summary>
    public string FarColour = "#4E9E55";
    public int PiecesPerSide = 3;
    public string Music = "Audio/Music_Meadow";
}

/// <summary>
/// The chapters' worlds by art-direction index, the number of art directions, and the music event of
/// each chapter (the colours, fog and sky of a look are in <see cref="ArtDirections"/>).
/// </summary>
public class ChapterWorlds : DataAsset
{
    public const string RESOURCE = "World/ChapterWorlds";

    public int DACount = 3;
    public ChapterWorld[] Worlds = Array.Empty<ChapterWorld>();
    public AudioEvents[] ChapterMusic = Array.Empty<AudioEvents>();

    public static ChapterWorlds Load() => Resources.Load<ChapterWorlds>(RESOURCE) ?? new ChapterWorlds();

    /// <summary>The music events by chapter, as the music chooser reads them.</summary>
    public Dictionary<int, AudioEvents> MusicTable()
    {
        var table = new Dictionary<int, AudioEvents>();
        for (int i = 0; i < ChapterMusic.Length; i++) table[i] = ChapterMusic[i];
        return table;
    }
}
