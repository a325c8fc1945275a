/*
 * Walks the emulated phone through the GPS riddle and follows its marker from point 0 to point 4.
 * Distance is fed in two ways: Walking lets the location service move while the host runs the
 * riddle's own polls, and SetPosition followed by a direct checkMove call gives exact control of
 * one poll. In both, the first readings only set the starting place, and later ones add to
 * curDistance.
 */
using Tessarim.Game;
using Tessarim.Phone;
using Tessarim.Rendering;

namespace Tessarim.Tests.Puzzles.Clock;

public class GPSTests : IDisposable
{
    readonly ClockFixture _f = new();
    public void Dispose() => _f.Dispose();

    LocationService Location => _f.Phone.Phone.Location;

    [Fact]
    public void WalkingTheLengthOfThePathTakesTheMarkerToTheEndAndShowsTheHeart()
    {
        var puzzle = _f.EnterLevel<GPSPuzzle>("GPS");
        Assert.True(Heart.Instance!.IsHidden);
        Assert.Equal(LocationStatus.Running, Location.Status);
        Assert.True(_f.Phone.Motion.CompassEnabled);

        // The walk starts at once: the first three readings only fix where it starts from.
        Location.Walking = true;
        _f.Host.RunSeconds(1.5);
        Assert.Equal(3, puzzle.first);
        Assert.Equal(0f, puzzle.curDistance);

        // A point is noted only when it differs from the last one, so the exact list proves that
        // the marker passed through all five in order.
        var seen = new List<int>();
        _f.Host.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != puzzle.curPoint) seen.Add(puzzle.curPoint);
            return !Heart.Instance.IsHidden;
        }, 60 * 60);
        Assert.Equal([0, 1, 2, 3, 4], seen);
        Assert.True(puzzle.curDistance >= puzzle.TotalDistance);
        Assert.False(Heart.Instance.IsLocked);
        Assert.False(puzzle.MarkerI!.ActiveSelf || puzzle.FinalPointI!.ActiveSelf || puzzle.PathI!.ActiveSelf);
        // Coordinates are the player's own: the log has the distance only.
        var lat = Location.LastData.Latitude.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        Assert.DoesNotContain(_f.LogLines, l => l.Contains(lat));
        _f.Host.Capture(Path.Combine(RiddleRenderTests.ShotDir, "GPS_end.png"));

        Assert.True(_f.TouchHeart());
        Assert.True(_f.Won("GPS"));
        // Winning must switch off both the location service and the compass that entering the
        // riddle switched on.
        Assert.Equal(LocationStatus.Stopped, Location.Status);
        Assert.False(_f.Phone.Motion.CompassEnabled);
    }

    // Latitudes read at each poll after the start (in quarters of the doubled walk), and the point reached after each.
    [Theory]
    [InlineData(new[] { 1f }, new[] { 0 })]
    [InlineData(new[] { 1.01f }, new[] { 1 })]
    [InlineData(new[] { 2.5f, 2.5f, 2.5f }, new[] { 1, 2, 2 })]
    [InlineData(new[] { 4f, 4f, 4f, 4f, 4f }, new[] { 1, 2, 3, 4, 4 })]
    [InlineData(new[] { 3.99f, 3.99f, 3.99f, 3.99f }, new[] { 1, 2, 3, 3 })]
    [InlineData(new[] { 1f, 0f, 1f }, new[] { 0, 1, 2 })]
    public void TheMarkerStepsOnePointAPollOncePastEachQuarter(float[] quarters, int[] points)
    {
        var puzzle = _f.EnterLevel<GPSPuzzle>("GPS");
        var q = puzzle.TotalDistance * 0.25f;
        Location.SetPosition(0, 0);
        // Uses up the starting readings at 0, 0, so the first position in the row is measured from
        // there.
        for (var i = 0; i < GPSPuzzle.StartReadings; i++) puzzle.checkMove();
        var bonus = _f.Game.GetSound("bonus");
        for (var i = 0; i < quarters.Length; i++)
        {
            Location.SetPosition(quarters[i] * q, 0);
            var before = puzzle.curPoint;
            // Exactly one quarter does not step, but 1.01 does. Reading 2.5 moves one point a
            // poll, to 1 and then 2, and stops there. In the last row the way back counts too: the
            // total is 1, 2, then 3 quarters, giving points 0, 1, 2.
            puzzle.checkMove();
            Assert.Equal(points[i], puzzle.curPoint);
            if (points[i] != before) Assert.True(bonus.isPlaying);
            // Silenced after each poll, so the next step has to start the sound itself.
            bonus.Stop();
        }
    }

    [Fact]
    public void WithLocationSwitchedOffThePollsWaitAndCountNothing()
    {
        // Must come before entering, because the riddle starts the location service as it opens.
        Location.IsEnabledByUser = false;
        var puzzle = _f.EnterLevel<GPSPuzzle>("GPS");
        Assert.True(_f.Logged("Location service is disabled"));
        Location.Walking = true;
        _f.Host.RunSeconds(5);
        Assert.Equal(0, puzzle.first);
        Assert.Equal(0f, puzzle.curDistance);
        Assert.Equal(0, puzzle.curPoint);
    }
}
