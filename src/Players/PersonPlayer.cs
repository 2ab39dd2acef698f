using System.Numerics;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Sdk;

namespace Deckhand.Players;

/// <summary>How the person-like player plays: how late it reacts, how often it stops to look round.</summary>
public sealed record PersonOptions
{
    /// <summary>Seed of its own whims (where it stops, how late it reacts), apart from the game's random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seconds between a change on the screen and the person acting on it.</summary>
    public float ReactMin { get; init; } = 0.4f;
    public float ReactMax { get; init; } = 0.8f;

    /// <summary>About once this many seconds it stands still wherever it is…</summary>
    public float PauseEvery { get; init; } = 60f;

    /// <summary>…for this long.</summary>
    public float PauseMin { get; init; } = 3f;
    public float PauseMax { get; init; } = 10f;

    /// <summary>An interstitial is closed this long after it came up (its X can be clicked after 3 s).</summary>
    public float CloseAdAfter { get; init; } = 3f;

    /// <summary>Standing at a station this long with nothing changing, it gives the station up and walks on.</summary>
    public float Patience { get; init; } = 2f;

    /// <summary>After the tutorial, it opens the upgrade panel this often to see what it could buy there.</summary>
    public float PanelEvery { get; init; } = 45f;
}

/// <summary>
/// A player made of code that plays as a new person does, from the same inputs a person has (the stick, and clicks by
/// position on the window) and only from what the screen shows: the tutorial's arrow, the tags, counts and signs,
/// the money counter. It walks to any point of what its target draws on the deck (not to a trigger's middle), reacts
/// late to every change, stands still now and then wherever it is, takes every reward boat it sees and closes every
/// interstitial after a few seconds; after the tutorial it does the chores it can see and buys what it can afford,
/// nearest first. It also counts what a person would suffer: money paid into pads it was not heading for, and
/// stations that did not answer when it stood on them.
/// </summary>
public sealed partial class PersonPlayer : IPlayer
{
    /// <summary>A station that did not start within this long of the person standing on it with something to do has failed it.</summary>
    public const float AnswerWithin = 0.5f;

    /// <summary>How close to the point it chose it stops (a person does not stop on the centimetre).</summary>
    public const float StopWithin = 0.15f;

    private readonly World _world;
    private readonly IInputSource? _inner;
    private readonly RandomSource _random;
    private readonly AutopilotSteering _steering = new(AreaCosts.MoneyOnly);
    private readonly ScreenPointer _pointer;
    private readonly GridKeeper _grid = new();
    private float _clock;

    /// <summary>When the next decision is made (a person acts on a change only after a moment).</summary>
    private float _decideAt;

    /// <summary>When it next stands still, and until when it does.</summary>
    private float _pauseAt, _pauseUntil;

    private Errand? _errand;

    /// <summary>Getting no nearer for this long, this near the point it walks to, it stops there.</summary>
    private const float BlockedAfter = 0.6f, BlockedWithin = 1.2f;
    private float _adSince = float.NaN;

    public PersonPlayer(World world, PersonOptions? options = null, IInputSource? inner = null)
    {
        _world = world;
        _inner = inner;
        Options = options ?? new PersonOptions();
        _random = new RandomSource(Options.Seed);
        Sight = new AutopilotSight(world);
        _pointer = new ScreenPointer(world);
        _pauseAt = NextPause();
        _panelAt = Options.PanelEvery;
    }

    public PersonOptions Options { get; }
    public AutopilotSight Sight { get; }

    /// <summary>Money that went into pads the person was not heading for.</summary>
    public float StrayPadMoney { get; private set; }

    /// <summary>Times a station it stood on, with something to do there, did not answer within <see cref="AnswerWithin"/>.</summary>
    public int Unanswered { get; private set; }

    /// <summary>Reward boats tapped, interstitials closed, pauses taken, goals given up.</summary>
    public int RewardTaps { get; private set; }
    public int AdsClosed { get; private set; }
    public int Pauses { get; private set; }
    public int GiveUps => _steering.GiveUps;
    public int StuckCount => _steering.StuckCount;

    /// <summary>The cheapest price it can see (planks aside): a pad's tag, a rod's next level it has looked at.</summary>
    public float? CheapestOffer
    {
        get
        {
            float? best = null;
            foreach (var pad in Sight.Pads)
                if (pad.IsOffered && !pad.IsReward && pad.Price > 0f) best = MathF.Min(best ?? float.MaxValue, pad.Price);
            foreach (var (spot, price) in _spotPrices)
                if (spot.IsOffered && !spot.ShowsMax) best = MathF.Min(best ?? float.MaxValue, price);
            return best;
        }
    }

    /// <summary>The last errand whose place it could not reach, and where it stood.</summary>
    public string? LastGiveUp { get; private set; }

    /// <summary>What it is doing, in a few words.</summary>
    public string Doing => _clock < _pauseUntil ? "standing still" : _errand?.ToString() ?? "looking round";

    /// <summary>Where the person pushed the stick this frame.</summary>
    public Vector2 Stick { get; private set; }

    public void Sample(InputState state)
    {
        _inner?.Sample(state);
        _clock += _world.DeltaTime;
        Stick = Think();
        _pointer.Apply(state);
        state.PointerStick = Stick;
    }

