using System.Collections;
using Ashgrove.Haptics;

namespace Ashgrove.Leaderboard;

/// <summary>
/// The board of one real player among generated ones, and its climb. The board is built once:
/// the player's tile sits six places from the end of a pool of entries whose scores hug the
/// player's. After a new score, a climb lifts the player's tile, scrolls the entries down beneath
/// it, recycles those that leave the bottom to the top with ever higher scores, counts the
/// player's rank down, and drops the tile back in once it has passed the first entry scoring more
/// than the player (or reached rank 1).
/// </summary>
/// <remarks>
/// Climb states: idle → lifted (0.5 s scale-up, 0.2 s gap closing) → scrolling (<see cref="IsClimbing"/>)
/// → re-inserted (1 s settle); or idle → cancelled when the player would not move.
/// <see cref="OnTransitionFinished"/> marks the end of either.
/// </remarks>
public class LeaderboardController : Behaviour
{
    public const string PLAYER_NAME = "YOU";

    private const float SCALE_UP_SECONDS = 0.5f;
    private const float CLOSE_GAP_SECONDS = 0.2f;
    private const float SETTLE_SECONDS = 1f;
    private static readonly Vector3 LIFTED_SCALE = new(1.1f, 1.1f, 1f);

    /// <summary>Raised when a climb ends, re-inserted or cancelled.</summary>
    public static event Action? OnTransitionFinished;

    [Authored] private VerticalLayoutGroup? m_VerticalGroup;
    [Authored] private ContentSizeFitter? m_SizeFilter;
    [Authored] private TileDisplayer? m_TileTemplate;
    [Authored] private TileDisplayer? m_TilePlayer;
    [Authored] private Transform? m_TilesParent;
    [Authored] private Transform? m_PlayerTileTempParent;
    [Authored] private Sprite[] m_Flags = Array.Empty<Sprite>();
    [Authored] private int m_TilePoolCount = 20;
    [Authored] private float m_LocalTilePositionReplace = -150f;
    [Authored] private float m_TileHeight = 100f;
    [Authored] private int m_VisibleTileCount = 8;
    [Authored] private float m_TileClimpSpeed = 3000f;
    [Authored] private FloatCurve m_ClimbSpeedCurve = FloatCurve.Linear(0f, 1f, 1f, 0.25f);
    [Authored] private Vector2Int m_TileScoreVariation = new(2, 5);
    [Authored] private int m_PlayerStartOffset = 6;
    [Authored] private bool m_SnapToSlots;

    private ILeaderboard? m_LeaderboardInterface;
    private readonly List<TileDisplayer> m_TilePool = new();
    private TileDisplayer? m_LastTile;
    private int m_TargetRank = -1;
    private int m_TargetScore = -1;
    private int m_PreviousScore;
    private int m_PreviousRank;
    private int m_PseudonymId;
    private int m_PlayerRankOnTargetTileFound;
    private float m_InitialTileSpeed;
    private bool m_OnRankUpdate;
    private bool m_OnCancel;

    // ----- Authoring access (scenes are built in code) -----

    public VerticalLayoutGroup? VerticalGroup { get => m_VerticalGroup; set => m_VerticalGroup = value; }
    public ContentSizeFitter? SizeFilter { get => m_SizeFilter; set => m_SizeFilter = value; }
    public TileDisplayer? TileTemplate { get => m_TileTemplate; set => m_TileTemplate = value; }
    public TileDisplayer? TilePlayer { get => m_TilePlayer; set => m_TilePlayer = value; }
    public Transform? TilesParent { get => m_TilesParent; set => m_TilesParent = value; }
    public Transform? PlayerTileTempParent { get => m_PlayerTileTempParent; set => m_PlayerTileTempParent = value; }
    public Sprite[] Flags { get => m_Flags; set => m_Flags = value ?? Array.Empty<Sprite>(); }
    public int TilePoolCount { get => m_TilePoolCount; set => m_TilePoolCount = value; }
    public float LocalTilePositionReplace { get => m_LocalTilePositionReplace; set => m_LocalTilePositionReplace = value; }
    public float TileHeight { get => m_TileHeight; set => m_TileHeight = value; }
    public int VisibleTileCount { get => m_VisibleTileCount; set => m_VisibleTileCount = value; }
    public float TileClimbSpeed { get => m_TileClimpSpeed; set => m_TileClimpSpeed = value; }
    public FloatCurve ClimbSpeedCurve { get => m_ClimbSpeedCurve; set => m_ClimbSpeedCurve = value ?? throw new ArgumentNullException(nameof(value)); }
    public Vector2Int TileScoreVariation { get => m_TileScoreVariation; set => m_TileScoreVariation = value; }
    public int PlayerStartOffset { get => m_PlayerStartOffset; set => m_PlayerStartOffset = value; }

