namespace OrchardDash;

/// <summary>A leaderboard type with no members; the leaderboard lives in the native layer.</summary>
public class VELLILeaderboard
{
}
