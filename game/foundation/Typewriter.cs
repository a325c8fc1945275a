using System.Text;
using Tessarim.Engine;
using Tessarim.Typography;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Game;

/// <summary>
/// Writes a text onto its object's labels one letter per step, keeping the bold, italic and colour
/// tags balanced so a half-written text never shows an open tag. With <see cref="UseColor"/> the
/// unwritten rest is laid out already, in a transparent colour, so lines do not jump.
/// </summary>
public class Typewriter : Behaviour
{
    const string Hidden = "<color=#00000000>";

    public string TextToWrite = "";
    public float Delay = 0.1f;
    public bool UseFrames;
    public bool DoubleSpeed;
    public bool UseColor;
    public bool IsWriting;

    public List<string> textList = new();
    public int curLetterId;
    public List<string> htmlOpened = new();
    public List<string> htmlClosed = new();
    public string leftText = "";
    public string rightText = "";

    public event Action<string> OnWriteText = delegate { };
    public event Action OnWritingStoppped = delegate { };

    public void Play() => Play(TextToWrite);

    public void Play(string txt)
    {
        Stop();
        Reset();
        TextToWrite = txt ?? "";
        foreach (var unit in TextToWrite) textList.Add(unit.ToString());
        curLetterId = 0;
        IsWriting = true;
        // An empty text (a missing key gives one) is written at once: the writing simply ends.
        if (textList.Count == 0) { Stop(); return; }
        Arm();
        if (DoubleSpeed) Arm();
    }

    void Arm()
    {
        // Each step takes at least one entry, so the text's length bounds the number of steps.
        var h = Tween.Delay(SceneObject, Delay, Step).SetRepeat(textList.Count);
        if (UseFrames) h.SetUseFrames();
    }

    public void Stop()
    {
        if (IsWriting) OnWritingStoppped();
        Tween.Cancel(SceneObject);
        IsWriting = false;
    }

    public void Reset()
    {
        htmlClosed.Clear();
        htmlOpened.Clear();
        textList.Clear();
        curLetterId = 0;
        IsWriting = false;
        leftText = "";
        rightText = "";
        Clear();
    }

    public void Pause()
    {
        Tween.Pause(SceneObject);
        IsWriting = false;
    }

    public void Resume()
    {
        Tween.Resume(SceneObject);
        IsWriting = true;
    }

    /// <summary>Stops and shows the whole text at once.</summary>
    public void End()
    {
        Stop();
        Show(TextToWrite);
    }

    public void Clear() => SetLabels("");

    void SetLabels(string s)
    {
        if (GetComponent<UIText>() is { } ui) ui.Content = s;
        if (GetComponent<TextLabel>() is { } label) label.Text = s;
    }

    void Show(string s)
    {
        SetLabels(s);
        OnWriteText(s);
    }

    void Step()
    {
        if (!IsWriting || curLetterId >= textList.Count) return;
        var startsWithTags = textList[curLetterId] == "<";
        var piece = new StringBuilder(startsWithTags ? "" : textList[curLetterId]);
        while (curLetterId < textList.Count && textList[curLetterId] == "<")
            piece.Append(ReadTag());
        if (curLetterId >= textList.Count) { Stop(); return; }
        if (startsWithTags) piece.Append(textList[curLetterId]);
        leftText += piece.ToString();

        var right = new StringBuilder();
        for (var i = htmlClosed.Count - 1; i >= 0; i--) right.Append(htmlClosed[i]);
        if (UseColor)
        {
            right.Append(Hidden);
            foreach (var open in htmlOpened)
                if (!open.Contains("<color", StringComparison.Ordinal)) right.Append(open);
            right.Append(RemoveColorTags(string.Concat(textList.Skip(curLetterId + 1))));
            right.Append("</color>");
        }
        rightText = right.ToString();
        Show(leftText + rightText);

        curLetterId++;
        if (curLetterId >= textList.Count) Stop();
    }

    /// <summary>Reads the tag at the current "<" up to its ">" and tracks bold, italic and colour.</summary>
    string ReadTag()
    {
        var start = curLetterId;
        var closing = Entry(start + 1) == "/";
        var nameLetter = Entry(closing ? start + 2 : start + 1);

        var tag = new StringBuilder();
        while (curLetterId < textList.Count)
        {
            var e = textList[curLetterId++];
            tag.Append(e);
            if (e == ">") break;
        }
        var t = tag.ToString();

        if (closing)
        {
            switch (nameLetter)
            {
                case "c": Untrack("</color>", "<color>"); break;
                case "b": Untrack("</b>", "<b>"); break;
                case "i": Untrack("</i>", "<i>"); break;
            }
        }
        else if (t.Contains("<color", StringComparison.Ordinal)) Track("</color>", "<color>");
        else if (t.Contains("<b>", StringComparison.Ordinal)) Track("</b>", "<b>");
        else if (t.Contains("<i>", StringComparison.Ordinal)) Track("</i>", "<i>");

        if (curLetterId >= textList.Count) { Stop(); return ""; }
        return t;
    }

    // Past the end of the text reads as nothing, so a "<" among the last characters is safe.
    string Entry(int i) => i < textList.Count ? textList[i] : "";

    void Track(string close, string open)
    {
        htmlClosed.Add(close);
        htmlOpened.Add(open);
    }

    void Untrack(string close, string open)
    {
        htmlClosed.Remove(close);
        htmlOpened.Remove(open);
    }

    /// <summary>Drops "&lt;/color&gt;" and every "&lt;c…&gt;" run; an unfinished tag stays as it is.</summary>
    internal static string RemoveColorTags(string s)
    {
        s = s.Replace("</color>", "", StringComparison.Ordinal);
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '<' && i + 1 < s.Length && s[i + 1] == 'c')
            {
                var close = s.IndexOf('>', i + 2);
                if (close >= 0) { i = close; continue; }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    protected override void OnDestroy()
    {
        Tween.Cancel(SceneObject);
        IsWriting = false;
        OnWriteText = delegate { };
        OnWritingStoppped = delegate { };
    }
}

/// <summary>A test component: writes a three-line sample with its typewriter whenever space is released.</summary>
public class TestTypewriter : Behaviour
{
    public SceneObject? TextI;

    protected override void Start()
    {
        if (TextI?.GetComponent<Typewriter>() is { } tw)
            tw.TextToWrite = "I'm a <b>centered</b> HTML <i>text</i>\nwith <color=#FF0000FF>colors</color>\nand I'm not moving :)";
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Space)) TextI?.GetComponent<Typewriter>()?.Play();
    }
}
