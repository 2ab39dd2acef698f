using System.Numerics;
using Collectables;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Fishing;
using Fishing.Collectable;

namespace Deckhand.Bench;

/// <summary>
/// The busy ship (<see cref="BusyShip"/>) played as a player plays it late in the game: the player fetches fish from
/// a manual rod and the fish bucket, sells them at the stand, picks up the money piles the sales leave, and taps the
/// reward ship when it waits beside the ship and takes its booster; meanwhile the crew keeps the rods baited, the
/// automated rods fill the bucket and the fish schools swim past.
/// </summary>
/// <remarks>
/// The player walks with the stick, down the middle of the deck and across to each station. Only the other manual
/// rods, which nobody in the loop empties, are emptied by stand-ins now and then (<see cref="Replenish"/>, outside
/// the measured frames), so their crew work goes on too.
/// </remarks>
public sealed class SteadyPlay : IDisposable
{
    private const float Lane = 0.9f;
    private readonly Stop[] _route;
    private int _stop;
    private int _waited;
    private readonly Vector3[] _path = new Vector3[3];
    private int _pathLength, _pathAt = -1;
    private int _tapFrame = -1;
    private Vector2 _tapPixel;
    private bool _offerOpen;
    private Vector3 _last;

    public SteadyPlay(int seed = 1)
    {
        Ship = new BusyShip(seed);
        var manual = Ship.Rods.OfType<ManualFishingRodController>().Select(r => r.GetComponent<FishingRodCollectables>()!).ToList();
        var rod = manual.OrderBy(r => Vector3.Distance(r.transform.position, Ship.Bucket.transform.position)).First();
        // The starboard rod nearest the reward ship's stop: from there the waiting reward ship is on screen.
        var stop = Host.World.FindObjectOfType<ShipRewardManPositionData>(false)!.RewardShipPosition!.position;
        var aft = manual.Where(r => r != rod && r.transform.position.X > 0f)
            .OrderBy(r => MathF.Abs(r.transform.position.Z - stop.Z)).First();
        Rod = rod;
        AftRod = aft;
        Stand = Host.World.FindObjectOfType<FishSellStand>(false)!;
        Holder = Ship.Player.GetComponent<CollectableHolder>()!;
        _route =
        [
            new Stop(aft, () => aft.CaughtFishCount == 0 || !Holder.CheckHasSpace(), 240),
            new Stop(rod, () => rod.CaughtFishCount == 0 || !Holder.CheckHasSpace(), 240),
            new Stop(Ship.Bucket, () => Ship.Bucket.FishCount == 0 || !Holder.CheckHasSpace(), 300),
            new Stop(Stand, () => Holder.CurrentStackCount == 0, 600),
            new Stop(Ship.MoneyArea, () => Ship.MoneyArea.Piles.Count == 0, 120),
        ];
    }

    public BusyShip Ship { get; }
    public HeadlessHost Host => Ship.Host;
    public FishingRodCollectables Rod { get; }
    public FishingRodCollectables AftRod { get; }
    public FishSellStand Stand { get; }
    public CollectableHolder Holder { get; }

    /// <summary>Rounds of the route finished, piles picked up, boosters taken: what the measured frames went through.</summary>
    public int Rounds { get; private set; }
    public int Taps { get; private set; }
    public int Boosters { get; private set; }

    private readonly record struct Stop(Component Area, Func<bool> Done, int MaxFrames)
    {
        public Vector3 At
        {
            get
            {
                var box = Area.GetComponent<BoxCollider>()!;
                return Area.transform.TransformPoint(box.center) with { Y = 0f };
            }
        }

        /// <summary>
        /// The player's body in the area's trigger, seen from above (its middle may lie inside the station's solid body,
        /// and the trigger reaches only a little past it, so the feet stand outside while the body touches it).
        /// </summary>
        public bool Inside(Vector3 p)
        {
            var box = Area.GetComponent<BoxCollider>()!;
            var local = Area.transform.InverseTransformPoint(p) - box.center;
            var half = box.size / 2f + new Vector3(PlayerCharacter.CapsuleRadius);
            return MathF.Abs(local.X) < half.X && MathF.Abs(local.Z) < half.Z;
        }
    }

