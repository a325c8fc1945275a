using System.Text.Json;
using Tessarim.Engine;

namespace Tessarim.Services;

/// <summary>A notice of the survey service, addressed by handler name to the receiver object.</summary>
public sealed record SurveyMessage(string Receiver, string Name, string? Payload);

public sealed record SurveyOptions(bool OfferWall, bool ReleaseMode, bool RewardMode, int IndicatorPosition);

/// <summary>The short stand-in questionnaire.</summary>
public sealed record SurveyQuestion(string Text, IReadOnlyList<string> Choices);

public enum SurveyOutcome { Completed, Closed, Rejected }

/// <summary>Draws the questionnaire; reports how it ended and the answers (choice index per question).</summary>
public interface ISurveyPresenter
{
    void Present(IReadOnlyList<SurveyQuestion> questions, Action<SurveyOutcome, IReadOnlyList<int>> ended);
    void Dismiss();
}

public sealed class HeadlessSurveyPresenter : ISurveyPresenter
{
    readonly PendingReply<(SurveyOutcome, IReadOnlyList<int>)> _reply = new();

    public bool IsShowing => _reply.IsWaiting;
    public IReadOnlyList<SurveyQuestion>? Questions { get; private set; }

    public void Present(IReadOnlyList<SurveyQuestion> questions, Action<SurveyOutcome, IReadOnlyList<int>> ended)
    {
        Questions = questions;
        _reply.Hold(r => ended(r.Item1, r.Item2));
    }

    public void End(SurveyOutcome outcome, params int[] answers) => _reply.Reply((outcome, answers), "no survey is showing");

    public void Dismiss() => _reply.Drop();
}

public interface IRewardedSurvey
{
    /// <summary>Name of the object the notices are addressed to.</summary>
    void SetReceiver(string objectName);
    /// <summary>Where notices are delivered, on the main thread. Setting it again replaces the old handler.</summary>
    void SetMessageHandler(Action<SurveyMessage> handler);
    void Init(string apiKey, SurveyOptions options);
    bool IsSurveyPresent();
    void Show();
    void Hide();
}

public sealed class StandInSurveyOptions
{
    /// <summary>Folder where answers are kept; they never leave the machine.</summary>
    public required string AnswersFolder { get; init; }
    public required ISurveyPresenter Presenter { get; init; }
    public required MainThreadQueue MainThread { get; init; }
    public bool Eligible { get; init; } = true;
    public bool Available { get; init; } = true;
    /// <summary>What the questionnaire asks; the game's own text.</summary>
    public required IReadOnlyList<SurveyQuestion> Questions { get; init; }
    /// <summary>The received and completed payload: CPA, IR, LOI, survey class, reward name, reward value.</summary>
    public string Payload { get; init; } = "0.11,1,1,standin,hints,1";
}

/// <summary>Rewarded surveys as a short local questionnaire; answers are written to a local file only.</summary>
public sealed class StandInRewardedSurvey : IRewardedSurvey
{
    public const string AnswersFileName = "survey-answers.jsonl";

    readonly StandInSurveyOptions _o;
    Action<SurveyMessage>? _handler;
    string _receiver = "";
    bool _initialized;
    bool _present;
    bool _open;

    public StandInRewardedSurvey(StandInSurveyOptions options) { _o = options; }

    public SurveyOptions? Options { get; private set; }

    public void SetReceiver(string objectName) => _receiver = objectName ?? "";
    public void SetMessageHandler(Action<SurveyMessage> handler) => _handler = handler;

    public void Init(string apiKey, SurveyOptions options)
    {
        if (string.IsNullOrWhiteSpace(apiKey)) throw new ArgumentException("the survey API key is not configured");
        Options = options;
        // Later calls only take the new options: the first call's notice is not sent again.
        if (_initialized) return;
        _initialized = true;
        if (!_o.Eligible) Send("userNotEligible");
        else if (!_o.Available) Send("surveyNotAvailable");
        else { _present = true; Send("surveyReceived", _o.Payload); }
    }

    public bool IsSurveyPresent() => _present;

    public void Show()
    {
        if (!_present || _open) return;
        _open = true;
        Send("surveyOpened");
        _o.Presenter.Present(_o.Questions, (outcome, answers) => _o.MainThread.Post(() => Ended(outcome, answers)));
    }

    public void Hide()
    {
        if (!_open) return;
        _o.Presenter.Dismiss();
        _open = false;
        Send("surveyClosed");
    }

    void Ended(SurveyOutcome outcome, IReadOnlyList<int> answers)
    {
        if (!_open) return;
        _open = false;
        switch (outcome)
        {
            case SurveyOutcome.Completed:
                Keep(answers);
                _present = false;
                Deliver("surveyCompleted", _o.Payload);
                break;
            case SurveyOutcome.Rejected:
                _present = false;
                Deliver("userRejectedSurvey");
                break;
        }
        Deliver("surveyClosed");
    }

    void Keep(IReadOnlyList<int> answers)
    {
        var line = JsonSerializer.Serialize(new
        {
            at = DateTime.UtcNow.ToString("O"),
            answers = _o.Questions.Select((q, i) => new { question = q.Text, answer = i < answers.Count && answers[i] >= 0 && answers[i] < q.Choices.Count ? q.Choices[answers[i]] : null }),
        });
        try
        {
            Directory.CreateDirectory(_o.AnswersFolder);
            File.AppendAllText(Path.Combine(_o.AnswersFolder, AnswersFileName), line + "\n");
        }
        catch (IOException ex) { Log.Warning($"[Survey]: answers not kept: {ex.Message}"); }
    }

    void Send(string name, string? payload = null) => _o.MainThread.Post(() => Deliver(name, payload));

    // Already on the main thread.
    void Deliver(string name, string? payload = null) => _handler?.Invoke(new SurveyMessage(_receiver, name, payload));
}