    /// <summary>
    /// Whether the settling after a climb also brings the whole list onto whole slots (slot centres at
    /// half a slot plus whole slots from the tiles parent's origin), so no entry is left cut by the list's edges.
    /// </summary>
    public bool SnapToSlots { get => m_SnapToSlots; set => m_SnapToSlots = value; }

    // ----- Run-time state, read by screens and tests -----

    public IReadOnlyList<TileDisplayer> TilePool => m_TilePool;
    public TileDisplayer? LastTile => m_LastTile;
    public ILeaderboard? LeaderboardInterface => m_LeaderboardInterface;
    public int TargetRank => m_TargetRank;
    public int TargetScore => m_TargetScore;
    public int PreviousRank => m_PreviousRank;
    public int PseudonymId => m_PseudonymId;
    public bool IsClimbing => m_OnRankUpdate;
    public bool IsCancelled => m_OnCancel;
    public int PlayerRank => m_TilePlayer != null ? m_TilePlayer.RankPosition : 0;

    // ----- Building the board -----

    public void Initialization()
    {
        m_InitialTileSpeed = m_TileClimpSpeed;
        InitializeTiles();
    }

    public void InitializeTiles()
    {
        if (m_TilePlayer == null || m_TilesParent == null || m_TileTemplate == null)
            throw new InvalidOperationException("[Leaderboard] The controller needs its player tile, entry template and tiles parent");
        if (m_Flags.Length == 0) throw new InvalidOperationException("[Leaderboard] The controller needs at least one flag sprite");

        m_TilePlayer = CreateNewTile(m_TilePlayer);
        m_LeaderboardInterface = m_TilePlayer.GetComponent<ILeaderboard>()
            ?? throw new InvalidOperationException("[Leaderboard] The player tile template carries no ILeaderboard component");
        m_LeaderboardInterface.OnConnectLoseRank();
        m_PreviousRank = m_LeaderboardInterface.GetRank();

        int offsetPlayer = m_LeaderboardInterface.GetRank() > 1 ? m_PlayerStartOffset : m_VisibleTileCount;
        CreateTiles(offsetPlayer);
        InitializeTilesScore();
    }

    public void CreateTiles(int offsetPlayer)
    {
        var player = m_LeaderboardInterface!;
        m_TilePool.Clear();
        for (int i = 0; i < m_TilePoolCount; i++)
        {
            if (i == m_TilePoolCount - offsetPlayer)
            {
                // The player's tile takes this place among the entries: made anew from itself so it is the last child.
                var old = m_TilePlayer!;
                m_TilePlayer = CreateNewTile(old);
                Destroy(old.SceneObject);
                m_LeaderboardInterface = player = m_TilePlayer.GetComponent<ILeaderboard>()!;
                InitializeTile(m_TilePlayer, player.GetRank());
                m_PreviousScore = player.GetScore();
                m_TilePlayer.SetArrow(LeaderboardArrow.Instance?.NullArrow);
                continue;
            }
            var tile = CreateNewTile(m_TileTemplate!);
            InitializeTile(tile, offsetPlayer + i + player.GetRank() - m_TilePoolCount);
            m_TilePool.Add(tile);
            if (i == 0) m_LastTile = tile;
        }
    }

