using Deckhand.Engine;

namespace Deckhand.Players;

/// <summary>A player made of code, as the balance run and the window see it: input only, and what it says of itself.</summary>
public interface IPlayer : IInputSource
{
    /// <summary>What it sees of the game (the balance, the ship, the stations).</summary>
    AutopilotSight Sight { get; }

    /// <summary>What it is doing, in a few words.</summary>
    string Doing { get; }

    /// <summary>The cheapest thing on sale it knows of, planks aside (one plank is not something to buy); none when nothing is.</summary>
    float? CheapestOffer { get; }

    int StuckCount { get; }

    /// <summary>Goals given up because they could not be reached.</summary>
    int GiveUps { get; }
}
