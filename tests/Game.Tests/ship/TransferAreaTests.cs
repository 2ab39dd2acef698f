/*
 * Tests the shared behaviour of transfer areas: who gets a routine on entering, how fast it runs,
 * what leaving does, and how the area's sound follows the settings. TestBaitSource is a minimal
 * area whose routine records the time of each entry, gift and refusal. The tests build it with
 * Area, park a Character outside the trigger, step once, then teleport the character in and out so
 * that the physics step raises the enter and exit events. Assertions compare the recorded times,
 * not just the item counts, so pace and independence between characters are covered too.
 */
using System.Collections;
using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using UI;

namespace Deckhand.Game.Tests.Ship;

/// <summary>A source area that hands out bait and notes when it gave and when it had to ask again.</summary>
internal sealed class TestBaitSource : CollectableTransferBase
{
    public readonly List<(CollectableHolder Holder, float At)> Given = new();
    public readonly List<(CollectableHolder Holder, float At)> Polls = new();
    public readonly List<(CollectableHolder Holder, float At)> Entered = new();
    public int Exits;

    protected override void ExitArea() => Exits++;

    /// <summary>
    /// Waits one transfer delay before the first item and again after each gift, but half a second
    /// after each refusal. A full stack is therefore noticed one transfer delay after the last
    /// gift, and only the later polls are half a second apart. The loop has no exit of its own: the
    /// routine runs until the area stops it when the character leaves.
    /// </summary>
    protected override IEnumerator TransferCollectable(CollectableHolder collectableHolder)
    {
        Entered.Add((collectableHolder, Time.time));
        yield return WaitForTransferDelay;
        while (true)
        {
            // Both checks are needed: the first refuses a full stack, the second a stack that may
            // not take this kind now. The bait object is created only after both pass, so a
            // refusal leaves no stray object in the world.
            if (!collectableHolder.CheckHasSpace() || !collectableHolder.CheckCanAddToHolder(allowedCollectableType))
            {
                Polls.Add((collectableHolder, Time.time));
                yield return WaitHalfSecond;
                continue;
            }
            var bait = new GameObject("Fish Bait");
            bait.AddComponent<Collectable>().collectableType = CollectableType.Bait;
            collectableHolder.AddCollectables(bait, name, 0f);
            Given.Add((collectableHolder, Time.time));
            yield return WaitForTransferDelay;
        }
    }

    public List<float> GivenTo(CollectableHolder h) => Given.Where(g => g.Holder == h).Select(g => g.At).ToList();
    public List<float> PollsOf(CollectableHolder h) => Polls.Where(g => g.Holder == h).Select(g => g.At).ToList();
}

public class TransferAreaTests
{
    /// <summary>
    /// Tolerance for timings: a wait can end only on a step, so it may run up to one sixtieth of a
    /// second late, plus a little for float rounding.
    /// </summary>
    private const float Frame = 1f / 60f + 1e-4f;
    /// <summary>
    /// Far from the area, whose 3 by 2 by 3 trigger at the origin ends at x = 1.5.
    /// </summary>
    private static readonly Vector3 Outside = new(20f, 0f, 0f);

    /// <summary>
    /// Builds the area between BeginConstruction and EndConstruction so that the component wakes
    /// with its fields already filled in. The wait object is made on wake from transferDelay, so a
    /// delay assigned after this method returns has no effect on the pace.
    /// </summary>
    private static TestBaitSource Area(ShipRig rig, float delay, CharacterType allowed = CharacterType.All)
    {
        rig.World.MakeCurrent();
        rig.World.BeginConstruction();
        var go = new GameObject("Test Bait Machine");
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.GetComponent<BoxCollider>()!.size = new Vector3(3f, 2f, 3f);
        go.AddComponent<AudioSource>();
        var area = go.AddComponent<TestBaitSource>();
        area.transferDelay = delay;
        area.allowedCharacterType = allowed;
        area.allowedCollectableType = CollectableType.Bait;
        rig.World.EndConstruction();
        return area;
    }