    /// <summary>A copy of the tile under the tiles parent.</summary>
    public TileDisplayer CreateNewTile(TileDisplayer tile)
    {
        var copy = Instantiate(tile.SceneObject, m_TilesParent, false);
        copy.SetActive(true);
        return copy.GetComponent<TileDisplayer>()!;
    }

    /// <summary>From the lowest entry up, scores a few points apart, kept below the player's under it and above it over it.</summary>
    public void InitializeTilesScore()
    {
        int p = m_LeaderboardInterface!.GetScore();
        int playerRank = PlayerRank;
        for (int i = m_TilePool.Count - 1; i >= 0; i--)
        {
            var tile = m_TilePool[i];
            int r = GetScoreVariation();
            int score;
            if (i == m_TilePool.Count - 1) score = m_PreviousScore - m_PlayerStartOffset * r;
            else
            {
                score = m_TilePool[i + 1].Score + r;
                if (tile.RankPosition > playerRank) score = System.Math.Min(score, p - 1);
                else score = System.Math.Max(score, p + 1);
            }
            tile.SetScore(score);
        }
    }

    public void InitializeTile(TileDisplayer newTile, int tileRank)
    {
        newTile.Initialization(tileRank, InitializeScore(newTile), InitializePseudonym(newTile), InitializeFlag(newTile));
        newTile.SetArrow(LeaderboardArrow.Instance?.GetRandomArrow());
    }

    public void InitializeTile(TileDisplayer tile, int score, int tileRank, string pseudonym, Sprite? sprite)
        => tile.Initialization(tileRank, score, pseudonym, sprite);

    public int InitializeScore(TileDisplayer tile) => tile.GetComponent<ILeaderboard>()?.GetScore() ?? 0;

    public string InitializePseudonym(TileDisplayer tile)
    {
        if (tile == m_TilePlayer) return PLAYER_NAME;
        var generator = PseudonymGenerator.Instance
            ?? throw new InvalidOperationException("[Leaderboard] The scene has no PseudonymGenerator");
        return generator.GetPseudonym(m_PseudonymId++);
    }

    public Sprite? InitializeFlag(TileDisplayer tile)
        => tile == m_TilePlayer ? null : m_Flags[RandomSource.Range(0, m_Flags.Length)];

    /// <summary>A whole number from the variation's x up to, not including, its y.</summary>
    public int GetScoreVariation() => RandomSource.Range(m_TileScoreVariation.x, m_TileScoreVariation.y);

    // ----- A climb -----

    /// <summary>Takes the player's new score; must run before <see cref="LaunchRankUp"/>.</summary>
    public void ComputePlayerScore()
    {
        ResetDefaultValue();
        m_TilePlayer!.SetScore(m_LeaderboardInterface!.ComputeScore());
        m_TargetScore = m_LeaderboardInterface.GetScore();
    }

    public void ResetDefaultValue()
    {
        m_OnCancel = false;
        m_TargetRank = -1;
        m_TargetScore = -1;
        m_TileClimpSpeed = m_InitialTileSpeed;
    }

    /// <summary>Starts the climb; a player at rank 1 has nowhere to go.</summary>
    public void LaunchRankUp()
    {
        if (PlayerRank <= 1) return;
        ExtractPlayerTile(true);
        CheckStartTilesScore();
        StartRoutine(OnExtractPlayerTile());
        if (m_SizeFilter != null) m_SizeFilter.Enabled = false;
        if (m_VerticalGroup != null) m_VerticalGroup.Enabled = false;
    }

    /// <summary>Lifts the player's tile out of the list (true) or puts it back (false), keeping its place on screen.</summary>
    public void ExtractPlayerTile(bool onScaleUp)
    {
        var t = m_TilePlayer!.Transform;
        Tweens.Kill(t);
        if (onScaleUp)
        {
            MoveKeepingPlace(t, m_PlayerTileTempParent);
            t.TweenScale(LIFTED_SCALE, SCALE_UP_SECONDS).SetEase(Ease.OutBack);
        }
        else
        {
            MoveKeepingPlace(t, m_TilesParent);
            t.SetAsLastSibling();
            t.TweenScale(Vector3.One, SCALE_UP_SECONDS).SetEase(Ease.OutQuad);
        }
    }

