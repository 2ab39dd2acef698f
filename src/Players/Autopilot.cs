using System.Numerics;
using Deckhand.Engine;

using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Players;

/// <summary>How the autopilot plays.</summary>
public sealed record AutopilotOptions
{
    /// <summary>
    /// When to watch a video instead of paying: by default only where a video is the only way (the reward pads), so the
    /// balance measures money; <see cref="VideoUse.All"/> also takes the free buttons of the panels.
    /// </summary>
    public VideoUse Videos { get; init; } = VideoUse.Offers;

    /// <summary>
    /// Does it tap the reward ship and take the boosters worth a video? By default only with <see cref="VideoUse.All"/>:
    /// a booster is free money from outside the economy, drawn at random, so the balance run leaves it out to measure
    /// what the game pays; the window's autopilot takes them, as a player does. Never without videos.
    /// </summary>
    public bool? Boosters { get; init; }

    /// <summary>The reward ship is tapped and its offers weighed.</summary>
    public bool TakesBoosters => Videos != VideoUse.None && (Boosters ?? Videos == VideoUse.All);

    /// <summary>Seconds between two looks at the whole deck when nothing has finished; the current chore is checked every frame.</summary>
    public float ThinkEvery { get; init; } = 0.5f;
}

/// <summary>
/// A player made of code. Each frame it looks at the game (<see cref="AutopilotSight"/>), keeps to its current chore
/// or picks the next (<see cref="AutopilotPolicy"/>), and walks there with the on-screen stick
/// (<see cref="AutopilotSteering"/>). It acts only as a player can: it pushes the stick, stands in areas, and clicks
/// buttons a player could see and press. It never calls into a component to make something happen.
/// </summary>
public sealed class Autopilot : IPlayer
{
    private readonly World _world;
    private readonly IInputSource? _inner;
    private readonly AutopilotSteering _steering = new();
    private readonly AutopilotPolicy _policy;
    private readonly GridKeeper _grid = new();

    /// <param name="inner">The devices, still sampled, so keys and a pad keep working beside the autopilot.</param>
    public Autopilot(World world, AutopilotOptions? options = null, IInputSource? inner = null)
    {
        _world = world;
        _inner = inner;
        Options = options ?? new AutopilotOptions();
        Sight = new AutopilotSight(world);
        Rewards = new AutopilotRewards(Sight, Options.TakesBoosters);
        _policy = new AutopilotPolicy(Sight, _steering, Options, Rewards);
    }

    public AutopilotOptions Options { get; }
    public AutopilotSight Sight { get; }

    /// <summary>The reward ship's visits: taps, boosters taken, offers closed.</summary>
    internal AutopilotRewards Rewards { get; }

    /// <summary>
    /// Does it tap reward ships and take the boosters worth a video (<see cref="AutopilotOptions.TakesBoosters"/> at first)?
    /// </summary>
    public bool TakesBoosters
    {
        get => Rewards.Takes;
        set => Rewards.Takes = value;
    }

    public int RewardTaps => Rewards.Taps;
    public int BoostersTaken => Rewards.Boosters;
    public int OffersClosed => Rewards.Declined;

    /// <summary>The last offer the reward ship made, as the panel read.</summary>
    public string? LastOffer => Rewards.LastOffer;

    /// <summary>Chores it took from the tutorial's arrow.</summary>
    public int ArrowChores => _policy.ArrowChores;

    /// <summary>Where the autopilot pushed the stick this frame, as the stick reads (camera-relative, each axis −1…1).</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>What it is doing, in a few words ("sell fish at Sell Stand").</summary>
    public string Doing => _policy.Describe();

    /// <summary>The purchase it is working towards, if any, and its price.</summary>
    public (string Name, float Price)? Saving => _policy.Saving;

    /// <summary>The cheapest thing on sale for money (planks aside); none when nothing but wood is left.</summary>
    public float? CheapestOffer => _policy.CheapestOffer;

    /// <summary>Does it buy unlock pads? Off, it buys only levels (the rods', the deckhand's, the crew's) and hires.</summary>
    public bool OpensPads
    {
        get => _policy.Shop.OpensPads;
        set => _policy.Shop.OpensPads = value;
    }


    /// <summary>Everything it would buy, as it last weighed it (for a trace).</summary>
    public string Offers => _policy.Shop.Describe();

    public int StuckCount => _steering.StuckCount;
    public int GiveUps => _steering.GiveUps;
    public int GridBuilds => _steering.GridBuilds;

    /// <summary>Paths it keeps for trips it walks again (its own memory, bounded).</summary>
    public int KeptPaths => _steering.KeptPaths;
    public int ChoresDone => _policy.ChoresDone;

    public void Sample(InputState state)
    {
        _inner?.Sample(state);
        Stick = Think(_world.DeltaTime);
        // A tap on the reward ship is made standing still, so the ship stays under the pointer.
        if (Sight.Ready && Rewards.Tap(state)) Stick = Vector2.Zero;
        state.PointerStick = Stick;
    }

    private Vector2 Think(float dt)
    {
        Sight.Refresh();
        if (!Sight.Ready) return Vector2.Zero;
        Rewards.Look(dt);
        if (Rewards.AtOffer()) return Vector2.Zero;
        // A panel has the input: it is closed first, as a player would, and the stick is let go meanwhile (but not the
        // upgrade panel it opened itself to buy on).
        if (_policy.Kind != ChoreKind.Shop && Sight.OpenPanelClose() is { } close)
        {
            close.Click();
            return Vector2.Zero;
        }
        _grid.Keep(Sight, _steering, dt);
        var position = Sight.Player!.transform.position;
        _policy.Update(dt, position);
        var forward = Sight.Player.transform.forward;
        var push = _steering.Steer(position, dt, new Vector2(forward.X, forward.Z));
        return ToStick(push);
    }

    /// <summary>
    /// The stick reading that walks the player along a world direction: the walk turns the stick by the camera's
    /// heading, so the autopilot turns it back. Full strength puts the larger axis at 1, as the walk's speed is the
    /// larger deflection.
    /// </summary>
    internal static Vector2 ToStick(Vector2 push)
    {
        float strength = push.Length();
        if (strength < 1e-4f) return Vector2.Zero;
        float cameraHeading = Camera.main is { } cam ? cam.transform.eulerAngles.Y * Mathf.Deg2Rad : 0f;
        float heading = MathF.Atan2(push.X, push.Y) - cameraHeading;
        var v = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        float larger = MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y));
        return v / larger * MathF.Min(1f, strength);
    }
}

/// <summary>Lays a player's walking grid again for a new ship, or when something on deck appeared or went (a station opened).</summary>
internal sealed class GridKeeper
{
    private int _ship = -1, _signature = -1;
    private float _checkIn;

    /// <summary>Looks at most once a second; says whether the grid was laid again, and whether for a new ship.</summary>
    public (bool Laid, bool NewShip) Keep(AutopilotSight sight, AutopilotSteering steering, float dt)
    {
        _checkIn -= dt;
        if (_ship == sight.ShipVersion && _checkIn > 0f) return (false, false);
        _checkIn = 1f;
        int signature = 17;
        var colliders = sight.ShipColliders;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] != null && colliders[i].isActiveAndEnabled) signature = signature * 31 + i;
        if (_ship == sight.ShipVersion && signature == _signature) return (false, false);
        bool newShip = _ship != sight.ShipVersion;
        _ship = sight.ShipVersion;
        _signature = signature;
        steering.Rebuild(colliders);
        return (true, newShip);
    }
}
