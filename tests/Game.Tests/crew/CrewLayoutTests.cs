/*
 * Walks one crew member over the roads between a ship's idle spots, bait machines and rod buckets,
 * for each ship that UpgradeRig.EveryShip gives. Before that it checks that the idle spots are
 * clear of the trigger boxes. The walker comes from the ship's own crew template with its
 * CrewController turned off, so its AIMover gets its goals from the test alone. Roads that take
 * too long are collected and reported together at the end.
 */
using System.Numerics;
using Controllers;
using Deckhand.Engine;
using Deckhand.Game.Content;
using Deckhand.Game.Tests.Upgrades;
using Player;

namespace Deckhand.Game.Tests.Crew;

/// <summary>Each ship's layout leaves the crew's ways clear: the steering arrives on every road a crew member walks.</summary>
public class CrewLayoutTests
{
    /// <summary>A road may take this much longer than the straight line at the crew's speed: room for a detour or two.</summary>
    private const float DetourAllowance = 2.5f;

    [Theory]
    [MemberData(nameof(UpgradeRig.EveryShip), MemberType = typeof(UpgradeRig))]
    public void On_every_ship_the_steering_arrives_on_every_road_between_idle_spots_bait_machines_and_buckets(int ship)
    {
        using var rig = UpgradeRig.Launch(ship: ship);
        var crew = rig.ShipCrew;
        var idle = crew.crewIdlePositions.Select(t => (t.name, t.position)).ToList();
        var machines = crew.baitMachinePositions.Select(t => (t.name, t.position)).ToList();
        var buckets = crew.rods.Select(r => (r.FishBaitBucket.name, r.FishBaitBucket.transform.position)).ToList();
        Assert.Equal(ShipTemplates.CrewSpots, idle.Count);
        Assert.NotEmpty(machines);

        // A hand waiting at its spot stands in no station's area.
        var areas = rig.Ships.CurrentShipObject!.GetComponentsInChildren<BoxCollider>(includeInactive: true)
            .Where(b => b.isTrigger)
            .ToList();
        foreach (var (name, at) in idle)
            foreach (var area in areas)
            {
                var box = area.Shape;
                // The gap to the box along X, 0 when the spot lies within its span: for a box from
                // 2 to 4, a spot at 1.5 gives 0.5 and one at 3 gives 0. Height is ignored.
                float dx = MathF.Max(0f, MathF.Max(box.Min.X - at.X, at.X - box.Max.X));
                float dz = MathF.Max(0f, MathF.Max(box.Min.Z - at.Z, at.Z - box.Max.Z));
                Assert.True(MathF.Sqrt(dx * dx + dz * dz) > PlayerCharacter.CapsuleRadius, $"{name} stands in {area.name} on ship {ship}");
            }

        var roads = new List<((string, Vector3) From, (string, Vector3) To)>();
        foreach (var from in idle) roads.AddRange(machines.Concat(buckets).Select(to => (from, to)));
        foreach (var from in machines) roads.AddRange(buckets.Select(to => (from, to)));
        // Roads have a direction, and a bucket leads to everything but itself. With 5 idle spots,
        // 1 machine and 3 buckets that makes 20 + 3 + 24 = 47 roads.
        foreach (var from in buckets)
            roads.AddRange(machines.Concat(buckets).Concat(idle).Where(to => to != from).Select(to => (from, to)));

        var member = EngineObject.Instantiate(crew.crewTemplate!, idle[0].position, Quaternion.Identity);
        member.GetComponent<CrewController>()!.enabled = false;
        var mover = member.GetComponent<AIMover>()!;
        var body = member.GetComponent<Rigidbody>()!;
        float speed = BuiltInData.CrewSettings().moveSpeed;
        mover.SetSpeed(speed);

        var stuck = new List<string>();
        foreach (var ((fromName, from), (toName, to)) in roads)
        {
            // Each road starts afresh from its own beginning, at the member's present height, so a
            // road that failed does not spoil the next.
            member.transform.position = new Vector3(from.X, member.transform.position.Y, from.Z);
            body.velocity = Vector3.Zero;
            rig.Host.Step();
            bool arrived = false;
            mover.StartMovement(to, () => arrived = true);
            // Ten units at speed 5 give 10 / 5 * 2.5 + 1 = 6 seconds; the extra second keeps very
            // short roads from getting almost no time.
            float limit = UpgradeRig.Flat(to - from) / speed * DetourAllowance + 1f;
            if (!rig.Host.StepUntil(() => arrived, (int)(limit / rig.Host.FrameTime)))
                stuck.Add($"{fromName} -> {toName}: stopped at {member.transform.position} after {limit:0.0} s");
        }
        Assert.True(stuck.Count == 0, $"ship {ship}: {stuck.Count} of {roads.Count} roads not walked:\n" + string.Join("\n", stuck));
    }
}
