using System.Runtime.ExceptionServices;

namespace Deckhand.Engine;

/// <summary>What the engine does when game code it calls (a component's callback, a routine, a tween's callback, a
/// queued callback, a click listener) throws.</summary>
public enum FailurePolicy
{
    /// <summary>One error line, and the frame goes on without that call: the tests' and the balance run's way.</summary>
    LogAndGoOn,

    /// <summary>
    /// One error line, then <see cref="GameCodeFailedException"/> leaves <see cref="World.Step"/>: the run stops at
    /// the frame that failed, before a half-done change can be stored (the desktop's way, which writes a crash report).
    /// </summary>
    Stop,
}

/// <summary>Game code the engine called threw, and the world's <see cref="FailurePolicy"/> says to stop.</summary>
public sealed class GameCodeFailedException : Exception
{
    public GameCodeFailedException(string message, Exception inner) : base(message, inner) { }
}

// How a failure of game code is said and what it does to the run.
public sealed partial class World
{
    /// <summary>What a failure of game code does; the headless default logs it and goes on.</summary>
    public FailurePolicy Failures { get; set; } = FailurePolicy.LogAndGoOn;

    /// <summary>
    /// Says that game code failed, in <paramref name="line"/> (an error line), and stops the run if the policy says
    /// so. A failure already on its way out (a callback that ran another callback) passes on without a second line.
    /// </summary>
    public void Failed(Exception e, string line)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e is GameCodeFailedException) ExceptionDispatchInfo.Throw(e);
        Log.Write(LogLevel.Error, line);
        if (Failures == FailurePolicy.Stop)
        {
            int cut = line.IndexOf('\n', StringComparison.Ordinal);
            throw new GameCodeFailedException(cut < 0 ? line : line[..cut], e);
        }
    }
}
