using Deckhand.Engine;

namespace Deckhand.Engine.Tests;

public sealed class ButtonTests : RigTests
{
    // A click runs the listeners it found when it began, whatever they add or take away meanwhile; a listener that
    // clicks the same button again runs a click of its own over the list as it is by then, and the outer click then
    // goes on with its own.
    [Fact]
    public void A_click_runs_the_listeners_it_began_with_and_a_click_from_inside_runs_the_list_as_it_is_then()
    {
        var button = _rig.Make("Button").AddComponent<Button>();
        var seen = new List<string>();
        Action second = () => seen.Add("second");
        Action late = () => seen.Add("late");
        bool clickedInside = false;
        button.AddListener(() =>
        {
            seen.Add("first");
            button.RemoveListener(second);
            button.AddListener(late);
            if (clickedInside) return;
            clickedInside = true;
            Assert.True(button.Click());
        });
        button.AddListener(second);

        Assert.True(button.Click());
        Assert.Equal(["first", "first", "late", "second"], seen);

        seen.Clear();
        Assert.True(button.Click());
        Assert.Equal(["first", "late", "late"], seen);
        Assert.Equal(4, button.ListenerCount);
    }
}
