namespace Quillrun.Engine.Core;

/// <summary>Frame timing, advanced once at the start of every frame.</summary>
public sealed class Time
{
    /// <summary>The physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest frame the game clock will take in one go, so a stall does not fling bodies.</summary>
    public const float MaximumDeltaTime = 0.25f;

    private readonly Clock _clock;

    internal Time(Clock clock) => _clock = clock;

    /// <summary>Seconds the last frame took, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start (scaled).</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Game seconds since start as a float, the way scripts compare times.</summary>
    public float Seconds => (float)TimeSinceStart;

    public double UnscaledTimeSinceStart { get; private set; }

    public float TimeScale { get; set; } = 1f;

    public int FrameCount { get; private set; }

    /// <summary>The device's local wall-clock time now.</summary>
    public DateTime Now => _clock.Now;

    internal void Advance(float unscaledDt)
    {
        unscaledDt = Math.Clamp(unscaledDt, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * Math.Max(0f, TimeScale);
        TimeSinceStart += DeltaTime;
        UnscaledTimeSinceStart += unscaledDt;
        FrameCount++;
    }
}
