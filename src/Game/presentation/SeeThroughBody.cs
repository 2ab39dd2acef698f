using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Fishing;
using Fishing.Collectable;
using Player;
using UI;

namespace Deckhand.Game.Presentation;

/// <summary>
/// The camera looks over the player's shoulder, so a pail or a tray just ahead of the feet hides behind
/// the body: people stopped short of it, or pushed on past it. While one of them lies behind the body on the screen,
/// the body turns see-through. Only how it is drawn: it waits while no one draws the world.
/// </summary>
public sealed class SeeThroughBody : Behaviour
{
    /// <summary>The body's shapes: the model, not the feet ring or what is carried.</summary>
    public Transform? model;
    /// <summary>The share of its opacity left while something small stands behind it.</summary>
    public float seeThrough = 0.4f;
    /// <summary>Opacity a second.</summary>
    public float rate = 5f;
    /// <summary>How far behind the feet a station still counts, in metres.</summary>
    public float reach = 2f;

    private ShapeFade _shapes;
    private Action? _fade;
    private PlayerUpgradeShipController? _ships;
    private GameObject? _shipSeen;
    // The small stations of the current ship (a rod's spot shows its sign over the head): found again only when the
    // ship changes.
    private readonly List<Transform> _small = new();

    public float Opacity => _shapes.Opacity;

    protected internal override void Awake() => _fade = Fade;

    // The model is set after the component is added, so its shapes are read on the first frame.
    protected internal override void Start()
    {
        _shapes.Take((model ?? transform).GetComponentsInChildren<ShapeRenderer>(true).ToArray());
        _ships = GetComponent<PlayerUpgradeShipController>();
    }

    protected internal override void OnEnable() => gameObject.world.AddBeforeDraw(_fade!);

    protected internal override void OnDisable() => gameObject.world.RemoveBeforeDraw(_fade!);

    private void FindSmallStations()
    {
        var ship = _ships?.CurrentShipObject;
        if (ReferenceEquals(ship, _shipSeen)) return;
        _shipSeen = ship;
        _small.Clear();
        if (ship == null) return;
        foreach (var pail in ship.GetComponentsInChildren<FishBaitBucket>(true)) _small.Add(pail.transform);
        foreach (var tray in ship.GetComponentsInChildren<FishingRodCollectables>(true)) _small.Add(tray.transform);
    }

    private bool SomethingBehind()
    {
        var world = gameObject.world;
        if (world.FindMainCamera() is not { } cam) return false;
        var view = ScreenFrame.Of(world).ViewOf(cam);
        var feet = transform.position;
        if (!view.Project(feet, out var foot, out float perMetre) || !view.Project(feet + new Vector3(0f, 1.9f, 0f), out var head))
            return false;
        float half = 0.35f * perMetre;
        var body = new PixelRect(foot.X - half, head.Y, foot.X + half, foot.Y);
        var eye = cam.transform.position;
        float mine = Vector3.DistanceSquared(eye, feet);
        for (int i = 0; i < _small.Count; i++)
        {
            var t = _small[i];
            if (t == null || !t.gameObject.activeInHierarchy) continue;
            var at = t.position;
            // Under the feet it is not hidden: the ring shows it.
            float away = Vector3.DistanceSquared(at, feet);
            if (away > reach * reach || away < 0.3f * 0.3f || Vector3.DistanceSquared(eye, at) <= mine) continue;
            if (view.Project(at, out var seen) && body.Contains(seen)) return true;
        }
        return false;
    }

    private void Fade()
    {
        FindSmallStations();
        if (!_shapes.HasShapes) return;
        _shapes.Toward(SomethingBehind() ? seeThrough : 1f, rate, Time.unscaledDeltaTime);
    }
}
