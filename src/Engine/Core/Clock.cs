namespace Deckhand.Engine;

/// <summary>Source of the local wall-clock time. Game code never reads the system clock itself.</summary>
public interface IClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to; the headless host advances it by each frame's real time.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
