/*
 * Checks when the sea ambience plays, which switch mutes it, which clip PlaySound picks and what
 * the built-in clips contain. The evidence is mostly the host's list of played sounds, whose
 * entries carry a frame number rather than a time. PlayedAt turns that into seconds, so the
 * ambience tests have to load their rig with the same FrameTime.
 */
using Deckhand.Engine;
using Deckhand.Game.Content;
using Enums;
using Sound;
using UI;

namespace Deckhand.Game.Tests.Presentation;

public sealed class SoundTests
{
    /// <summary>
    /// A coarse step that keeps long waits cheap: 275 seconds take about 5,500 frames. It is also
    /// the one-frame margin in the ranges below.
    /// </summary>
    private const float FrameTime = 0.05f;

    /// <summary>
    /// One-shots are left out. The list is rebuilt on each call, so the StepUntil conditions see
    /// new plays as they come.
    /// </summary>
    private static List<PlayedSound> AmbiencePlays(FixtureRig rig) =>
        rig.Host.Sounds.Where(s => s.Source == "Ambience Source" && !s.OneShot).ToList();

    private static float PlayedAt(PlayedSound s) => s.Frame * FrameTime;

    [Fact]
    public void The_ambience_is_first_heard_between_32_and_92_seconds_and_the_draw_follows_the_seed()
    {
        var firsts = new List<float>();
        foreach (int seed in new[] { 1, 2, 3, 4, 5 })
        {
            using var rig = GameSceneRig.Load(seed, frameTime: FrameTime);
            Assert.True(rig.Host.StepUntil(() => AmbiencePlays(rig).Count > 0, maxFrames: (int)(93f / FrameTime)),
                $"seed {seed}: no ambience");
            var first = AmbiencePlays(rig)[0];
            // A start can only fall on a frame, so the upper bound gets one frame more, 92.05
            // seconds.
            Assert.InRange(PlayedAt(first), 32f, 92f + FrameTime);
            Assert.Equal("Sea Wash", first.Clip);
            Assert.False(first.Muted);
            firsts.Add(PlayedAt(first));
        }
        // Three different times out of five seeds rule out a fixed delay while still allowing a
        // chance match.
        Assert.True(firsts.Distinct().Count() >= 3, string.Join(", ", firsts));
    }

    [Fact]
    public void The_ambience_comes_back_every_30_to_90_seconds()
    {
        using var rig = GameSceneRig.Load(7, frameTime: FrameTime);
        // The slowest allowed run is 92 + 90 + 90 = 272 seconds, so the limit leaves three to
        // spare.
        Assert.True(rig.Host.StepUntil(() => AmbiencePlays(rig).Count >= 3, maxFrames: (int)(275f / FrameTime)));
        var plays = AmbiencePlays(rig);
        // Both ends of a gap fall on frames, so it may be one frame short or long: 29.95 to 90.05
        // seconds pass.
        for (int i = 1; i < 3; i++) Assert.InRange(PlayedAt(plays[i]) - PlayedAt(plays[i - 1]), 30f - FrameTime, 90f + FrameTime);
    }

    [Fact]
    public void Ambience_switched_off_in_an_earlier_run_stays_silent_from_the_start_until_switched_on()
    {
        using var rig = GameSceneRig.Load(3, p => p.SetInt(UISettingsCanvas.AmbianceKey, 0), FrameTime);
        var source = rig.Object("Ambience Source").GetComponent<AudioSource>()!;
        Assert.True(source.mute);
        Assert.True(rig.Host.StepUntil(() => AmbiencePlays(rig).Count > 0, maxFrames: (int)(93f / FrameTime)));
        // The ambience keeps its schedule while switched off; the silence comes from the muted
        // source, not from a skipped play.
        Assert.True(AmbiencePlays(rig)[0].Muted);

        rig.Host.Click(SettingsPanelLayout.OpenButtonName);
        rig.Host.Click(SettingsPanelLayout.AmbianceSwitchName);
        Assert.False(source.mute);
        // The sound switch is for effects only.
        rig.Host.Click(SettingsPanelLayout.SoundSwitchName);
        Assert.False(source.mute);
    }

    [Fact]
    public void PlaySound_layers_the_first_clip_of_its_type_on_the_callers_source_and_skips_types_without_one()
    {
        using var rig = new FixtureRig().Load(() =>
        {
            var manager = new GameObject("Sound Manager").AddComponent<SoundManager>();
            manager.soundClips =
            [
                new(SoundType.CollectFish, new AudioClip("First Fish", new float[10], 22050)),
                new(SoundType.CollectMoney, new AudioClip("Money", new float[10], 22050)),
                new(SoundType.CollectFish, new AudioClip("Second Fish", new float[10], 22050)),
            ];
            var area = new GameObject("Sell Stand").AddComponent<AudioSource>();
            area.volume = 0.1f;
        });
        var area = rig.Object("Sell Stand").GetComponent<AudioSource>()!;

        SoundManager.Instance.PlaySound(area, SoundType.CollectFish);
        SoundManager.Instance.PlaySound(area, SoundType.CollectWood);
        area.mute = true;
        SoundManager.Instance.PlaySound(area, SoundType.CollectMoney);

        // Three calls leave two records, because no clip is listed for CollectWood. Mute was set
        // before the last call, so only the money entry is muted. The host is not stepped between
        // the calls, hence frame 0 in both.
        Assert.Equal(
            [
                new PlayedSound("First Fish", "Sell Stand", 0.1f, false, true, 0),
                new PlayedSound("Money", "Sell Stand", 0.1f, true, true, 0),
            ],
            rig.Host.Sounds);
        Assert.Null(SoundManager.Instance.GetAudioClip(SoundType.Ambiance));
    }

    [Theory]
    [InlineData(SoundType.Ambiance)]
    [InlineData(SoundType.CollectWood)]
    [InlineData(SoundType.CollectMoney)]
    [InlineData(SoundType.CollectFish)]
    [InlineData(SoundType.CollectBait)]
    [InlineData(SoundType.FishToBucket)]
    public void Every_sound_type_has_its_own_audible_clip_short_for_effects_and_long_for_the_sea(SoundType type)
    {
        var entries = GameSounds.All.Where(c => c.soundType == type).ToList();
        var clip = Assert.Single(entries).sound!;
        // Taken over absolute values, so a negative swing counts as well. Below 0.2 a clip is held
        // to be too quiet, and 1 is the highest peak accepted.
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f);
        if (type == SoundType.Ambiance) Assert.InRange(clip.length, 3f, 10f);
        else Assert.InRange(clip.length, 0.05f, 0.5f);
        // Compares the samples themselves, so two types with the same sound under different clip
        // names are caught.
        foreach (var other in GameSounds.All.Where(c => c.soundType != type))
            Assert.False(other.sound!.Samples.AsSpan().SequenceEqual(clip.Samples), $"{type} sounds like {other.soundType}");
        // Made once: every run shares the same clips.
        Assert.Same(clip, GameSounds.All.First(c => c.soundType == type).sound);
    }
}
