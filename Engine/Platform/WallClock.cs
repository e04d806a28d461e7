namespace Engine;

/// <summary>A source of the current date and time.</summary>
public interface IWallClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

/// <summary>The wall clock the program reads; tests replace <see cref="Source"/> with a fixed or stepped one.</summary>
public static class WallClock
{
    private sealed class SystemClock : IWallClock
    {
        public DateTime Now => DateTime.Now;
        public DateTime UtcNow => DateTime.UtcNow;
    }

    public static readonly IWallClock System = new SystemClock();

    public static IWallClock Source { get; set; } = System;

    public static DateTime Now => Source.Now;

    public static DateTime UtcNow => Source.UtcNow;

    internal static void Reset() => Source = System;
}

/// <summary>A clock that stands still until told to move; for tests.</summary>
public sealed class ManualClock : IWallClock
{
    public ManualClock(DateTime utcNow) { UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc); }
    public DateTime UtcNow { get; set; }
    public DateTime Now => UtcNow.ToLocalTime();
    public void Advance(TimeSpan by) => UtcNow += by;
}
