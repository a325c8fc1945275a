using Tessarim.Engine;
using Tessarim.Rendering;
using Xunit.Abstractions;

namespace Tessarim.Tests.Reach;

/// <summary>
/// Every page, popup and riddle just after it opens: each control drawn on top takes a tap on its
/// middle, and nothing invisible lies in front of it.
/// </summary>
public class ReachabilityTests(ITestOutputHelper output)
{
    static IScreenCheck Reach(HeadlessHost host) => new Reacher(host);

    void Verdict(IScreenCheck check) => check.Verdict(output, "elements");

    [Fact]
    public void Menu_pages_and_their_popups()
    {
        Tours.MenuPagesAndPopups(Reach, out var r);
        Verdict(r);
    }

    [Fact]
    public void The_popups_over_a_riddle() => Verdict(Tours.PopupsOverARiddle(Reach));

    [Fact]
    public void A_new_players_box_and_permission_explainer() => Verdict(Tours.NewPlayersBoxAndExplainer(Reach));

    [Fact]
    public void The_first_level_of_the_tutorial() => Verdict(Tours.TutorialFirstLevel(Reach));
}

/// <summary>Every level of the game, opened from the grid by a tap as a player opens it.</summary>
public class RiddleReachabilityTests(ITestOutputHelper output)
{
    public static TheoryData<int> Quarters => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Quarters))]
    public void Every_riddle_just_after_it_opens(int quarter)
    {
        var r = (Reacher)Tours.EveryRiddle(host => new Reacher(host), quarter, opened: (g, level) =>
        {
            if (Environment.GetEnvironmentVariable("REACH_SHOTS") is { } dir) g.Host.Capture(Path.Combine(dir, level.PuzzleName + ".png"));
        });
        output.WriteLine($"checked {r.Checked} elements on {r.Screens.Count} screens");
        Assert.True(r.Failures.Count == 0, string.Join("\n", r.Failures));
    }
}
