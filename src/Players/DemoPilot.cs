using System.Numerics;
using Deckhand.Engine;

using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Players;

/// <summary>
/// The desktop's demo run: the <see cref="Autopilot"/> as the window's, boosters taken, under the name the demo has always
/// had. It pushes the on-screen stick the way a player would and never calls into the game.
/// </summary>
public sealed class DemoPilot : IInputSource
{
    private readonly Autopilot _autopilot;

    /// <param name="inner">The devices, still sampled, so keys and a pad keep working beside the pilot.</param>
    public DemoPilot(World world, IInputSource? inner = null) =>
        _autopilot = new Autopilot(world, new AutopilotOptions { Boosters = true }, inner);

    public Autopilot Autopilot => _autopilot;

    /// <summary>Where the pilot pushed the stick this frame.</summary>
    public Vector2 Stick => _autopilot.Stick;

    public void Sample(InputState state) => _autopilot.Sample(state);
}
