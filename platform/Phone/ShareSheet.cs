/*
 * Runs one share at a time, from opening the sheet to reporting its outcome. Open makes a request
 * current and shows it; CopyText, SaveImage, ShareTo and Cancel each act on that request and end
 * it through Finish, which hides the sheet and calls one of the two callbacks. With no current
 * request these four do nothing.
 */
using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>A share sheet on screen: one text and one PNG image.</summary>
public sealed class ShareRequest
{
    internal ShareRequest(string text, byte[]? png, Action? onSuccess, Action<string>? onError)
    {
        Text = text; Png = png; OnSuccess = onSuccess; OnError = onError;
    }

    public string Text { get; }
    /// <summary>
    /// The caller's array itself, so changes made to it before SaveImage reach the file.
    /// </summary>
    public byte[]? Png { get; }
    internal Action? OnSuccess { get; }
    internal Action<string>? OnError { get; }
}

/// <summary>
/// The phone's share sheet: copy the text, save the image into the player's pictures under "Tessarim", or open a
/// network's share page with the text.
/// </summary>
public sealed class ShareSheet(IPhonePresenter presenter, IClipboard clipboard, UrlOpener urls, string picturesFolder, Func<DateTime> now)
{
    public const string Album = "Tessarim";

    /// <summary>The networks with a web share page; "{0}" takes the escaped text.</summary>
    public static readonly IReadOnlyDictionary<string, string> Networks = new Dictionary<string, string>
    {
        ["facebook"] = "https://www.facebook.com/sharer/sharer.php?quote={0}",
        ["twitter"] = "https://twitter.com/intent/tweet?text={0}",
    };

    static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public ShareRequest? Current { get; private set; }

    public ShareRequest Open(string text, byte[]? png, Action? onSuccess = null, Action<string>? onError = null)
    {
        // The older share ends first, so its error callback runs before the new sheet shows.
        if (Current is { } old) Finish(old, "replaced by another share");
        Current = new ShareRequest(text ?? "", png, onSuccess, onError);
        presenter.ShowShareSheet(Current);
        return Current;
    }

    public void CopyText()
    {
        if (Current is not { } r) return;
        clipboard.SetText(r.Text);
        Finish(r, null);
    }

    /// <summary>Saves the image; returns its path, or null when there is none to save.</summary>
    public string? SaveImage()
    {
        if (Current is not { } r) return null;
        // Checks just the leading signature bytes; the rest of the image is not decoded. A missing
        // or non-PNG image also ends the share.
        if (r.Png is null || !r.Png.AsSpan().StartsWith(PngSignature)) { Finish(r, "no PNG image to save"); return null; }
        try
        {
            var dir = Path.Combine(picturesFolder, Album);
            Directory.CreateDirectory(dir);
            // Dots separate the time parts because Windows file names can't contain colons.
            var stem = "Tessarim " + now().ToString("yyyy-MM-dd HH.mm.ss", System.Globalization.CultureInfo.InvariantCulture);
            var path = Path.Combine(dir, stem + ".png");
            // A second save within the same second gets "stem (2).png", a third "stem (3).png", so
            // existing pictures aren't overwritten.
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(dir, $"{stem} ({i}).png");
            File.WriteAllBytes(path, r.Png);
            Finish(r, null);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Phone] share image not saved: " + e.GetType().Name);
            Finish(r, "the image could not be saved");
            return null;
        }
    }

    public void ShareTo(string network)
    {
        if (Current is not { } r) return;
        // Keys are case-sensitive: "Facebook" counts as unknown. Null is tested first because the
        // lookup would throw on it.
        if (network is null || !Networks.TryGetValue(network, out var page)) { Finish(r, "unknown network"); return; }
        // Escaping keeps the text inside its one query parameter: "a b&c" becomes "a%20b%26c".
        var ok = urls.Open(string.Format(page, Uri.EscapeDataString(r.Text)));
        // Success means the address was handed on, not that the player posted anything.
        Finish(r, ok ? null : "the share page could not be opened");
    }

    public void Cancel()
    {
        if (Current is { } r) Finish(r, "cancelled");
    }

    /// <summary>
    /// A null error means success. Current is cleared and the sheet hidden before the callback, so
    /// a callback may open another share without this one being reported as replaced.
    /// </summary>
    void Finish(ShareRequest r, string? error)
    {
        if (ReferenceEquals(Current, r)) Current = null;
        presenter.HideShareSheet(r);
        if (error is null) r.OnSuccess?.Invoke();
        else r.OnError?.Invoke(error);
    }
}
