using System.Numerics;
using Tessarim.Engine;
using Tessarim.Rendering;

namespace Tessarim.Game;

/// <summary>
/// Slides a UI panel between its rest position and rest + <see cref="Offset"/>. The rest position is
/// taken at the first enabling, and the panel then waits out of view until <see cref="Intro"/>.
/// </summary>
public class MovingUI : Behaviour
{
    static readonly Vector2 NotTaken = new(-1000, -1000);

    public Vector2 Offset;
    public float Time = 0.5f;
    public bool ForceStartPos;
    public Vector2 StartPos = NotTaken;

    RectTransform Rect => RectTransform ?? throw new InvalidOperationException(SceneObject.Name + " needs a RectTransform to slide.");

    bool Verbose => false;

    protected override void OnEnable()
    {
        if (Verbose) debug("OnEnable");
        if (StartPos != NotTaken) return;
        if (Verbose) Log.Info("DefineStartPos " + SceneObject.Name);
        SetDefPos();
        Rect.AnchoredPosition = StartPos + Offset;
    }

    public void SetDefPos() => StartPos = Rect.AnchoredPosition;

    /// <summary>Slides in to the rest position; a time of 0 means <see cref="Time"/>.</summary>
    public void Intro(float time = 0, float delay = 0)
    {
        if (Verbose) Log.Info(SceneObject.Name + " Intro");
        SceneObject.SetActive(true);
        if (ForceStartPos) Rect.AnchoredPosition = StartPos + Offset;
        Tween.Cancel(SceneObject);
        Tween.MoveAnchored(SceneObject, StartPos, time == 0 ? Time : time).SetDelay(delay).SetEase(Ease.OutExpo);
    }

    /// <summary>Slides out to rest + <see cref="Offset"/>; the panel stays active.</summary>
    public void Outro(float time = 0, float delay = 0)
    {
        Tween.Cancel(SceneObject);
        Tween.MoveAnchored(SceneObject, StartPos + Offset, time == 0 ? Time : time).SetDelay(delay).SetEase(Ease.InExpo);
    }

    public void debug(string evt)
    {
        Log.Info(evt + " anchoredPosition: " + (RectTransform?.AnchoredPosition.ToString() ?? "none"));
        Log.Info(evt + " position: " + Transform.Position);
    }
}


// Stand-in until the foundation's typewriter lands: letters at a fixed pace, no tag tracking.
public class Typewriter : Behaviour
{
    public string TextToWrite = "";
    public float Delay = 0.03f;
    public bool IsWriting;
    int _shown;
    float _acc;
    bool _paused;

    public event Action<string>? OnWriteText;
    public event Action? OnWritingStoppped;

    Tessarim.UI.Text? Label => GetComponent<Tessarim.UI.Text>();

    public void Play() => Play(TextToWrite);

    public void Play(string txt)
    {
        Stop();
        Reset();
        TextToWrite = txt ?? "";
        IsWriting = true;
    }

    public void Stop()
    {
        if (IsWriting) OnWritingStoppped?.Invoke();
        IsWriting = false;
        _paused = false;
    }

    public void Reset()
    {
        _shown = 0; _acc = 0; IsWriting = false; _paused = false;
        Clear();
    }

    public void Pause() { if (IsWriting) { _paused = true; IsWriting = false; } }
    public void Resume() { if (_paused) { _paused = false; IsWriting = true; } }

    public void End()
    {
        Stop();
        _shown = TextToWrite.Length;
        Show(TextToWrite);
    }

    public void Clear() { if (Label is { } l) l.Content = ""; }

    void Show(string s)
    {
        if (Label is { } l) l.Content = s;
        OnWriteText?.Invoke(s);
    }

    protected override void Update()
    {
        if (!IsWriting) return;
        _acc += Time.DeltaTime;
        while (_acc >= Delay && _shown < TextToWrite.Length)
        {
            _acc -= Delay;
            _shown++;
            Show(TextToWrite[.._shown]);
        }
        if (_shown >= TextToWrite.Length) Stop();
    }
}
