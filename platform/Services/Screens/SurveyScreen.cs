/*
 * Shows a list of questions on a card, records one chosen index for each, and reports an outcome
 * with the answers to the callback given to Present. Presses arrive in Pressed as part ids, which
 * either set an entry of _answers or end the screen. Parts and DrawOverlay both take their boxes
 * from Place and read _answers afresh, so a choice shows at the next draw and Submit follows
 * Complete without further signalling.
 */
using SkiaSharp;
using Tessarim.Engine;
using Tessarim.Phone;
using Tessarim.Rendering;
using Tessarim.Typography;
using static Tessarim.Services.Screens.ScreenLook;

namespace Tessarim.Services.Screens;

/// <summary>
/// The survey stand-in: a short questionnaire, one choice per question. Submit (once every question
/// is answered) completes it with the answers; Close closes it. The survey service keeps the answers.
/// </summary>
public sealed class SurveyScreen : ServiceScreen<(SurveyOutcome Outcome, IReadOnlyList<int> Answers)>, ISurveyPresenter
{
    public const string Submit = "Submit", Close = "Close";

    /// <summary>The part id of one choice.</summary>
    public static string Choice(int question, int choice) => $"q{question}.{choice}";

    /// <summary>
    /// Runs parallel to _answers: entry q of one belongs to entry q of the other, so Present
    /// replaces both together.
    /// </summary>
    IReadOnlyList<SurveyQuestion> _questions = [];
    int[] _answers = [];

    public SurveyScreen(GameEngine engine) : base(engine) { }

    public override int OverlayOrder => ServiceScreens.BaseOrder + 10;
    public IReadOnlyList<SurveyQuestion>? Questions => IsShowing ? _questions : null;
    /// <summary>The chosen index per question (-1: not answered yet).</summary>
    public IReadOnlyList<int> Answers => _answers;
    /// <summary>
    /// The length test matters because All is true for an empty array; without it a survey with no
    /// questions could be submitted.
    /// </summary>
    bool Complete => _answers.Length > 0 && _answers.All(a => a >= 0);

    public void Present(IReadOnlyList<SurveyQuestion> questions, Action<SurveyOutcome, IReadOnlyList<int>> ended)
    {
        // Ends the earlier survey while its questions and answers are still in place; its caller
        // gets Closed and an empty list.
        if (IsShowing) End((SurveyOutcome.Closed, []));
        _questions = questions;
        _answers = Enumerable.Repeat(-1, questions.Count).ToArray();
        Open(r => ended(r.Outcome, r.Answers));
    }

    /// <summary>
    /// Passes no outcome, unlike Back, which ends the survey as Closed.
    /// </summary>
    public void Dismiss() => Drop();

    public override void Back() => Pressed(Close);

    protected override void Pressed(string id)
    {
        // Complete is checked again here, so a Submit press with a question still open changes
        // nothing. The answers go out as a copy, detached from the array this screen keeps.
        if (id == Submit) { if (Complete) End((SurveyOutcome.Completed, _answers.ToArray())); return; }
        if (id == Close) { End((SurveyOutcome.Closed, [])); return; }
        // Finds the choice by rebuilding each id and comparing. Indices count from zero, so "q1.2"
        // sets _answers[1] to 2, replacing any earlier choice; an unknown id matches nothing.
        for (var q = 0; q < _questions.Count; q++)
            for (var i = 0; i < _questions[q].Choices.Count; i++)
                if (id == Choice(q, i)) _answers[q] = i;
    }

    // ---- layout, in design units of a 1080-wide phone ----

    const float ChoiceHeight = 100, ChoiceGap = 16, ButtonHeight = 124, Inner = CardFrame.Inner;

    /// <summary>
    /// The indices travel with each box, so Parts can build ids and DrawOverlay can look up texts
    /// without repeating the layout loops.
    /// </summary>
    sealed record Layout(CardFrame F, List<(SKRect Box, int Q)> Questions, List<(SKRect Box, int Q, int C)> Choices, SKRect Close, SKRect Submit);

