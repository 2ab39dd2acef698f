using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Players;

/// <summary>
/// A player's mouse: a click is a press on a pixel of the window and a release on the next frame. What it lands on is
/// what the window would give it (<see cref="ScreenHitTest"/>): the topmost widget there, so a click on a button that
/// something covers reaches the cover, not the button. A press on the world (the reward boat) goes to the game's input.
/// </summary>
internal sealed class ScreenPointer
{
    private readonly World _world;
    private int _phase;
    private Vector2 _pixel;
    private Button? _down;

    public ScreenPointer(World world) => _world = world;

    /// <summary>A click is under way (pressed this frame or released the next).</summary>
    public bool Busy => _phase != 0;

    /// <summary>Clicks a point inside the middle of a button as it is drawn; false when it is drawn nowhere.</summary>
    public bool ClickOn(Button button, RandomSource random)
    {
        if (Busy || button.GetComponent<RectTransform>() is not { } rt || !ScreenHitTest.PixelRect(_world, rt, out var r)) return false;
        float x = r.X + r.Width * (0.25f + 0.5f * (float)random.NextDouble());
        float y = r.Y + r.Height * (0.25f + 0.5f * (float)random.NextDouble());
        TapAt(new Vector2(x, y));
        return true;
    }

    /// <summary>Presses and releases on a pixel, whatever is there.</summary>
    public void TapAt(Vector2 pixel)
    {
        if (Busy) return;
        _pixel = pixel;
        _phase = 1;
    }

    /// <summary>The pointer of this frame into the input, and the click into the button it lands on at its release.</summary>
    public void Apply(InputState state)
    {
        if (_phase == 0) return;
        bool overUi = ScreenHitTest.Under(_world, _pixel, out var under);
        state.PointerPixel = _pixel;
        state.PointerPosition = _pixel / Screen.UiScale(state.ScreenPixels);
        state.PointerOverUi = overUi;
        if (_phase == 1)
        {
            state.PointerHeld = true;
            _down = under;
            _phase = 2;
            return;
        }
        state.PointerHeld = false;
        _phase = 0;
        // As in the window: a button clicks when the press and the release both land on it.
        if (_down is { } b && ReferenceEquals(under, b)) b.Click();
        _down = null;
    }
}