    // Moves the tile under another parent where it stands on screen. Placed by its world position
    // after a plain reparenting: a UI element reparented with its world pose kept can land elsewhere
    // under a parent whose pivot is off its edges and centre.
    private static void MoveKeepingPlace(Transform t, Transform? parent)
    {
        var world = t.Position;
        t.SetParent(parent, false);
        t.Position = world;
    }

    /// <summary>Among the entries scoring more than the new score, the lowest becomes the target.</summary>
    public void CheckStartTilesScore()
    {
        TileDisplayer? best = null;
        foreach (var tile in m_TilePool)
            if (tile.Score > m_TargetScore && (best == null || tile.Score < best.Score)) best = tile;
        if (best != null) SetEndPlayerRank(best.RankPosition);
    }

    public IEnumerator OnExtractPlayerTile()
    {
        if (m_OnCancel) yield break;
        int playerRank = PlayerRank;
        foreach (var tile in m_TilePool)
        {
            if (tile.RankPosition <= playerRank) continue;
            tile.Transform.TweenLocalPositionY(tile.Transform.LocalPosition.y + m_TileHeight, CLOSE_GAP_SECONDS).SetEase(Ease.OutQuad);
            tile.SetRank(tile.RankPosition - 1);
        }
        yield return new WaitForSeconds(CLOSE_GAP_SECONDS);
        if (m_OnCancel || !this.IsAlive()) yield break;
        m_OnRankUpdate = true;
        SetPlayerArrow(LeaderboardArrow.Instance?.UpArrow);
    }

    protected override void OnFrame()
    {
        if (m_OnRankUpdate) TilesMovementUpdate();
    }

    public void TilesMovementUpdate()
    {
        float step = GetTileSpeed() * Time.DeltaTime;
        foreach (var tile in m_TilePool)
        {
            var p = tile.Transform.LocalPosition;
            tile.Transform.LocalPosition = new Vector3(p.x, p.y - step, p.z);
        }
        foreach (var tile in m_TilePool)
        {
            if (tile.Transform.LocalPosition.y > m_LocalTilePositionReplace) continue;
            var top = m_LastTile!.Transform.LocalPosition;
            tile.Transform.LocalPosition = new Vector3(top.x, top.y + m_TileHeight, top.z);
            int rankBefore = tile.RankPosition;
            UpdatePlayerTileRank(rankBefore - m_PlayerStartOffset);
            if (!m_OnRankUpdate) return;
            ReplaceTile(tile);
            if (!m_OnRankUpdate) return;
            if (rankBefore - m_PlayerStartOffset <= m_TargetRank)
            {
                ReInsertPlayerTileInLeaderboard(m_TargetRank);
                return;
            }
        }
    }

    /// <summary>The full speed until a target is known; then the curve, from 0 when it was found to 1 at the target.</summary>
    public float GetTileSpeed()
    {
        if (m_TargetRank < 0) return m_TileClimpSpeed;
        float span = m_PlayerRankOnTargetTileFound - m_TargetRank;
        float progress = span > 0f ? 1f - (PlayerRank - m_TargetRank) / span : 1f;
        return m_ClimbSpeedCurve.Evaluate(progress) * m_TileClimpSpeed;
    }

    /// <summary>One rank step: a tick and a light pulse; rank 1 ends the climb at the top.</summary>
    public void UpdatePlayerTileRank(int newRank)
    {
        if (HapticsManager.Instance != null) HapticsManager.Haptics(HapticKind.LightImpact);
        LeaderboardSoundController.Instance?.PlayTickSound();
        m_TilePlayer!.SetRank(System.Math.Max(1, newRank));
        if (newRank <= 1) ReInsertPlayerTileInLeaderboard(0);
    }

    /// <summary>The recycled entry becomes the new top, scoring a little more than the old one.</summary>
    public void ReplaceTile(TileDisplayer tile)
    {
        var last = m_LastTile!;
        tile.SetRank(last.RankPosition - 1);
        tile.SetScore(last.Score + GetScoreVariation());
        tile.SetPseudonym(InitializePseudonym(tile));
        tile.SetFlag(InitializeFlag(tile));
        m_LastTile = tile;
        if (m_TargetRank < 0 && tile.Score > m_TargetScore) SetEndPlayerRank(tile.RankPosition);
    }

