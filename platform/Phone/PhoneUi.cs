using Tessarim.Engine;

namespace Tessarim.Phone;

/// <summary>Draws the phone's own screens in the game window; the drawing comes with the renderer.</summary>
public interface IPhonePresenter
{
    void ShowDialog(NativeDialog dialog);
    void HideDialog(NativeDialog dialog);
    void ShowPermissionPrompt(PermissionPrompt prompt);
    void HidePermissionPrompt(PermissionPrompt prompt);
    void ShowBanner(NotificationBanner banner);
    void HideBanner(NotificationBanner banner);
    void ShowShareSheet(ShareRequest request);
    void HideShareSheet(ShareRequest request);
}

/// <summary>Records what would be on screen, for tests and headless runs.</summary>
public sealed class HeadlessPhonePresenter : IPhonePresenter
{
    public List<NativeDialog> Dialogs { get; } = [];
    public List<PermissionPrompt> Prompts { get; } = [];
    public List<NotificationBanner> Banners { get; } = [];
    public List<ShareRequest> ShareSheets { get; } = [];

    public void ShowDialog(NativeDialog dialog) => Dialogs.Add(dialog);
    public void HideDialog(NativeDialog dialog) => Dialogs.Remove(dialog);
    public void ShowPermissionPrompt(PermissionPrompt prompt) => Prompts.Add(prompt);
    public void HidePermissionPrompt(PermissionPrompt prompt) => Prompts.Remove(prompt);
    public void ShowBanner(NotificationBanner banner) => Banners.Add(banner);
    public void HideBanner(NotificationBanner banner) => Banners.Remove(banner);
    public void ShowShareSheet(ShareRequest request) => ShareSheets.Add(request);
    public void HideShareSheet(ShareRequest request) => ShareSheets.Remove(request);
}

public enum DialogButton { Positive, Negative, Neutral, Dismissed }

/// <summary>A native dialog: title, message and one to three buttons (positive, negative, neutral), plain text.</summary>
public sealed class NativeDialog
{
    internal NativeDialog(string title, string message, IReadOnlyList<string> labels, Action<DialogButton>? onResult)
    {
        Title = title; Message = message; Labels = labels; OnResult = onResult;
    }

    public string Title { get; }
    public string Message { get; }
    /// <summary>Labels in the order positive, negative, neutral.</summary>
    public IReadOnlyList<string> Labels { get; }
    internal Action<DialogButton>? OnResult { get; }
}

/// <summary>
/// Native dialogs, one on screen at a time, the others waiting. Results come back through callbacks when the
/// player answers; nothing blocks the frame loop.
/// </summary>
public sealed class NativeDialogs(IPhonePresenter presenter)
{
    readonly Queue<NativeDialog> _waiting = new();

    public NativeDialog? Current { get; private set; }

    public NativeDialog Show(string title, string message, string positive, string? negative = null, string? neutral = null,
        Action<DialogButton>? onResult = null)
    {
        var labels = new List<string> { positive ?? "" };
        if (negative is not null) labels.Add(negative);
        if (neutral is not null)
        {
            if (negative is null) throw new ArgumentException("a neutral button comes with a negative one", nameof(neutral));
            labels.Add(neutral);
        }
        var dialog = new NativeDialog(title ?? "", message ?? "", labels, onResult);
        _waiting.Enqueue(dialog);
        if (Current is null) Next();
        return dialog;
    }

    /// <summary>The player pressed a button (or dismissed the dialog).</summary>
    public void Answer(DialogButton button)
    {
        if (Current is not { } dialog) return;
        if (button != DialogButton.Dismissed && (int)button >= dialog.Labels.Count) return;
        presenter.HideDialog(dialog);
        Current = null;
        dialog.OnResult?.Invoke(button);
        if (Current is null) Next();
    }

    void Next()
    {
        if (_waiting.Count == 0) return;
        Current = _waiting.Dequeue();
        presenter.ShowDialog(Current);
    }
}

/// <summary>Opening addresses: only web pages and the game's own links; the opening itself is the host's.</summary>
public sealed class UrlOpener(Func<string, bool> openExternal, Func<string, bool>? openInApp = null)
{
    static readonly string[] WebSchemes = ["http", "https"];

    /// <summary>True when the address was handed on. Other schemes are refused with a log line.</summary>
    public bool Open(string? url)
    {
        if (url?.Trim() is { } own && own.StartsWith(LinkIntake.Scheme, StringComparison.OrdinalIgnoreCase))
            return openInApp?.Invoke(own) ?? false;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            Log.Warning("[Phone] refused to open an address that isn't one");
            return false;
        }
        if (!WebSchemes.Contains(uri.Scheme.ToLowerInvariant()))
        {
            Log.Warning("[Phone] refused to open an address of scheme \"" + uri.Scheme + "\"");
            return false;
        }
        return openExternal(uri.AbsoluteUri);
    }
}