    /// <summary>One frame of play: the stick toward the next stop, or standing in it until its work is done.</summary>
    public void Frame()
    {
        TapRewardShip();
        var stop = _route[_stop];
        var p = Ship.Player.position with { Y = 0f };
        if (_pathAt < 0) PlanTo(p, stop.At);
        if (_pathAt < _pathLength)
        {
            var d = _path[_pathAt] - p;
            bool last = _pathAt == _pathLength - 1;
            // Standing against the station's body inside its area counts as there.
            bool stalled = last && Vector3.DistanceSquared(p, _last) < 1e-6f && stop.Inside(p);
            _last = p;
            if (last ? d.LengthSquared() < 0.04f || stalled : d.LengthSquared() < 0.16f)
            {
                _pathAt++;
                _waited = 0;
            }
            else
            {
                d = Vector3.Normalize(d);
                Host.SetJoystick(d.X, d.Z);
                Host.Step();
                return;
            }
        }
        Host.ReleaseJoystick();
        Host.Step();
        if (++_waited < 20 || (!stop.Done() && _waited < stop.MaxFrames)) return;
        _stop = (_stop + 1) % _route.Length;
        _pathAt = -1;
        if (_stop == 0) Rounds++;
    }

    // Down the middle of the deck to the station's height, then across to it.
    private void PlanTo(Vector3 from, Vector3 to)
    {
        _path[0] = new Vector3(Lane, 0f, from.Z);
        _path[1] = new Vector3(Lane, 0f, to.Z);
        _path[2] = to;
        _pathLength = 3;
        _pathAt = 0;
    }

    // A press on the waiting reward ship and the release a frame later, then the offer's video button.
    private void TapRewardShip()
    {
        var ship = Host.World.FindObjectOfType<RewardShip>(false);
        if (_tapFrame >= 0)
        {
            Host.ReleasePointer(_tapPixel);
            _tapFrame = -1;
            _offerOpen = true;
            return;
        }
        if (_offerOpen)
        {
            // The offer opens on the release; its video ends at once (the ads fill instantly here).
            _offerOpen = false;
            if (Host.Click(RewardShipContent.OfferVideoButtonName)) Boosters++;
            return;
        }
        if (ship is null || !ship.InteractionAvailable) return;
        var camera = Camera.main;
        if (camera is null) return;
        var box = ship.tapCollider as BoxCollider;
        var centre = box is null ? ship.transform.position : ship.transform.TransformPoint(box.center);
        var s = camera.WorldToScreenPoint(centre);
        if (s.Z <= 0f || s.X is < 0f or > 1920f || s.Y is < 0f or > 1080f) return;
        _tapPixel = new Vector2(s.X, s.Y);
        Host.PressPointer(_tapPixel);
        _tapFrame = Host.World.FrameCount;
        Taps++;
    }

    /// <summary>
    /// Plays until the analytics log is full (it keeps the newest events in memory, and until it holds as many as it
    /// keeps, keeping one more may grow its memory), then on for the JIT as <see cref="BusyShip.WarmUp"/> does, so that
    /// what a full log does is compiled too.
    /// </summary>
    public void WarmUp(int frames = 6000)
    {
        var events = Ship.Services.Events;
        int i = 0;
        for (; events.Records.Count < events.Capacity; i++)
        {
            if (i % 480 == 0) Replenish();
            Frame();
        }
        for (int k = 0; k < frames; k++, i++)
        {
            if (i % 480 == 0)
            {
                Replenish();
                Thread.Sleep(250);
            }
            Frame();
        }
        Replenish();
        Thread.Sleep(250);
    }

    /// <summary>The manual rods the route leaves alone are emptied by stand-ins, between measurements.</summary>
    public void Replenish() => Ship.Replenish(bucket: false, except: [Rod, AftRod]);

    public string Describe() =>
        $"{Ship.Describe()}; player stack {Holder.CurrentStackCount}, {Rounds} rounds of the route, " +
        $"{Taps} taps on the reward ship, {Boosters} boosters taken";

    public void Dispose() => Ship.Dispose();
}
