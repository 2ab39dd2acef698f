using System.Globalization;
using System.Numerics;
using Controllers;
using Deckhand.Engine;

using Deckhand.Game;
using Deckhand.Game.Content;

namespace Deckhand.Players;

/// <summary>
/// The reward ship, as a player meets it: it is noticed once it lies still beside the ship, tapped where the camera
/// shows it (a press and a release on the same pixel, a frame apart), and its offer is read off the panel and taken
/// with a video when it is worth one (<see cref="Worth"/>), else closed. A visit is tapped at most once.
/// </summary>
internal sealed class AutopilotRewards
{
    /// <summary>Seconds between two looks at the sea; a ship still between two looks is waiting.</summary>
    public const float LookEvery = 0.5f;

    /// <summary>A tap that opened nothing is tried again after this long.</summary>
    public const float TapAgainAfter = 2f;

    /// <summary>After the video button, the offer is given this long for the video to start before it counts as not there.</summary>
    public const float VideoStartsWithin = 2f;

    /// <summary>Taps only land this far inside the screen's edges (as a share of its size), clear of the buttons round them.</summary>
    public const float EdgeMargin = 0.15f;

    private readonly AutopilotSight _sight;
    private bool _takes;
    private RewardShip? _ship, _tapped;
    private Vector3 _last;
    private bool _still;
    private float _clock, _lookAt, _tapAgainAt, _videoAt = float.NaN;
    private bool _pressed;
    private Vector2 _pixel;

    /// <param name="takes">Off, reward ships are left to sail by.</param>
    public AutopilotRewards(AutopilotSight sight, bool takes)
    {
        _sight = sight;
        _takes = takes;
    }

    /// <summary>Are reward ships tapped and their offers weighed (the soak turns it on for the late game)?</summary>
    public bool Takes
    {
        get => _takes;
        set => _takes = value;
    }

    public int Taps { get; private set; }
    public int Boosters { get; private set; }
    public int Declined { get; private set; }

    /// <summary>The last offer read off the panel.</summary>
    public string? LastOffer { get; private set; }

    /// <summary>A reward ship lies still beside the ship and has not been tapped yet; none when boosters are not taken.</summary>
    public RewardShip? Waiting => _takes && _still && _ship != null && !ReferenceEquals(_ship, _tapped) ? _ship : null;

    public void Look(float dt)
    {
        _clock += dt;
        // Left to sail by, a reward ship is not worth the search of the world for it.
        if (!_takes) return;
        if (_clock < _lookAt) return;
        _lookAt = _clock + LookEvery;
        var ship = _sight.LookForRewardShip();
        // A boat that has gone and comes back is another visit, even the same object back from its pool.
        if (ship is null) _tapped = null;
        if (!ReferenceEquals(ship, _ship))
        {
            _ship = ship;
            _still = false;
            if (ship is not null) _last = ship.transform.position;
            return;
        }
        if (ship is null) return;
        var p = ship.transform.position;
        _still = Vector3.DistanceSquared(p, _last) < 1e-4f;
        _last = p;
    }

    /// <summary>
    /// The pointer of this frame, while a tap is under way: the press on the waiting reward ship once the camera shows it
    /// well inside the screen, and the release on the next frame. False when the pointer is left alone.
    /// </summary>
    public bool Tap(InputState state)
    {
        if (_pressed)
        {
            _pressed = false;
            Point(state, held: false);
            return true;
        }
        if (Waiting is not { } ship || _clock < _tapAgainAt || UI.UIManager.Instance is { AnyPanelOpen: true }) return false;
        if (!OnScreen(ship, state.ScreenPixels, out _pixel) || _sight.AdShowing) return false;
        _pressed = true;
        _tapAgainAt = _clock + TapAgainAfter;
        Taps++;
        Point(state, held: true);
        return true;
    }

    /// <summary>The waiting reward ship is in view, well inside the screen's edges.</summary>
    public bool InView => Waiting is { } ship && OnScreen(ship, new Vector2(Screen.width, Screen.height), out _);

    /// <summary>Where the camera shows the ship's middle, in window pixels, if well inside the screen.</summary>
    private static bool OnScreen(RewardShip ship, Vector2 size, out Vector2 pixel)
    {
        pixel = default;
        if (Camera.main is not { } cam) return false;
        var box = ship.tapCollider as BoxCollider;
        var centre = box is null ? ship.transform.position : ship.transform.TransformPoint(box.center);
        var p = cam.WorldToScreenPoint(centre);
        if (p.Z <= 0f || p.X < size.X * EdgeMargin || p.X > size.X * (1f - EdgeMargin) || p.Y < size.Y * EdgeMargin
            || p.Y > size.Y * (1f - EdgeMargin))
            return false;
        pixel = new Vector2(p.X, p.Y);
        return true;
    }

    private void Point(InputState state, bool held)
    {
        state.PointerPixel = _pixel;
        state.PointerPosition = _pixel / Screen.UiScale(state.ScreenPixels);
        state.PointerHeld = held;
        state.PointerOverUi = false;
    }

    /// <summary>
    /// While the offer panel is open: reads it and presses the video button or the close button, then waits out the
    /// video. True while the offer has the screen.
    /// </summary>
    public bool AtOffer()
    {
        if (_sight.OpenOffer() is not { } offer)
        {
            // The panel went with the video watched: the booster is on.
            if (!float.IsNaN(_videoAt)) Boosters++;
            _videoAt = float.NaN;
            return false;
        }
        _tapped = _ship;
        if (!float.IsNaN(_videoAt))
        {
            if (_sight.AdShowing || _clock - _videoAt < VideoStartsWithin) return true;
            // The video never came (none to be had, or skipped): the offer is closed as a player would.
            _videoAt = float.NaN;
            Declined++;
            Press(offer.Close);
            return true;
        }
        LastOffer = offer.Text;
        if (_takes && Worth(offer.Text, _sight.Rods.Exists(AutopilotSight.Live)) && AutopilotSight.Pressable(offer.Video))
        {
            _videoAt = _clock;
            offer.Video!.Click();
            return true;
        }
        Declined++;
        Press(offer.Close);
        return true;
    }

    private static void Press(Button? b)
    {
        if (AutopilotSight.Pressable(b)) b!.Click();
    }

    /// <summary>
    /// Is an offer worth a video? A booster costs only the video's half minute, so any gain is: money, always; a faster
    /// walk, when it is faster; more income or a fixed fish price, while a rod is out to catch the fish it pays on. An
    /// offer it cannot read is left alone.
    /// </summary>
    public static bool Worth(string offer, bool fishing)
    {
        if (AutopilotSight.FirstNumber(offer) is not float value || value <= 0f) return false;
        bool Has(string words) => offer.Contains(words, StringComparison.OrdinalIgnoreCase);
        if (Has("from all fish")) return fishing;
        if (Has("income")) return fishing && value > 1f;
        if (Has("speed")) return value > 1f;
        if (Has("dollars")) return true;
        return false;
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Taps} taps, {Boosters} boosters, {Declined} offers closed");
}
