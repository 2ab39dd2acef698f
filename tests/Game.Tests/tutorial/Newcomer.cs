using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Players;
using Enums;
using Fishing;

namespace Deckhand.Game.Tests.Tutorial;

/// <summary>
/// A new player who does what the tutorial shows: walks with the stick to the deck area under the tutorial's arrow and
/// stands there, presses the button the message names, closes what pops up. While no arrow is out (the step waits
/// until the player can pay) or standing under it has done nothing for a while, it runs the fish loop the waiting
/// line asks for: bait, rod, catch, stall, money mat.
/// </summary>
internal sealed class Newcomer
{
    /// <summary>Seconds at the arrow with nothing happening before it goes to earn money instead.</summary>
    public const float Patience = 8f;

    /// <summary>Seconds of the fish loop after it lost patience.</summary>
    public const float EarningSpell = 40f;

    private readonly HeadlessHost _host;
    private readonly AutopilotSight _sight;
    private readonly AutopilotSteering _steering = new();
    private Collider? _goal;
    private int _gridShip = -1;
    private int _gridColliders = -1;
    private float _idle;
    private (int Carried, float Balance, string Step) _seen;
    private float _earnUntil;
    private float _clock;

    public Newcomer(HeadlessHost host)
    {
        _host = host;
        _sight = new AutopilotSight(host.World);
    }

    private World W => _host.World;
    public Transform Body => W.FindWithTag("Player")!.transform;
    public CollectableHolder Stack => Body.GetComponent<CollectableHolder>()!;

    /// <summary>The tutorial's arrow, while it is out and pointing at something.</summary>
    public Vector3? ArrowAt =>
        W.FindByName(TutorialContent.ArrowName) is { } arrow && W.FindByName("Tutorial Arrow Model") is not null ? arrow.transform.position
            : null;

    /// <summary>The deck area the arrow stands over: the smallest live trigger under its tip.</summary>
    public Collider? AreaUnderArrow()
    {
        if (ArrowAt is not Vector3 at || _sight.Ship is not { } ship) return null;
        Collider? best = null;
        float bestSize = float.MaxValue;
        foreach (var c in ship.GetComponentsInChildren<Collider>(false))
        {
            if (!c.isTrigger || c.gameObject.layer != Layers.Area || !c.isActiveAndEnabled) continue;
            var (lo, hi) = NavGrid.Bounds(c);
            if (at.X < lo.X || at.X > hi.X || at.Z < lo.Z || at.Z > hi.Z) continue;
            float size = (hi.X - lo.X) * (hi.Z - lo.Z);
            if (size < bestSize) (best, bestSize) = (c, size);
        }
        return best;
    }

    /// <summary>Where the player stands, what it carries and heads for, and what the arrow points at: for a failure's message.</summary>
    public string Describe() =>
        $"at {Body.position} carrying {_sight.Carried} {_sight.CarriedKind}, balance {_sight.Balance}, "
        + $"heading for {_goal?.name ?? "nothing"}, arrow over {AreaUnderArrow()?.name ?? "nothing"}";

    /// <summary>One frame of play.</summary>
    public void Play(string currentStep)
    {
        _clock += _host.FrameTime;
        _sight.Refresh();
        if (!_sight.Ready)
        {
            Push(Vector2.Zero);
            return;
        }
        // Whatever took the screen (a new species announced) is closed first, the stick let go meanwhile.
        if (_sight.OpenPanelClose() is { } close)
        {
            close.Click();
            Push(Vector2.Zero);
            return;
        }
        // The step on the rod's blue pad says to press the green button once its panel is up.
        foreach (var spot in W.FindObjectsOfType<FishingRodUpgrade>(false))
            if (spot.IsPanelOpen && _host.Click("Rod Upgrade Money Button")) break;

        var seen = (_sight.Carried, _sight.Balance, currentStep);
        if (seen != _seen) (_seen, _idle) = (seen, 0f);
        else _idle += _host.FrameTime;

        var underArrow = _clock < _earnUntil ? null : AreaUnderArrow();
        // (Also when it cannot get right inside: a station's body fills most of its area.)
        if (underArrow is not null && _idle > Patience && (_steering.Arrived(Body.position) || _idle > 2f * Patience))
        {
            // Standing under the arrow has done nothing for a while: it needs money (or bait) first.
            _earnUntil = _clock + EarningSpell;
            _idle = 0f;
            underArrow = null;
        }
        Head(underArrow ?? Chore());
    }

