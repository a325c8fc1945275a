using System.Text;
using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>
/// Links into the app. Only "tessarim:" links pass; they are percent-decoded as UTF-8 and checked, since
/// they come from outside (a browser, another program, a second launch).
/// </summary>
public static class LinkIntake
{
    public const string Scheme = "tessarim:";
    /// <summary>Longest link taken, in characters of its encoded form.</summary>
    public const int MaxLength = 2048;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The decoded link, or null (with a log line saying why, never the link itself).</summary>
    public static string? Accept(string? raw)
    {
        var reason = Check(raw, out var link);
        if (reason is null) return link;
        Log.Warning("[Phone] link refused: " + reason);
        return null;
    }

    /// <summary>
    /// What a link is, for log lines: the names of its parameters, never their values, its path or ids
    /// ("tessarim link (browserPuzzle)").
    /// </summary>
    public static string KindOf(string? link)
    {
        if (string.IsNullOrEmpty(link) || !link.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return "not a tessarim link";
        var q = link.IndexOf('?');
        if (q < 0) return "tessarim link";
        var names = link[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=')[0])
            .Select(n => n.Length is > 0 and <= 32 && char.IsAsciiLetter(n[0]) && n.All(char.IsAsciiLetterOrDigit) ? n : "other")
            .Distinct().ToList();
        return names.Count == 0 ? "tessarim link" : "tessarim link (" + string.Join(", ", names) + ")";
    }

    static string? Check(string? raw, out string? link)
    {
        link = null;
        if (string.IsNullOrWhiteSpace(raw)) return "empty";
        raw = raw.Trim();
        if (raw.Length > MaxLength) return "longer than " + MaxLength;
        if (!raw.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return "not a tessarim link";
        if (raw.Length == Scheme.Length) return "nothing after the scheme";
        var decoded = PercentDecode(raw);
        if (decoded is null) return "bad percent-encoding";
        if (decoded.Any(char.IsControl))
            return "control characters";
        link = Scheme + decoded[Scheme.Length..];
        return null;
    }

    static string? PercentDecode(string s)
    {
        var bytes = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '%')
            {
                if (i + 2 >= s.Length || !IsHex(s[i + 1]) || !IsHex(s[i + 2])) return null;
                bytes.Add(Convert.ToByte(s.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(s.Substring(i, 2)));
                i++;
            }
            else if (char.IsSurrogate(c)) return null;
            else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        try { return StrictUtf8.GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return null; }
    }

    static bool IsHex(char c) => char.IsAsciiHexDigit(c);
}
