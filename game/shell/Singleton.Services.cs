/*
 * Passes scores and start-up on to the leaderboard, rating and invitation services, skipping
 * absent ones.
 */
namespace Tessarim.Game;

public partial class Singleton
{
    partial void SubmitScoreImpl(int hearts) => TS_Leaderboard.Instance?.SubmitScore(hearts);

    partial void StartServicesImpl()
    {
        TS_Leaderboard.Instance?.Init();
        StartRatingImpl();
        TS_Invitations.Instance?.Init();
    }

    partial void StartRatingImpl();
}