    /// <summary>A character that the physics step moves: a body, a solid capsule and a carry stack.</summary>
    private static CollectableHolder Character(ShipRig rig, string name, CharacterType owner, int capacity)
    {
        var holder = rig.Holder(name, owner, capacity);
        rig.World.MakeCurrent();
        holder.transform.position = Outside;
        // Rotation is frozen so that contacts cannot tip the capsule over while it stands in the
        // area.
        holder.gameObject.AddComponent<Rigidbody>().constraints = RigidbodyConstraints.FreezeRotation;
        holder.gameObject.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        return holder;
    }

    /// <summary>
    /// Checks a row of gift times. The first gap may be late by a frame but not early, while later
    /// gaps may differ by a frame either way. With 0.3 s the first item must come about 0.300 to
    /// 0.317 s after entry. An empty list fails on the first index, so the caller needs at least
    /// one gift.
    /// </summary>
    private static void Intervals(IReadOnlyList<float> times, float first, float step, float enteredAt)
    {
        Assert.InRange(times[0] - enteredAt, first - 1e-4f, first + Frame);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], step - Frame, step + Frame);
    }

    [Theory]
    [InlineData(0.3f, null)]
    [InlineData(0.25f, 1.0f)] // the wait is made on wake: a later change of the delay does not change the pace
    public void A_source_gives_one_item_per_transfer_delay_then_asks_every_half_second(float delay, float? changedTo)
    {
        using var rig = new ShipRig();
        var area = Area(rig, delay);
        if (changedTo is { } d) area.transferDelay = d;
        var player = Character(rig, "Player", CharacterType.Player, capacity: 3);
        rig.Host.Step();

        player.transform.position = Vector3.Zero;
        // Long enough for both rows: at 0.3 s the three items come at about 0.3, 0.6 and 0.9 s,
        // and the polls start at about 1.2 s and go on every half second, which gives at least
        // three.
        rig.Host.StepSeconds(3f);

        float entered = area.Entered.Single().At;
        var given = area.GivenTo(player);
        Assert.Equal(3, given.Count);
        Intervals(given, delay, delay, entered);
        var polls = area.PollsOf(player);
        Assert.True(polls.Count >= 3);
        Assert.InRange(polls[0] - given[^1], delay - 1e-4f, delay + Frame);
        for (int i = 1; i < polls.Count; i++) Assert.InRange(polls[i] - polls[i - 1], 0.5f - Frame, 0.5f + Frame);
    }

    /// <summary>
    /// Shows that each routine keeps its own clock and that stopping one leaves the other running.
    /// A stays about 1.2 s and gets three or four items, while B stays about 2 s and gets about
    /// six, so B must end up with more.
    /// </summary>
    [Fact]
    public void Two_characters_in_one_area_are_served_at_their_own_pace_and_leave_alone()
    {
        using var rig = new ShipRig();
        var area = Area(rig, 0.3f);
        var a = Character(rig, "Crew 0", CharacterType.Crew, capacity: 10);
        var b = Character(rig, "Crew 1", CharacterType.Crew, capacity: 10);
        rig.Host.Step();

        a.transform.position = new Vector3(-0.5f, 0f, 0f);
        rig.Host.StepSeconds(0.2f);
        b.transform.position = new Vector3(0.5f, 0f, 0f);
        rig.Host.StepSeconds(1f);
        Assert.Equal(2, area.HolderDatas.Count);

        a.transform.position = Outside;
        rig.Host.Step(3);
        // Read after the steps that process the exit, so any later growth would mean that A's
        // routine was still alive.
        int aHad = a.CurrentStackCount;
        Assert.Equal(1, area.Exits);
        Assert.Single(area.HolderDatas);
        rig.Host.StepSeconds(1f);

        Assert.Equal(aHad, a.CurrentStackCount);
        Assert.True(b.CurrentStackCount > aHad);
        Intervals(area.GivenTo(a), 0.3f, 0.3f, area.Entered[0].At);
        Intervals(area.GivenTo(b), 0.3f, 0.3f, area.Entered[1].At);
        // B's items do not wait for A's: B entered 0.2 s later, so its items come 0.2 s after A's.
        Assert.InRange(area.GivenTo(b)[0] - area.GivenTo(a)[0], 0.2f - Frame, 0.2f + Frame);
    }

    /// <summary>
    /// The character type is checked on the way in but not on the way out. An ExitArea override
    /// must therefore cope with a call for a character that never had a routine.
    /// </summary>
    [Fact]
    public void A_refused_character_starts_no_routine_but_its_leaving_still_runs_ExitArea()
    {
        using var rig = new ShipRig();
        var area = Area(rig, 0.3f, allowed: CharacterType.Player);
        var crew = Character(rig, "Crew 0", CharacterType.Crew, capacity: 5);
        rig.Host.Step();

        crew.transform.position = Vector3.Zero;
        rig.Host.StepSeconds(1f);
        Assert.Empty(area.Entered);
        Assert.Empty(area.HolderDatas);
        Assert.Equal(0, crew.CurrentStackCount);

        crew.transform.position = Outside;
        rig.Host.Step(3);
        Assert.Equal(1, area.Exits);
    }

    /// <summary>
    /// The crate has a body and a collider, so it does touch the trigger; what it lacks is a
    /// CollectableHolder, and without one neither the routine nor ExitArea runs.
    /// </summary>
    [Fact]
    public void Something_without_a_carry_stack_is_ignored_on_the_way_in_and_out()
    {
        using var rig = new ShipRig();
        var area = Area(rig, 0.3f);
        var crate = new GameObject("Crate");
        crate.transform.position = Outside;
        crate.AddComponent<Rigidbody>();
        crate.AddComponent<BoxCollider>();
        rig.Host.Step();
        crate.transform.position = Vector3.Zero;
        rig.Host.Step(3);
        crate.transform.position = Outside;
        rig.Host.Step(3);
        Assert.Empty(area.Entered);
        Assert.Equal(0, area.Exits);
    }

    [Fact]
    public void Walking_into_any_area_with_an_empty_stack_forgets_the_last_kind()
    {
        using var rig = new ShipRig();
        // The delay of 10 s keeps bait from arriving within the three steps, since a gift would
        // set the kind itself and hide the reset.
        var area = Area(rig, 10f);
        var player = Character(rig, "Player", CharacterType.Player, capacity: 5);
        rig.Host.Step();
        rig.Give(player, CollectableType.Fish);
        player.TakeFromCollectedItems(CollectableType.Fish, "Sell Stand");
        // Taking the last item does not clear the kind; it stays Fish until the holder walks into
        // an area.
        Assert.Equal(CollectableType.Fish, player.CurrentCollectable);

        player.transform.position = Vector3.Zero;
        rig.Host.Step(3);
        Assert.Equal(CollectableType.Empty, player.CurrentCollectable);
        Assert.Single(area.Entered);
    }

    /// <summary>
    /// Events come per collider, not per character: the capsule and the sphere each raise their own
    /// enter and exit. HolderDatas may thus hold the same holder twice, and one exit must remove
    /// one entry and stop one routine. If a routine survived, the stack would grow during the last
    /// second.
    /// </summary>
    [Fact]
    public void A_character_with_two_shapes_gets_two_routines_and_loses_them_one_per_exit()
    {
        using var rig = new ShipRig();
        var area = Area(rig, 0.3f);
        var player = Character(rig, "Player", CharacterType.Player, capacity: 10);
        player.gameObject.AddComponent<SphereCollider>().center = new Vector3(0f, 0.5f, 0f);
        rig.Host.Step();

        player.transform.position = Vector3.Zero;
        rig.Host.Step(3);
        Assert.Equal(2, area.Entered.Count);
        Assert.Equal(2, area.HolderDatas.Count);
        Assert.All(area.HolderDatas, d => Assert.Same(player, d.holder));
        // Past the first gift at 0.3 s and short of the second at 0.6 s, so each routine has given
        // exactly once.
        rig.Host.StepSeconds(0.35f);
        // Both routines hand out bait at the same moment.
        Assert.Equal(2, player.CurrentStackCount);

        player.transform.position = Outside;
        rig.Host.Step(3);
        Assert.Empty(area.HolderDatas);
        Assert.Equal(2, area.Exits);
        rig.Host.StepSeconds(1f);
        Assert.Equal(2, player.CurrentStackCount);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)] // only exactly 1 means sound on
    public void An_area_is_muted_unless_the_sound_flag_is_one(int? stored, bool muted)
    {
        using var rig = new ShipRig();
        // Stored before the area is built, because the area takes its starting mute state while
        // waking. With no stored value the sound counts as on.
        if (stored is { } v) PlayerPrefs.SetInt("IsSoundActive", v);
        var area = Area(rig, 0.3f);
        Assert.Equal(muted, area.GetComponent<AudioSource>()!.mute);
    }

    /// <summary>
    /// Builds the area by hand because Area would add an AudioSource. After 0.5 s one item has come
    /// at 0.3 s and the next is not due until 0.6 s. The closing switch of the sound setting has no
    /// assertion: it passes by not throwing when the area has nothing to mute.
    /// </summary>
    [Fact]
    public void An_area_without_an_audio_source_says_so_and_still_works()
    {
        using var rig = new ShipRig();
        rig.World.MakeCurrent();
        rig.World.BeginConstruction();
        var go = new GameObject("Silent Machine");
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.GetComponent<BoxCollider>()!.size = new Vector3(3f, 2f, 3f);
        var area = go.AddComponent<TestBaitSource>();
        area.transferDelay = 0.3f;
        area.allowedCollectableType = CollectableType.Bait;
        rig.World.EndConstruction();
        Assert.Contains(rig.Host.Log, l => l.Level == LogLevel.Error && l.Text.Contains("Silent Machine"));

        var player = Character(rig, "Player", CharacterType.Player, capacity: 3);
        rig.Host.Step();
        player.transform.position = Vector3.Zero;
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(1, player.CurrentStackCount);
        var settings = new GameObject("Settings").AddComponent<UISettingsCanvas>();
        settings.ReverseStatus(UISettingsCanvas.SoundKey);
    }

    /// <summary>
    /// Starts from a stored 0, so the first ReverseStatus turns sound on and the second turns it
    /// off again. The third would unmute the source if the destroyed area were still subscribed,
    /// which is why the last check expects it to stay muted. The step after Destroy lets the
    /// removal take effect first.
    /// </summary>
    [Fact]
    public void The_area_sound_follows_the_sound_switch()
    {
        using var rig = new ShipRig();
        PlayerPrefs.SetInt("IsSoundActive", 0);
        var area = Area(rig, 0.3f);
        var source = area.GetComponent<AudioSource>()!;
        Assert.Equal(0.1f, source.volume);
        Assert.False(source.playOnAwake);
        Assert.True(source.mute);

        var settings = new GameObject("Settings").AddComponent<UISettingsCanvas>();
        settings.ReverseStatus(UISettingsCanvas.SoundKey);
        Assert.False(source.mute);
        settings.ReverseStatus(UISettingsCanvas.SoundKey);
        Assert.True(source.mute);

        // A destroyed area no longer listens.
        EngineObject.Destroy(area.gameObject);
        rig.Host.Step();
        settings.ReverseStatus(UISettingsCanvas.SoundKey);
        Assert.True(source.mute);
    }
}
