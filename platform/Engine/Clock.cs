namespace Tessarim.Engine;

/// <summary>Wall clock and monotonic clock, injected so tests are deterministic.</summary>
public interface IClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }
    DateTime UtcNow { get; }
    /// <summary>Monotonic seconds since an arbitrary origin; never jumps with the wall clock.</summary>
    double MonotonicSeconds { get; }
}

public sealed class SystemClock : IClock
{
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public double MonotonicSeconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? start = null) { Now = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local); }
    public DateTime Now { get; set; }
    public DateTime UtcNow => Now.ToUniversalTime();
    public double MonotonicSeconds { get; set; }
    public void Advance(double seconds)
    {
        MonotonicSeconds += seconds;
        Now = Now.AddSeconds(seconds);
    }
}
