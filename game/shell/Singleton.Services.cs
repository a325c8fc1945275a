namespace Tessarim.Game;

public partial class Singleton
{
    partial void SubmitScoreImpl(int hearts) => TS_Leaderboard.Instance?.SubmitScore(hearts);
}