    private Vector2 Think()
    {
        Sight.Refresh();
        if (!Sight.Ready) return Vector2.Zero;
        var position = Sight.Player!.transform.position;
        WatchPads();
        WatchAnswer(position);
        if (_pointer.Busy) return Vector2.Zero;
        if (CloseInterstitial() || Sight.AdShowing) return Vector2.Zero;
        if (AtOpenPanel()) return Vector2.Zero;
        var (laid, newShip) = _grid.Keep(Sight, _steering, _world.DeltaTime);
        if (laid) _prints.Clear();
        if (newShip)
        {
            // A new ship: a person looks round it before walking off.
            _errand = null;
            _decideAt = _clock + React();
        }
        else if (laid && _errand is { Arrived: false } walking && !_steering.SetPoint(walking, walking.Point, StopWithin, position))
            // Something came up where it was heading (a station it just bought): it walks round to what is free.
            _errand = null;
        if (TapRewardBoat()) return Vector2.Zero;
        if (SteppingOff(position) is { } away) return away;
        if (Pausing()) return Vector2.Zero;

        if (_errand is { } e && e.Over(this, position))
        {
            // A rod's panel that did not open for it is not looked for again at once.
            if (e is { Job: Job.LookAtRod, Spot: { } spot } && !_spotsSeen.Contains(spot)) Avoid(e.Station);
            _errand = null;
            _decideAt = _clock + React();
        }
        if (_errand is null)
        {
            if (_clock < _decideAt) return Vector2.Zero;
            _errand = Choose(position);
            if (_errand is null)
            {
                // Nothing it can see to do: it looks again in a moment.
                _decideAt = _clock + React();
                return Vector2.Zero;
            }
            Begin(_errand, position);
        }
        if (_steering.Failed)
        {
            LastGiveUp = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{_errand} given up at ({position.X:0.00}, {position.Z:0.00}), "
                + $"aiming for ({_errand!.Point.X:0.00}, {_errand.Point.Z:0.00})");
            Avoid(_errand.Station);
            _errand = null;
            _decideAt = _clock + React();
            return Vector2.Zero;
        }
        var forward = Sight.Player!.transform.forward;
        return Autopilot.ToStick(_steering.Steer(position, _world.DeltaTime, new Vector2(forward.X, forward.Z)));
    }

    private PadView? _offPad;
    private float _offAt = float.NaN;

    /// <summary>
    /// A pad underfoot that the person did not come for lights its ring for the second before it takes money: a moment
    /// later the person steps off it (out of a pause too), then goes on with what it was doing.
    /// </summary>
    private Vector2? SteppingOff(Vector3 position)
    {
        if (_offPad is { } leaving)
        {
            if (leaving.Root != null && leaving.IsOffered && AutopilotSteering.Inside(leaving.Trigger, position, -AutopilotSteering.Reach)
                && !_steering.Failed)
                return Autopilot.ToStick(_steering.Steer(position, _world.DeltaTime));
            _offPad = null;
            _offAt = float.NaN;
            if (_errand is { } e && !_steering.SetPoint(e, e.Point, StopWithin, position)) _errand = null;
            return null;
        }
        PadView? arming = null;
        foreach (var pad in Sight.Pads)
            if (pad.IsOffered && !pad.IsReward && !ReferenceEquals(pad, _errand?.Pad) && pad.IsArming)
                arming = pad;
        if (arming is null)
        {
            _offAt = float.NaN;
            return null;
        }
        if (float.IsNaN(_offAt)) _offAt = _clock + React();
        if (_clock < _offAt || !_steering.SetAway(arming.Trigger, position, gap: 0.3f)) return null;
        _offPad = arming;
        StepsOff++;
        return Autopilot.ToStick(_steering.Steer(position, _world.DeltaTime));
    }

    /// <summary>Times it stepped off a pad it had not come for.</summary>
    public int StepsOff { get; private set; }

    private float React() => Options.ReactMin + (float)_random.NextDouble() * (Options.ReactMax - Options.ReactMin);

    private float NextPause() => _clock + Options.PauseEvery * (0.75f + 0.5f * (float)_random.NextDouble());

    /// <summary>About once a minute it stands still where it is, to look round.</summary>
    private bool Pausing()
    {
        if (_clock < _pauseUntil) return true;
        if (_clock < _pauseAt) return false;
        Pauses++;
        _pauseUntil = _clock + Options.PauseMin + (float)_random.NextDouble() * (Options.PauseMax - Options.PauseMin);
        _pauseAt = NextPause();
        return true;
    }

    /// <summary>An interstitial has the screen: its X is clicked a few seconds after it came up.</summary>
    private bool CloseInterstitial()
    {
        if (Sight.Interstitial is not { } ad)
        {
            _adSince = float.NaN;
            return false;
        }
        if (float.IsNaN(_adSince)) _adSince = _clock;
        if (_clock - _adSince >= Options.CloseAdAfter + React() - Options.ReactMin
            && ad.GetComponentInChildren<Button>() is { interactable: true } close
            && _pointer.ClickOn(close, _random))
            AdsClosed++;
        return true;
    }

    /// <summary>The deck's height under the player.</summary>
    private float DeckY => _steering.Grid.IsBuilt ? _steering.Grid.DeckY : Sight.Player!.transform.position.Y;

    /// <summary>Names of the content's objects, as the running content gives them.</summary>
    private SceneNames Names => Sight.Names;
}
