using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using UI;

namespace Tutorials;

/// <summary>One place a step may point at: a station by its scene-object name, maybe only while the player carries one kind.</summary>
public sealed class TutorialTarget
{
    public string objectName = "";
    /// <summary>What the player must carry for this target to count (Empty: nothing at all); none: whatever it carries.</summary>
    public CollectableType? whileCarrying;
}

/// <summary>
/// A step's arrow: it bobs over the first of its targets that is on deck (and whose carrying condition holds), its
/// decoration hugs that target's area, and while the target is out of view the screen-edge arrow points the way.
/// </summary>
public class TutorialPointer : Behaviour
{
    public Tutorial? step;
    public TutorialTarget[] targets = [];
    /// <summary>The arrow's shapes, hidden while no target is on deck.</summary>
    public GameObject? model;
    /// <summary>The corner marks round the target's area; their four corners are laid out from the area's size.</summary>
    public Transform? decoration;
    public Transform[] decorationCorners = [];
    public ScreenEdgePointer? edgeArrow;

    /// <summary>Height of the arrow's tip over the deck.</summary>
    public float height = 1.3f;
    /// <summary>Over an unlock pad the tip stays clear above its price tag, which would hide it.</summary>
    public float padHeight = 3.1f;
    /// <summary>
    /// The arrow's picture. Drawn over everything, it would hide a player standing at the target (behind it, as the
    /// camera sees it, no height clears the player's head), so it turns see-through meanwhile; the arrow stays out.
    /// </summary>
    public Image? picture;
    /// <summary>How far outside the area the player's middle may be while its body still stands in it.</summary>
    public float playerReach = 0.45f;
    public float bobHeight = 0.18f;
    public float bobPeriod = 0.9f;
    public float spinSpeed = 90f;

    private readonly GameObject?[] _found = new GameObject?[4];
    private CollectableHolder? _holder;
    private Transform? _edgeTarget;

    /// <summary>The target pointed at now, if any.</summary>
    public GameObject? CurrentTarget { get; private set; }

    private Vector3 _areaCentre;
    private Vector2 _areaSize;
    private Quaternion _areaRotation = Quaternion.Identity;

    /// <summary>The area on deck of the target pointed at now: its middle, its size and its turn.</summary>
    public bool TargetArea(out Vector3 centre, out Vector2 size, out Quaternion rotation)
    {
        (centre, size, rotation) = (_areaCentre, _areaSize, _areaRotation);
        return CurrentTarget != null;
    }

    /// <summary>
    /// What the step shows on screen: the target's area on deck, as high as a station stands, up to the top of the arrow
    /// over it (its picture is <paramref name="arrowPixels"/> tall); false while there is none or it lies behind the camera.
    /// </summary>
    internal bool ScreenRect(in PixelView view, float arrowPixels, out PixelRect rect)
    {
        rect = default;
        if (CurrentTarget == null) return false;
        const float height = 1.2f;
        if (!view.BoxRect(_areaCentre + new Vector3(0f, height / 2f, 0f), new Vector3(_areaSize.X / 2f, height / 2f, _areaSize.Y / 2f),
                _areaRotation, out rect)) return false;
        if (model != null && model.activeInHierarchy && view.Project(transform.position, out var tip))
            rect = rect.Union(new PixelRect(tip.X - arrowPixels / 3f, tip.Y - arrowPixels * 1.2f, tip.X + arrowPixels / 3f, tip.Y));
        return true;
    }

    // Placed as soon as it comes out, not a frame later at wherever it was left.
    protected internal override void OnEnable() => Place();

    protected internal override void LateUpdate() => Place();