    public void ReInsertPlayerTileInLeaderboard(int targetRank)
    {
        int position = System.Math.Max(0, targetRank);
        m_OnRankUpdate = false;
        OnTransitionFinished?.Invoke();
        ExtractPlayerTile(false);

        var below = new List<TileDisplayer>();
        TileDisplayer? reference = null;
        foreach (var tile in m_TilePool)
        {
            if (tile.RankPosition > position) below.Add(tile);
            else if (tile.RankPosition == position) reference = tile;
        }
        m_TilePlayer!.SetRank(position + 1);
        m_LeaderboardInterface!.SetRank(position + 1);
        float offset = position == 0 ? m_TileHeight * (m_VisibleTileCount - m_PlayerStartOffset + 1) : 0f;
        float referenceY = reference != null ? reference.Transform.LocalPosition.y : m_TilePlayer.Transform.LocalPosition.y + m_TileHeight;
        float snap = m_SnapToSlots ? -SlotResidue(referenceY) : 0f;
        if (snap != 0f)
            foreach (var tile in m_TilePool)
                if (tile.RankPosition <= position)
                    tile.Transform.TweenLocalPositionY(tile.Transform.LocalPosition.y + snap, SETTLE_SECONDS).SetEase(Ease.OutQuad);
        ReplaceTiles(below, referenceY - m_TileHeight + offset + snap, offset + snap);
        UpdateRankUpSession();
    }

    // How far a height lies off the nearest slot centre, in (-half a slot, half a slot].
    private float SlotResidue(float y)
    {
        float r = (y - m_TileHeight * 0.5f) % m_TileHeight;
        if (r > m_TileHeight * 0.5f) r -= m_TileHeight;
        else if (r <= -m_TileHeight * 0.5f) r += m_TileHeight;
        return r;
    }

    /// <summary>Over 1 s the player's tile settles at its place and every entry under it moves down one slot.</summary>
    public void ReplaceTiles(List<TileDisplayer> tiles, float targetPlayerTile, float offset)
    {
        foreach (var tile in tiles)
        {
            tile.Transform.TweenLocalPositionY(tile.Transform.LocalPosition.y - m_TileHeight + offset, SETTLE_SECONDS).SetEase(Ease.OutQuad);
            tile.SetRank(tile.RankPosition + 1);
        }
        m_TilePlayer!.Transform.TweenLocalPositionY(targetPlayerTile, SETTLE_SECONDS).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            if (HapticsManager.Instance != null) HapticsManager.Haptics(HapticKind.MediumImpact);
            LeaderboardSoundController.Instance?.PlayValidationSound();
        });
    }

    public void SetEndPlayerRank(int tileRankPosition)
    {
        m_TargetRank = tileRankPosition;
        m_PlayerRankOnTargetTileFound = PlayerRank;
        if (PlayerRank == tileRankPosition + 1)
        {
            CancelMovement();
            return;
        }
        if (PlayerRank - tileRankPosition < m_PlayerStartOffset) m_TileClimpSpeed *= 0.5f;
    }

    /// <summary>The new score does not pass the entry above: the tile drops back at once.</summary>
    public void CancelMovement()
    {
        ExtractPlayerTile(false);
        SetPlayerArrow(LeaderboardArrow.Instance?.NullArrow);
        m_OnRankUpdate = false;
        m_OnCancel = true;
        OnTransitionFinished?.Invoke();
    }

    public void UpdateRankUpSession()
    {
        var player = m_LeaderboardInterface!;
        player.SetLastRankUpSession(m_PreviousRank + player.GetLastRankUpSession() - PlayerRank);
        m_PreviousRank = PlayerRank;
    }

    public void SetPreviousRank(int rank) => m_PreviousRank = rank;

    public void SetPlayerArrow(Sprite? arrow) => m_TilePlayer?.SetArrow(arrow);
}
