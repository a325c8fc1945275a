using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Rendering;
using Tessarim.Typography;
using Tessarim.UI;
using UIText = Tessarim.UI.Text;

namespace Tessarim.Tests.Reach;

/// <summary>
/// Looks at every text of the screen as it is now: each must be drawn whole inside its box, with no line
/// left out, no word broken in two and no line wider than the box. On a French screen no text may be
/// the English wording of a key that has its own French one. With TEXTFIT_SHOTS set, each screen is also
/// written there as a picture.
/// </summary>
public sealed class TextFit(HeadlessHost host, string language) : IScreenCheck
{
    public List<string> Failures { get; } = new();
    public List<string> Screens { get; } = new();
    /// <summary>Texts looked at.</summary>
    public int Checked { get; private set; }

    const float Slack = 1f;

    public void Check(string screen, params SceneObject?[] mustReach)
    {
        Screens.Add(screen);
        if (Environment.GetEnvironmentVariable("TEXTFIT_SHOTS") is { Length: > 0 } dir)
        {
            var folder = Path.Combine(dir, language);
            Directory.CreateDirectory(folder);
            host.Capture(Path.Combine(folder, string.Concat(screen.Select(c => char.IsLetterOrDigit(c) ? c : '-')) + ".png"));
        }
        var english = EnglishOnly();
        foreach (var t in Shown())
        {
            Checked++;
            var l = t.Layout;
            var where = $"{screen}: {Reacher.PathOf(t.SceneObject)} \"{Flat(t.Content)}\"";
            if (l.Truncated)
                Failures.Add($"{where} is cut: {l.Lines.Count} of its lines fit its {l.BoxWidth:0}×{l.BoxHeight:0} box (size {l.FontSize:0})");
            if (l.BrokeWord) Failures.Add($"{where} breaks a word between two lines (size {l.FontSize:0}, box {l.BoxWidth:0} wide)");
            if (l.ContentWidth > l.BoxWidth + Slack)
                Failures.Add($"{where} is drawn {l.ContentWidth:0} wide in a box {l.BoxWidth:0} wide (size {l.FontSize:0})");
            if (t.VerticalOverflow == VerticalWrapMode.Overflow && l.ContentHeight > l.BoxHeight + Slack)
                Failures.Add($"{where} is drawn {l.ContentHeight:0} high in a box {l.BoxHeight:0} high (size {l.FontSize:0})");
            if (english.Contains(Plain(t.Content))) Failures.Add($"{where} is English on a {language} phone");
        }
    }

    /// <summary>The texts drawn now: active, enabled and not empty, on a canvas that is drawn.</summary>
    static IEnumerable<UIText> Shown()
    {
        foreach (var canvas in SceneObject.FindObjectsOfType<Canvas>().Where(c => c.IsRootCanvas && c.IsActiveAndEnabled))
            foreach (var t in canvas.GetComponentsInChildren<UIText>())
                if (t.IsActiveAndEnabled && RichText.StripTags(t.Content).Trim().Length > 0) yield return t;
    }

    /// <summary>The English wordings, as shown in capitals or not, of keys whose text in this language is another.</summary>
    HashSet<string> EnglishOnly()
    {
        var set = new HashSet<string>();
        if (language == "English" || !Localization.DataBase.TryGetValue(language, out var mine)) return set;
        foreach (var (key, text) in Localization.DataBase["English"])
            if (mine.TryGetValue(key, out var own) && Plain(own) != Plain(text)) set.Add(Plain(text));
        // The store's listings too, as the shop cards show them.
        var listed = EngagementServices.SandboxCatalogFor(language);
        foreach (var (id, english) in EngagementServices.SandboxCatalogFor("English"))
        {
            if (Plain(listed[id].localizedTitle) != Plain(english.localizedTitle)) set.Add(Plain(english.localizedTitle));
            if (Plain(listed[id].localizedDescription) != Plain(english.localizedDescription)) set.Add(Plain(english.localizedDescription));
        }
        // A wording both languages use for some key is no sign of either.
        foreach (var own in mine.Values) set.Remove(Plain(own));
        return set;
    }

    static string Plain(string text) => RichText.StripTags(text).Trim().ToUpperInvariant();
    static string Flat(string text) => text.Replace("\n", "\\n");
}
