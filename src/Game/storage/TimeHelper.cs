using Deckhand.Engine;

namespace Storage;

public static class TimeHelper
{
    /// <summary>
    /// Whole seconds from <paramref name="startTime"/> to now, truncated toward zero; negative for a start in the future.
    /// </summary>
    public static float GetTimeDifferenceForSeconds(DateTime startTime) =>
        (WallClock.Now - startTime).Ticks / TimeSpan.TicksPerSecond;
}
