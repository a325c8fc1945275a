/*
 * Starts the rating service, if there is one, for StartServicesImpl.
 */
namespace Tessarim.Game;

public partial class Singleton
{
    partial void StartRatingImpl() => TS_Rating.Instance?.Init();
}
