using Deckhand.Engine;
using Deckhand.Game.Content;
using Player;
using Storage;
using Tutorials;

namespace Deckhand.Game.Tests.Tutorial;

/// <summary>
/// A new player from a fresh store follows the tutorial's arrow with the stick through all eleven steps to the second
/// ship; the game is restarted in the middle and the chain picks up at the step it was on.
/// </summary>
public class TutorialWalkTests
{
    private const int Seed = 7;

    private static string[] Names => TutorialContent.Steps.Select(s => s.Name).ToArray();

    private static TutorialManager Manager => TutorialManager.Instance!;

    private static int Level(HeadlessHost host) =>
        host.World.FindWithTag("Player")!.GetComponent<PlayerUpgradeShipController>()!.CurrentShipData?.level ?? 0;

    /// <summary>Plays until the condition holds or the game minutes run out; the order of the steps completed meanwhile.</summary>
    private static bool PlayUntil(HeadlessHost host, Newcomer player, Func<bool> until, float minutes, List<int> completed)
    {
        Action<int> heard = completed.Add;
        global::Tutorials.Tutorial.OnTutorialComplete += heard;
        try
        {
            for (int i = 0; i < minutes * 60f / host.FrameTime; i++)
            {
                if (until()) return true;
                player.Play(Manager.CurrentTutorial?.tutorialName ?? "");
                host.Step();
            }
            return until();
        }
        finally
        {
            global::Tutorials.Tutorial.OnTutorialComplete -= heard;
            host.ReleaseJoystick();
        }
    }

    [Fact]
    public void A_new_player_follows_the_arrow_through_every_step_to_the_second_ship_and_a_restart_resumes_the_step()
    {
        var store = new MemoryPreferenceStore();
        var completed = new List<int>();
        const int restartAt = 4; // take-fish: the rod is baited, the catch is on its way
        string stepBefore;
        (float X, float Z) arrowBefore;

        var (host, sdk) = Launch.ToGameScene(Seed, store);
        using (host)
        using (sdk)
        {
            var player = new Newcomer(host);
            Assert.Equal(TutorialName.UnlockRod, Manager.CurrentTutorial?.tutorialName);
            Assert.All(Names, n => Assert.False(PlayerPrefsController.GetTutorialStatus(n), n));
            Assert.True(PlayUntil(host, player, () => Manager.CurrentTutorial?.order == restartAt && player.ArrowAt is not null, 10f,
                completed),
                $"stuck at {Manager.CurrentTutorial?.tutorialName}");
            stepBefore = Manager.CurrentTutorial!.tutorialName;
            var at = player.ArrowAt!.Value;
            arrowBefore = (at.X, at.Z);
            Assert.Equal(Enumerable.Range(0, restartAt), completed);
        }

        // A restart: the steps done stay done, and the arrow is back over the same place.
        (host, sdk) = Launch.ToGameScene(Seed, store);
        using (host)
        using (sdk)
        {
            var player = new Newcomer(host);
            Assert.True(host.StepUntil(() => player.ArrowAt is not null, 120));
            Assert.Equal(stepBefore, Manager.CurrentTutorial?.tutorialName);
            var at = player.ArrowAt!.Value;
            Assert.True(MathF.Abs(arrowBefore.X - at.X) < 0.05f && MathF.Abs(arrowBefore.Z - at.Z) < 0.05f, $"{arrowBefore} then {at}");
            for (int order = 0; order < Names.Length; order++)
                Assert.Equal(order < restartAt, PlayerPrefsController.GetTutorialStatus(Names[order]));

            Assert.True(PlayUntil(host, player, () => Level(host) == 2, 30f, completed),
                $"stuck at {Manager.CurrentTutorial?.tutorialName}, on ship {Level(host)}, {player.Describe()}");
            host.Step(5);

            // Every step done once, in order; the flags are plain ints of 1 under the steps' names.
            Assert.Equal(Enumerable.Range(0, Names.Length), completed);
            Assert.True(Manager.IsOnboardingCompleted);
            Assert.All(Names, n => Assert.Equal(1, PlayerPrefs.GetInt(n, 0)));
            Assert.Null(player.ArrowAt);
            Assert.Empty(host.World.Log.Errors);
        }
    }
}
