namespace Ashgrove.Leaderboard.Demo;

/// <summary>A stand-in player for the demo: each new score adds a fixed amount; its rank is a far-away constant.</summary>
public class DEMO_LeaderboardPlayer : Behaviour, ILeaderboard
{
    [Authored] private int m_AddScoreValue = 10;
    [Authored] private int m_Score;

    public int AddScoreValue { get => m_AddScoreValue; set => m_AddScoreValue = value; }

    public int GetScore() => m_Score;

    public int ComputeScore()
    {
        m_Score += m_AddScoreValue;
        return m_Score;
    }

    public int GetRank() => 100000;

    public void SetRank(int rank) { }

    public int GetLastRankUpSession() => 0;

    public void SetLastRankUpSession(int rankUp) { }

    public void OnConnectLoseRank() { }
}
