using Tessarim.Storage;

namespace Tessarim.Phone;

public enum PermissionState { NotAsked, Granted, Denied }

/// <summary>A runtime permission prompt on screen, e.g. "android.permission.ACCESS_FINE_LOCATION".</summary>
public sealed record PermissionPrompt(string Permission);

/// <summary>
/// The phone's runtime permission prompts. Answers are remembered per permission and kept in a file, so the
/// player is asked once, as on a phone.
/// </summary>
public sealed class PermissionPrompts
{
    readonly IPhonePresenter _presenter;
    readonly string? _file;
    readonly Dictionary<string, bool> _answers;
    readonly Queue<(PermissionPrompt Prompt, Action<bool>? Done)> _waiting = new();
    (PermissionPrompt Prompt, Action<bool>? Done)? _current;

    /// <param name="file">Where answers are kept; null keeps them in memory.</param>
    public PermissionPrompts(IPhonePresenter presenter, string? file)
    {
        _presenter = presenter;
        _file = file;
        _answers = file is null ? [] : JsonFile.Load<Dictionary<string, bool>>(file, "Phone") ?? [];
    }

    public PermissionPrompt? Current => _current?.Prompt;

    public PermissionState State(string permission) =>
        InstallTime.Contains(permission) ? PermissionState.Granted :
        _answers.TryGetValue(permission, out var granted) ? granted ? PermissionState.Granted : PermissionState.Denied : PermissionState.NotAsked;

    /// <summary>Granted when the game is installed, as a phone does: asking for them shows nothing.</summary>
    public static readonly IReadOnlySet<string> InstallTime = new HashSet<string>(StringComparer.Ordinal)
    {
        "android.permission.MODIFY_AUDIO_SETTINGS", "android.permission.FLASHLIGHT", "android.permission.VIBRATE",
        "android.permission.INTERNET", "android.permission.ACCESS_NETWORK_STATE", "android.permission.ACCESS_WIFI_STATE",
        "android.permission.BLUETOOTH", "android.permission.WAKE_LOCK",
    };

    /// <summary>Asks for one permission; a remembered answer, or an install-time permission, comes back at once without a prompt.</summary>
    public void Request(string permission, Action<bool>? done)
    {
        if (InstallTime.Contains(permission)) { done?.Invoke(true); return; }
        if (_answers.TryGetValue(permission, out var granted)) { done?.Invoke(granted); return; }
        _waiting.Enqueue((new PermissionPrompt(permission), done));
        if (_current is null) Next();
    }

    /// <summary>Asks for several at once; the callback gets every answer when the last is given.</summary>
    public void Request(IReadOnlyList<string> permissions, Action<IReadOnlyDictionary<string, bool>>? done)
    {
        var results = new Dictionary<string, bool>();
        if (permissions.Count == 0) { done?.Invoke(results); return; }
        foreach (var p in permissions)
            Request(p, granted =>
            {
                results[p] = granted;
                if (results.Count == permissions.Distinct().Count()) done?.Invoke(results);
            });
    }

    /// <summary>The player's answer to the prompt on screen.</summary>
    public void Answer(bool granted)
    {
        if (_current is not { } c) return;
        _current = null;
        _presenter.HidePermissionPrompt(c.Prompt);
        _answers[c.Prompt.Permission] = granted;
        if (_file is not null) JsonFile.Save(_file, _answers);
        c.Done?.Invoke(granted);
        // Requests for the same permission that waited behind this one get the same answer.
        while (_current is null && _waiting.Count > 0)
        {
            var next = _waiting.Peek();
            if (!_answers.TryGetValue(next.Prompt.Permission, out var known)) break;
            _waiting.Dequeue();
            next.Done?.Invoke(known);
        }
        if (_current is null) Next();
    }

    /// <summary>The player changed it in the phone's settings page (panel).</summary>
    public void Set(string permission, PermissionState state)
    {
        if (state == PermissionState.NotAsked) _answers.Remove(permission);
        else _answers[permission] = state == PermissionState.Granted;
        if (_file is not null) JsonFile.Save(_file, _answers);
    }

    void Next()
    {
        if (_waiting.Count == 0) return;
        _current = _waiting.Dequeue();
        _presenter.ShowPermissionPrompt(_current.Value.Prompt);
    }
}