    private void Place()
    {
        CurrentTarget = PickTarget();
        bool has = CurrentTarget != null;
        if (model != null && model.activeSelf != has) model.SetActive(has);
        if (decoration != null && decoration.gameObject.activeSelf != has) decoration.gameObject.SetActive(has);
        if (!has)
        {
            HideEdge();
            return;
        }

        var (centre, size, rotation) = Area(CurrentTarget!);
        (_areaCentre, _areaSize, _areaRotation) = (centre, size, rotation);
        float t = Time.time;
        float deck = CurrentTarget!.transform.position.Y;
        float tip = CurrentTarget!.GetComponent<Player.UnlockAreaController>() is not null ? padHeight : height;
        bool standing = _holder != null && Within(_holder.transform.position, centre, size + new Vector2(2f * playerReach), rotation);
        if (picture != null) picture.color = standing ? Color.Clear : Color.White;
        transform.position = new Vector3(centre.X, deck + tip + bobHeight * MathF.Sin(t * MathF.PI * 2f / bobPeriod), centre.Z);
        transform.rotation = Mathf.Euler(0f, t * spinSpeed % 360f, 0f);
        PlaceDecoration(new Vector3(centre.X, deck, centre.Z), size, rotation, t);
        PointFromEdge(new Vector3(centre.X, deck, centre.Z));
    }

    protected internal override void OnDisable() => HideEdge();

    private GameObject? PickTarget()
    {
        if (step is null) return null;
        _holder ??= GameObject.FindWithTag(UpgradeAreaController.PlayerTag)?.GetComponent<CollectableHolder>();
        var carrying = _holder is { CurrentStackCount: > 0 } h ? h.CurrentCollectable : CollectableType.Empty;
        for (int i = 0; i < targets.Length && i < _found.Length; i++)
        {
            var target = targets[i];
            if (target.whileCarrying is { } kind && kind != carrying) continue;
            // Looked up again only when the ship that held it has gone.
            if (_found[i] == null) _found[i] = step.FindOnShip(target.objectName);
            var found = _found[i];
            if (found != null && found.activeInHierarchy) return found;
        }
        return null;
    }

    private static bool Within(Vector3 p, Vector3 centre, Vector2 size, Quaternion rotation)
    {
        var local = Vector3.Transform(p - centre, Quaternion.Inverse(rotation));
        return MathF.Abs(local.X) <= size.X / 2f && MathF.Abs(local.Z) <= size.Y / 2f;
    }

    /// <summary>The middle and the size of the target's trigger box on deck, and its turn; its place when it has none.</summary>
    private static (Vector3 Centre, Vector2 Size, Quaternion Rotation) Area(GameObject target)
    {
        var t = target.transform;
        foreach (var c in target.GetComponents<BoxCollider>())
        {
            if (!c.isTrigger) continue;
            var s = Vector3.Abs(c.size * t.lossyScale);
            return (t.TransformPoint(c.center), new Vector2(s.X, s.Z), t.rotation);
        }
        return (t.position, new Vector2(1f, 1f), t.rotation);
    }

    private void PlaceDecoration(Vector3 centre, Vector2 size, Quaternion rotation, float t)
    {
        if (decoration is null) return;
        decoration.position = centre + new Vector3(0f, 0.04f, 0f);
        decoration.rotation = rotation;
        // The corners breathe in and out round the area.
        float grow = 0.12f + 0.08f * MathF.Sin(t * MathF.PI * 2f / bobPeriod);
        float hx = size.X / 2f + grow, hz = size.Y / 2f + grow;
        for (int i = 0; i < decorationCorners.Length && i < 4; i++)
        {
            float sx = i % 2 == 0 ? 1f : -1f, sz = i < 2 ? 1f : -1f;
            decorationCorners[i].localPosition = new Vector3(sx * hx, 0f, sz * hz);
        }
    }

    private void PointFromEdge(Vector3 point)
    {
        if (edgeArrow is null) return;
        _edgeTarget ??= new GameObject("Tutorial Edge Target", transform).transform;
        _edgeTarget.position = point;
        edgeArrow.target = _edgeTarget;
        bool placed = edgeArrow.Place();
        bool show = placed && !edgeArrow.TargetInView;
        if (edgeArrow.gameObject.activeSelf != show) edgeArrow.gameObject.SetActive(show);
    }

    private void HideEdge()
    {
        if (edgeArrow != null && edgeArrow.target == _edgeTarget && edgeArrow.gameObject.activeSelf) edgeArrow.gameObject.SetActive(false);
    }
}
