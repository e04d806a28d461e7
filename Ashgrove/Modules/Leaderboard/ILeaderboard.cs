namespace Ashgrove.Leaderboard;

/// <summary>The real player's side of the board: its score, rank and the ranks won in the last climb.</summary>
public interface ILeaderboard
{
    int GetScore();

    /// <summary>Computes and stores the new score, and returns it.</summary>
    int ComputeScore();

    int GetRank();

    void SetRank(int rank);

    int GetLastRankUpSession();

    void SetLastRankUpSession(int rankUp);

    /// <summary>Called once, when the board is built.</summary>
    void OnConnectLoseRank();
}
