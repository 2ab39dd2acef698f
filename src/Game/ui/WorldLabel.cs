using System.Numerics;
using Deckhand.Engine;

namespace UI;

/// <summary>
/// How much a label over the deck matters when it would be drawn over another one: the lesser gives way (it moves, or
/// fades while it cannot). The player and the heads-up buttons are never covered by any of them.
/// </summary>
public enum LabelRank
{
    /// <summary>What only adorns (the ring over a rod's upgrade spot).</summary>
    Decoration,
    /// <summary>A count or a bar (a rod's catch, the fish bucket, a hand's full stack).</summary>
    Count,
    /// <summary>An unlock pad's price tag.</summary>
    Price,
    /// <summary>A window with buttons over the deck (a rod's upgrade panel): it moves, it never fades.</summary>
    Panel,
    /// <summary>A station's sign (SELL, BAIT, WOOD, NEW SHIP, UPGRADES) and the reward boat's call.</summary>
    Sign,
    /// <summary>The tutorial's arrow.</summary>
    Arrow,
}

/// <summary>
/// A label over the deck (a world canvas) that the screen's label layout (<see cref="LabelLayout"/>) keeps out of the way
/// of the player, the heads-up buttons, the tutorial's target and the labels that matter more, and inside the window.
/// It sits on the station whose area tells when the station is in use: then its label may move as far as it takes to
/// stay in sight over the player. Only how the label is drawn changes (<see cref="Canvas.screenShift"/>,
/// <see cref="Canvas.alpha"/>); nothing in the world moves, and nothing of the game reads it.
/// </summary>
public sealed class WorldLabel : Behaviour, IReusable
{
    /// <summary>The label's world canvas.</summary>
    public Transform? caption;

    public LabelRank rank = LabelRank.Count;

    /// <summary>What takes the label's place while it shows (a rod's upgrade panel over its spot): the label hides meanwhile.</summary>
    public GameObject? yieldTo;

    /// <summary>
    /// A label that cannot find a free place fades while it cannot; one that may not (it has buttons) stays where it is
    /// least in the way.
    /// </summary>
    public bool canFade = true;

    /// <summary>Whether it may move sideways to clear something (an arrow pointing down at its target moves only up and down).</summary>
    public bool sideways = true;

    /// <summary>
    /// Over the player it turns see-through rather than move off what it points at (the tutorial's arrow); what else is
    /// in its way it moves clear of.
    /// </summary>
    public bool fadesOverPlayer;

    /// <summary>
    /// A picture of an arrow pointing down at <see cref="pointsAt"/>: drawn below that point (moved under a button), it
    /// turns round and points up at it.
    /// </summary>
    public Image? arrow;
    public Transform? pointsAt;

    /// <summary>Kept whole inside the window however far its point is out (a panel with buttons).</summary>
    public bool keepWhole;

    /// <summary>How far it may move from its place, in reference units; while its station is in use, <see cref="reachInUse"/>.</summary>
    public float reach = 120f;

    public float reachInUse = 700f;

    public const string PlayerTag = "Player";

    private LabelLayout? _layout;

    /// <summary>The player stands in this object's area.</summary>
    public bool InUse { get; private set; }

    // What the layout keeps of the label from frame to frame.
    internal Canvas? Canvas;
    internal LabelLayout.Widget[] Widgets = [];
    /// <summary>The widgets' array of the last life, for the layout to fill again.</summary>
    internal LabelLayout.Widget[]? SpareWidgets;
    internal bool WidgetsKnown;
    internal int Sequence;
    internal PixelRect Rest;
    internal Vector2 Anchor;
    internal bool Measured, WasMeasured;
    internal bool Shown;
    internal Vector2 Kept, DrawnShift, TargetShift;
    internal float Alpha, TargetAlpha;
    internal float FreeFor, BetterFor;
    internal PixelRect Placed;
    internal bool IsPlaced;
    internal Transform? TargetChecked;
    internal bool OnTarget;

    /// <summary>Where the label is drawn this frame, in window pixels; empty while it is not drawn at all.</summary>
    internal PixelRect DrawnRect => Measured && Alpha > 0f ? Rest.Moved(DrawnShift) : default;

    // What the layout kept of the last life goes: the label is laid out afresh, as a new one is.
    public void ResetForReuse()
    {
        _layout = null;
        InUse = false;
        if (Widgets.Length > 0) SpareWidgets = Widgets;
        (Canvas, Widgets, WidgetsKnown, Sequence) = (null, [], false, 0);
        (Rest, Anchor, Measured, WasMeasured, Shown) = (default, default, false, false, false);
        (Kept, DrawnShift, TargetShift, Alpha, TargetAlpha) = (default, default, default, 0f, 0f);
        (FreeFor, BetterFor, Placed, IsPlaced, TargetChecked, OnTarget) = (0f, 0f, default, false, null, false);
    }

    protected internal override void Awake()
    {
        _layout = LabelLayout.Of(gameObject.world);
        _layout.Add(this);
    }

    protected internal override void OnDestroy() => _layout?.Remove(this);

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(PlayerTag)) InUse = true;
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(PlayerTag)) InUse = false;
    }

    protected internal override void OnDisable() => InUse = false;
}
