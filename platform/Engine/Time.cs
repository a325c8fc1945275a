namespace Tessarim.Engine;

/// <summary>The loop's clock: every frame is 1/60 s of logic, scaled by the time scale.</summary>
public sealed class TimeState
{
    readonly IClock _clock;
    readonly double _startMonotonic;

    internal TimeState(IClock clock)
    {
        _clock = clock;
        _startMonotonic = clock.MonotonicSeconds;
    }

    /// <summary>Frames stepped so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime => GameEngine.FixedDeltaTime;
    /// <summary>Scaled seconds since start, summed frame by frame.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled logic seconds since start.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Wall seconds since start, from the monotonic clock.</summary>
    public double RealtimeSinceStartup => _clock.MonotonicSeconds - _startMonotonic;

    internal void Advance()
    {
        FrameCount++;
        DeltaTime = GameEngine.FixedDeltaTime * TimeScale;
        Time += DeltaTime;
        UnscaledTime += GameEngine.FixedDeltaTime;
    }
}

/// <summary>Static shorthands for the current engine's clock.</summary>
public static class Time
{
    static TimeState S => GameEngine.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => GameEngine.FixedDeltaTime;
    public static int FrameCount => S.FrameCount;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float Now => (float)S.Time;
    public static float UnscaledNow => (float)S.UnscaledTime;
    public static float RealtimeSinceStartup => (float)S.RealtimeSinceStartup;
}

/// <summary>The phone screen the game draws on, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    float? _dpi;
    /// <summary>Dots per inch. Unless set, chosen so the diagonal is 5.5 inches: a phone, not a tablet.</summary>
    public float Dpi
    {
        get => _dpi ?? MathF.Sqrt(Width * (float)Width + Height * (float)Height) / 5.5f;
        set => _dpi = value;
    }
    public int TargetFrameRate { get; set; } = GameEngine.FramesPerSecond;
    public int VSyncCount { get; set; }
}

/// <summary>Static shorthands for the current engine's random source.</summary>
public static class Random
{
    /// <summary>Float in [min, max], both included.</summary>
    public static float Range(float min, float max) => GameEngine.Current.Random.Range(min, max);
    /// <summary>Int in [min, max).</summary>
    public static int Range(int min, int max) => GameEngine.Current.Random.Range(min, max);
    public static float Value => GameEngine.Current.Random.Value;
}
