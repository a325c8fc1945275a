using Tessarim.Phone;

namespace Tessarim.Desktop.Phone;

/// <summary>
/// Plays the phone's vibrate calls as on/off segments (a pattern starts with a pause, as on Android) on a stepped
/// clock. The host turns each "on" segment into gamepad rumble, or a shake of the phone frame without a pad.
/// </summary>
public sealed class Vibrator
{
    long[] _segments = [];
    int _repeat = -1, _index;
    double _left;

    /// <summary>A buzz starts: its length in milliseconds.</summary>
    public event Action<int>? BuzzStarted;
    /// <summary>Every buzz stops (a stop call or the end of the pattern).</summary>
    public event Action? Stopped;

    public bool Buzzing { get; private set; }
    /// <summary>Seconds since the current buzz started, for the shake.</summary>
    public float BuzzTime { get; private set; }

    public void Play(VibrationRequest r)
    {
        if (r.Stop) { Stop(); return; }
        if (r.Pattern is { Length: > 0 } p)
        {
            _segments = p.Select(v => Math.Max(0, v)).ToArray();
            _repeat = r.Repeat >= 0 && r.Repeat < p.Length ? r.Repeat : -1;
        }
        else
        {
            _segments = [0, Math.Max(0, r.DurationMs)];
            _repeat = -1;
        }
        _index = -1;
        _left = 0;
        Next();
    }

    public void Stop()
    {
        var was = Buzzing || _segments.Length > 0;
        _segments = [];
        Buzzing = false;
        if (was) Stopped?.Invoke();
    }

    public void Step(float dt)
    {
        if (_segments.Length == 0) return;
        if (Buzzing) BuzzTime += dt;
        _left -= dt * 1000;
        var guard = 0;
        while (_left <= 0 && _segments.Length > 0 && guard++ < 64) Next();
    }

    void Next()
    {
        _index++;
        if (_index >= _segments.Length)
        {
            if (_repeat < 0) { Stop(); return; }
            _index = _repeat;
        }
        var on = _index % 2 == 1;
        _left += _segments[_index];
        if (on && _segments[_index] > 0)
        {
            var start = !Buzzing;
            Buzzing = true;
            if (start) BuzzTime = 0;
            BuzzStarted?.Invoke((int)Math.Min(int.MaxValue, _segments[_index]));
        }
        else Buzzing = false;
    }
}
