/*
 * Checks that a template and a sprite held in static fields survive a run that tries to rename or
 * destroy them. Each case makes its attempt on both through Try inside one headless host and
 * compares that host's error log with the expected refusals. It then opens a second host and uses
 * the same two objects there.
 */
using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

/// <summary>Templates and sprites kept in static fields are every run's: one run cannot rename or end them for another.</summary>
public sealed class SharedAssetTests
{
    private static readonly Template Crate = new("Crate", () => new GameObject("Crate"));
    private static readonly Sprite Badge = new("Badge", Color.White, new SpritePart.Disc(new(0.5f, 0.5f), 0.5f, Color.Black));

    public static TheoryData<string> Attempts => new() { "rename", "destroy", "destroy later", "destroy now" };

    private static void Try(string attempt, EngineObject asset)
    {
        switch (attempt)
        {
            case "rename": asset.name = "Mine"; break;
            case "destroy": EngineObject.Destroy(asset); break;
            case "destroy later": EngineObject.Destroy(asset, 0.5f); break;
            // Takes "destroy now", and would take a misspelt attempt too.
            default: World.Current.DestroyImmediate(asset); break;
        }
    }

    [Theory]
    [MemberData(nameof(Attempts))]
    public void A_run_that_tries_to_change_a_shared_template_or_sprite_is_refused_and_the_others_keep_it(string attempt)
    {
        using (var spoiler = new HeadlessHost())
        {
            Try(attempt, Crate);
            Try(attempt, Badge);
            // The delayed destroy comes due 0.5 s after the call, so frames must pass before the
            // errors are read.
            spoiler.Step(60);
            var errors = spoiler.World.Log.Errors.Select(l => l.Text).ToList();
            string what = attempt == "rename" ? "renamed" : "destroyed";
            // Template first, as it was tried first; an extra error fails too.
            Assert.Equal(
                [
                    $"Template 'Crate' is shared by every run and cannot be {what}",
                    $"Sprite 'Badge' is shared by every run and cannot be {what}",
                ],
                errors);
        }

        using var other = new HeadlessHost();
        Assert.False(Crate == null);
        Assert.False(Badge == null);
        Assert.Equal(("Crate", "Badge"), (Crate.name, Badge.name));
        Assert.Equal("Crate", EngineObject.Instantiate(Crate).name);
    }
}
