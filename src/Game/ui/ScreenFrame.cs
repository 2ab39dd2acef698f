using System.Numerics;
using Deckhand.Engine;
using Deckhand.Sdk;

namespace UI;

/// <summary>
/// A widget of the heads-up display that the world's labels, the screen's pointers and the fish in the sea keep clear of:
/// the money counter, the main buttons, a running booster's timer, the tutorial's strip. Counted while it shows.
/// </summary>
public sealed class UIHudSpot : Behaviour
{
    private ScreenFrame? _frame;

    protected internal override void Awake() => (_frame = ScreenFrame.Of(gameObject.world)).Add(this);

    protected internal override void OnDestroy() => _frame?.Remove(this);
}

/// <summary>
/// What of the window the game's own drawing may use this frame, in window pixels (y down): the window less the ad
/// banner at its foot, and the heads-up display's widgets (<see cref="UIHudSpot"/>) that nothing may cover.
/// </summary>
public sealed class ScreenFrame
{
    private static readonly RunSlot<ScreenFrame?> Slot = new();

    private readonly World _world;
    private readonly List<UIHudSpot> _spots = new();
    private readonly List<PixelRect> _shown = new();
    private IAds? _ads;
    private int _frame = -1;

    private ScreenFrame(World world) => _world = world;

    public static ScreenFrame Of(World world) => Slot.In(world) ?? ScreenGeometry.Set(Slot, world, new ScreenFrame(world));

    /// <summary>The window's size in pixels.</summary>
    public Vector2 Pixels { get; private set; }

    /// <summary>Pixels per reference unit.</summary>
    public float UiScale { get; private set; } = 1f;

    /// <summary>Pixels the banner takes at the foot of the window (0 while none shows).</summary>
    public float BannerPixels { get; private set; }

    /// <summary>The window above the banner.</summary>
    internal PixelRect Free => new(0f, 0f, Pixels.X, Pixels.Y - BannerPixels);

    /// <summary>The heads-up widgets shown this frame.</summary>
    internal IReadOnlyList<PixelRect> Hud => _shown;

    internal void Add(UIHudSpot spot)
    {
        _spots.Add(spot);
        _frame = -1;
    }

    internal void Remove(UIHudSpot spot)
    {
        if (_spots.Remove(spot)) _frame = -1;
    }

    /// <summary>Works the frame out once a frame, the first time anyone asks.</summary>
    public void Refresh()
    {
        if (_frame == _world.FrameCount) return;
        _frame = _world.FrameCount;
        var pixels = _world.Input.State.ScreenPixels;
        Pixels = new Vector2(MathF.Max(1f, pixels.X), MathF.Max(1f, pixels.Y));
        UiScale = Screen.UiScale(Pixels);
        _ads ??= _world.Services.Find<IAds>();
        BannerPixels = MathF.Min(Pixels.Y * 0.5f, (_ads?.BannerHeight ?? 0f) * UiScale);

        var canvas = Pixels / UiScale;
        _shown.Clear();
        for (int i = 0; i < _spots.Count; i++)
        {
            var spot = _spots[i];
            if (!spot.isActiveAndEnabled || spot.GetComponent<RectTransform>() is not { } rt) continue;
            var r = ScreenGeometry.DrawnRect(rt, canvas);
            if (r.Width <= 0f || r.Height <= 0f) continue;
            _shown.Add(new PixelRect(r.X * UiScale, r.Y * UiScale, r.Right * UiScale, r.Bottom * UiScale));
        }
    }

    private Camera? _viewOf;
    private int _viewFrame = -1, _viewVersion;
    private Vector2 _viewShift;
    private PixelView _view;

    /// <summary>
    /// The camera's projection into the window, worked out again only when the frame, the camera, its placement or its
    /// lens shift changed: asked by every label and fish each frame.
    /// </summary>
    internal PixelView ViewOf(Camera camera)
    {
        Refresh();
        int version = camera.transform.Version;
        if (_viewFrame != _world.FrameCount || !ReferenceEquals(_viewOf, camera) || version != _viewVersion ||
            camera.lensShift != _viewShift)
            (_view, _viewFrame, _viewOf, _viewVersion, _viewShift) = (new PixelView(camera, Pixels), _world.FrameCount, camera,
                version, camera.lensShift);
        return _view;
    }

    /// <summary>Whether a pixel lies above the banner and under no heads-up widget.</summary>
    internal bool Shows(Vector2 pixel)
    {
        Refresh();
        if (!Free.Contains(pixel)) return false;
        for (int i = 0; i < _shown.Count; i++)
            if (_shown[i].Contains(pixel)) return false;
        return true;
    }
}
