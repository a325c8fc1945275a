/*
 * Runs the shared tours in English and in French with TextFit as the screen check. The tour boots
 * the game and walks the screens, the check gathers failures on each one, and Verdict then prints
 * the count and fails on a failure or when the texts seen do not outnumber the screens.
 */
using Tessarim.Engine;
using Xunit.Abstractions;

namespace Tessarim.Tests.Reach;

/// <summary>Every page, popup and riddle in both languages: each text is drawn whole in its box.</summary>
public class TextFitTests(ITestOutputHelper output)
{
    public static TheoryData<string> Languages => new() { Tours.English, Tours.French };

    /// <summary>
    /// Two languages times four quarters give eight cases. Quarter q takes the levels whose index
    /// in the order leaves q when divided by 4, so index 6 falls in quarter 2.
    /// </summary>
    public static TheoryData<string, int> LanguagesAndQuarters
    {
        get
        {
            var d = new TheoryData<string, int>();
            foreach (var language in new[] { Tours.English, Tours.French })
                for (var q = 0; q < 4; q++) d.Add(language, q);
            return d;
        }
    }

    /// <summary>
    /// A factory, because the host exists only once the tour has booted its game. Callers pass the
    /// same language to the tour, or texts would be judged against the wrong wordings.
    /// </summary>
    static Func<HeadlessHost, IScreenCheck> Fit(string language) => host => new TextFit(host, language);

    void Verdict(IScreenCheck check) => check.Verdict(output, "texts");

    [Theory]
    [MemberData(nameof(Languages))]
    public void Menu_pages_and_popups(string language)
    {
        Tours.MenuPagesAndPopups(Fit(language), out var f, language);
        Verdict(f);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_popups_over_a_riddle(string language) => Verdict(Tours.PopupsOverARiddle(Fit(language), language));

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_new_players_box_and_explainer(string language) => Verdict(Tours.NewPlayersBoxAndExplainer(Fit(language), language));

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_tutorial(string language) => Verdict(Tours.TutorialFirstLevel(Fit(language), language));

    [Theory]
    [MemberData(nameof(LanguagesAndQuarters))]
    public void Every_riddle_and_its_title(string language, int quarter) => Verdict(Tours.EveryRiddle(Fit(language), quarter, language));
}