    Layout Place(int width, int height)
    {
        var heights = _questions.Select(q => Height(q.Text, 42, Inner, FontStyle.Bold)).ToArray();
        // Must match the steps of y below, as the card is fitted to this height. A question 50
        // high with 3 choices takes 50 + 20 + 3 * 116 + 28 = 446.
        var total = CardFrame.BodyTop + 4 + _questions.Select((q, i) => heights[i] + 20 + q.Choices.Count * (ChoiceHeight + ChoiceGap) + 28).Sum()
            + 12 + ButtonHeight + CardFrame.Pad;
        var f = CardFrame.Fit(width, height, total);
        var y = CardFrame.BodyTop + 4;
        var questions = new List<(SKRect, int)>();
        var choices = new List<(SKRect, int, int)>();
        for (var q = 0; q < _questions.Count; q++)
        {
            questions.Add((f.R(0, y, Inner, heights[q]), q));
            y += heights[q] + 20;
            for (var i = 0; i < _questions[q].Choices.Count; i++)
            {
                choices.Add((f.R(0, y, Inner, ChoiceHeight), q, i));
                y += ChoiceHeight + ChoiceGap;
            }
            y += 28;
        }
        y += 12;
        var half = (Inner - 28) / 2;
        return new Layout(f, questions, choices, f.R(0, y, half, ButtonHeight), f.R(half + 28, y, half, ButtonHeight));
    }

    protected override IReadOnlyList<Part> Parts(int width, int height)
    {
        var l = Place(width, height);
        var parts = l.Choices.Select(c => new Part(Choice(c.Q, c.C), c.Box)).ToList();
        parts.Add(new Part(Close, l.Close));
        // Complete goes to this part and to the drawn button, so both change state together.
        parts.Add(new Part(Submit, l.Submit, Complete));
        return parts;
    }

    public override void DrawOverlay(RenderContext ctx)
    {
        if (!IsShowing) return;
        var c = ctx.Canvas;
        var l = Place(ctx.Width, ctx.Height);
        var s = l.F.S;
        l.F.Draw(c, ctx.Width, ctx.Height, "📝", AccentSoft, PhoneWords.QuickSurvey.Text, PhoneWords.AnswersStayHere.Text);

        foreach (var (box, q) in l.Questions)
            TextRenderer.Draw(c, Settings(_questions[q].Text, 42 * s, FontStyle.Bold, TextAnchor.UpperLeft), box, Ink);
        foreach (var (box, q, i) in l.Choices)
        {
            // An unanswered question holds -1, which equals no index, so none of its choices is
            // highlighted.
            var chosen = _answers[q] == i;
            var r = 24 * s;
            c.DrawRoundRect(box, r, r, Fill(chosen ? AccentSoft : Surface));
            c.DrawRoundRect(new SKRect(box.Left + s, box.Top + s, box.Right - s, box.Bottom - s), r, r, Stroke(chosen ? Accent : Line, 3 * s));
            var dot = new SKPoint(box.Left + 56 * s, box.MidY);
            c.DrawCircle(dot, 20 * s, Stroke(chosen ? Accent : Hint, 5 * s));
            if (chosen) c.DrawCircle(dot, 11 * s, Fill(Accent));
            Label(c, _questions[q].Choices[i], new SKRect(box.Left + 104 * s, box.Top, box.Right - 32 * s, box.Bottom), 40 * s,
                chosen ? AccentDeep : Ink, chosen ? FontStyle.Bold : FontStyle.Normal);
        }
        ScreenLook.Button(c, l.Close, PhoneWords.Close.Text, ButtonStyle.Outlined, true, s);
        ScreenLook.Button(c, l.Submit, PhoneWords.Submit.Text, ButtonStyle.Primary, Complete, s);
    }
}
