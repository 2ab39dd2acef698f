using System.Diagnostics;

namespace Deckhand.Engine;

/// <summary>Source of the local wall-clock time. Game code never reads the system clock itself.</summary>
public interface IClock
{
    DateTime Now { get; }
}

// This file is the one place that reads the system's clocks; everything else asks it (the analyzers ban the rest).
#pragma warning disable RS0030

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>
/// The machine's monotonic clock, for the engine's own plumbing that must measure real time outside any world (the
/// store's writer thread). Play never reads it: game time is the world's.
/// </summary>
public static class MonotonicClock
{
    public static long Timestamp => Stopwatch.GetTimestamp();

    public static TimeSpan Since(long timestamp) => Stopwatch.GetElapsedTime(timestamp);
}

#pragma warning restore RS0030

/// <summary>A clock that only moves when told to; the headless host advances it by each frame's real time.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
