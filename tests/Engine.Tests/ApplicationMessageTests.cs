/*
 * Checks how the world passes focus and pause changes on to its behaviours. One test drives a
 * HeadlessHost through focus changes and compares what each listener recorded; the other raises a
 * pause directly and looks at the error log. The listeners write into lists that the tests read
 * afterwards, so the expected lists also fix the order of the messages.
 */
namespace Deckhand.Engine.Tests;

public sealed class ApplicationMessageTests
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        public bool Throw;

        protected internal override void OnApplicationPause(bool pauseStatus)
        {
            // Recorded before the throw, so a listener that breaks still shows it was called.
            Heard.Add($"pause {pauseStatus}");
            if (Throw) throw new InvalidOperationException("listener broke");
        }

        protected internal override void OnApplicationFocus(bool hasFocus) => Heard.Add($"focus {hasFocus}");
    }

    private sealed class FocusOnly : Behaviour
    {
        public readonly List<bool> Heard = new();

        protected internal override void OnApplicationFocus(bool hasFocus) => Heard.Add(hasFocus);
    }

    [Fact]
    public void Losing_and_regaining_the_focus_reach_every_live_listener_in_order_and_an_unchanged_focus_sends_nothing()
    {
        using var host = new HeadlessHost();
        var awake = new GameObject("Awake").AddComponent<Listener>();
        var disabled = new GameObject("Disabled").AddComponent<Listener>();
        disabled.enabled = false;
        var inactive = new GameObject("Inactive");
        var sleeping = inactive.AddComponent<Listener>();
        inactive.SetActive(false);
        var focusOnly = new GameObject("Focus Only").AddComponent<FocusOnly>();
        host.Step();

        // Expected to send nothing, like the second LoseFocus: the four calls make only two
        // changes of focus.
        host.GainFocus();
        host.LoseFocus();
        host.LoseFocus();
        host.GainFocus();

        // The pause sits inside the loss of focus: focus goes first on the way out and comes last
        // on the way back.
        Assert.Equal(["focus False", "pause True", "pause False", "focus True"], awake.Heard);
        Assert.Equal([false, true], focusOnly.Heard);
        Assert.Empty(disabled.Heard);
        Assert.Empty(sleeping.Heard);
        Assert.True(host.World.HasFocus);
        Assert.False(host.World.IsPaused);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear()
    {
        using var host = new HeadlessHost();
        var broken = new GameObject("Broken").AddComponent<Listener>();
        broken.Throw = true;
        var other = new GameObject("Other").AddComponent<Listener>();

        host.World.RaiseApplicationPause(true);

        Assert.Equal(["pause True"], other.Heard);
        var error = Assert.Single(host.World.Log.Errors);
        Assert.Contains("OnApplicationPause", error.Text);
        Assert.Contains("Broken", error.Text);
        Assert.True(host.World.IsPaused);
    }
}