    private void Head(Collider? goal)
    {
        if (goal is null || _sight.Ship is not { } ship)
        {
            Push(Vector2.Zero);
            return;
        }
        var colliders = ship.GetComponentsInChildren<Collider>(true);
        int live = colliders.Count(c => c.isActiveAndEnabled);
        if (_sight.ShipVersion != _gridShip || live != _gridColliders)
        {
            _steering.Rebuild(colliders);
            (_gridShip, _gridColliders) = (_sight.ShipVersion, live);
            _goal = null;
        }
        if (!ReferenceEquals(goal, _goal))
        {
            _goal = goal;
            _steering.SetGoal(goal, isPad: goal.CompareTag(AutopilotSight.MoneyPadTag));
        }
        Push(_steering.Steer(Body.position, _host.FrameTime));
    }

    /// <summary>The fish loop: sell what is carried, pick up the money, fetch the catch, feed the rod, fetch bait.</summary>
    private Collider? Chore()
    {
        var stand = _sight.SellStands.FirstOrDefault();
        var catchAreas = _sight.CatchAreas.Where(AutopilotSight.Live).ToList();
        var withFish = catchAreas.FirstOrDefault(c => c.CaughtFishCount > 0);
        // A rod still fishing: better to wait at it for the catch than to fetch more bait than it uses.
        var fishing = catchAreas.FirstOrDefault(c => c.GetComponent<FishingRodControllerBase>() is { } r && r.FishBaitBucket != null
            && r.HasEnoughBait);
        switch (_sight.CarriedKind)
        {
            case CollectableType.Fish:
                if (!_sight.Full && (withFish ?? fishing) is { } rod && Near(rod)) return Trigger(rod);
                return stand is null ? null : Trigger(stand);
            case CollectableType.Bait:
                var bucket = _sight.Rods.Where(AutopilotSight.Live).Select(r => r.FishBaitBucket).Where(b => b != null)
                    .OrderBy(b => b.AvailableBaitCount).FirstOrDefault();
                return bucket is null ? null : Trigger(bucket);
            case CollectableType.Wood:
                return _sight.UpgradeBoxes.FirstOrDefault() is { } box ? Trigger(box.Area) : null;
        }
        if (stand is not null && stand.collectMoneyArea.Piles.Count > 0) return Trigger(stand.collectMoneyArea);
        if (withFish is not null) return Trigger(withFish);
        if (fishing is not null && _sight.Rods.Count(AutopilotSight.Live) == 1) return Trigger(fishing);
        return _sight.BaitMachines.FirstOrDefault(AutopilotSight.Live) is { } machine ? Trigger(machine) : null;
    }

    private bool Near(Component c) => Vector3.Distance(c.transform.position, Body.position) < 2.5f;

    private static Collider? Trigger(Component c) => c.GetComponents<BoxCollider>().FirstOrDefault(b => b.isTrigger);

    /// <summary>The steering's world push as the stick, which the camera turns.</summary>
    private void Push(Vector2 push)
    {
        if (push == Vector2.Zero)
        {
            _host.ReleaseJoystick();
            return;
        }
        float camera = Camera.main!.transform.eulerAngles.Y * Mathf.Deg2Rad;
        float heading = MathF.Atan2(push.X, push.Y) - camera;
        var v = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        v = v / MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) * MathF.Min(1f, push.Length());
        _host.SetJoystick(v.X, v.Y);
    }
}
