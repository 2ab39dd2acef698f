using System.Numerics;
using DataModels.ScriptableDataObjects.Environment;
using Deckhand.Engine;
using Player;

namespace Deckhand.Game.Presentation;

/// <summary>
/// The camera's look at a new ship: when the ship changes it pulls back and rises until the whole new ship shows on the
/// open sea under the horizon, holds there a moment and comes back to where the rig has it.
/// </summary>
/// <remarks>
/// It sits on an object of its own between the rig's tilt and its boom and moves only that, so every other part of
/// the rig (the follow, the orbit, the ship step) goes on as it would; at rest that object is where its parent is. The
/// camera keeps its heading all the way (the stick steers by it). It runs on game time, so a full-screen ad at the
/// change holds it, and it rests while nothing draws the world: it decides nothing. A change while nothing draws shows
/// no view; one that was showing when drawing stopped ends on the first frame drawn again.
/// </remarks>
public sealed class ShipChangeView : PresentationBehaviour
{
    public PlayerUpgradeShipController? ships;
    /// <summary>The camera moved.</summary>
    public Camera? lens;
    public float outSeconds = 1.1f;
    public float holdSeconds = 1.6f;
    public float backSeconds = 1.2f;
    /// <summary>Degrees below the horizon the camera looks from, at the furthest: the horizon then shows near the top.</summary>
    public float overviewPitch = 14f;
    /// <summary>Share of the view kept clear round the ship on each side.</summary>
    public float margin = 0.1f;

    private float _elapsed = -1f;
    private Vector3 _centre;
    private readonly List<Vector3> _corners = new();

    /// <summary>True from the change until the camera is back where the rig has it.</summary>
    public bool Showing => _elapsed >= 0f;

    /// <summary>Seconds from the change to the camera's furthest point.</summary>
    public float SecondsToFurthest => outSeconds;

    public float TotalSeconds => outSeconds + holdSeconds + backSeconds;

    protected internal override void Start()
    {
        if (ships is not null) ships.OnShipUpgrade += OnShipUpgrade;
    }

    protected internal override void OnDestroy()
    {
        if (ships is not null) ships.OnShipUpgrade -= OnShipUpgrade;
    }

    private void OnShipUpgrade(GameObject ship, ShipData data)
    {
        if (!gameObject.world.Drawn || lens is null) return;
        Bounds(ship.transform);
        _elapsed = 0f;
    }

    protected internal override void LateUpdate()
    {
        if (_elapsed < 0f || lens is null) return;
        _elapsed += Time.deltaTime;
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        float w = Weight(_elapsed);
        if (_elapsed >= TotalSeconds || CatchingUp)
        {
            _elapsed = -1f;
            return;
        }
        var eye = lens.transform;
        var restRotation = eye.rotation;
        var restPosition = eye.position;
        var far = Overview(eye.eulerAngles.Y);
        var rotation = Quaternion.Slerp(restRotation, far.Rotation, w);
        var position = Exact.Lerp(restPosition, far.Position, w);
        // The crane's placement that puts the camera there: parent · rest⁻¹ · wanted · parent⁻¹ (row vectors).
        var parent = transform.parent!.localToWorldMatrix;
        if (!Exact.Invert(parent, out var toParent) || !Exact.Invert(eye.localToWorldMatrix, out var fromRest)) return;
        var wanted = Exact.Multiply(Matrix4x4.CreateFromQuaternion(rotation), Matrix4x4.CreateTranslation(position));
        var crane = Exact.Multiply(Exact.Multiply(Exact.Multiply(parent, fromRest), wanted), toParent);
        if (!Matrix4x4.Decompose(crane, out _, out var turn, out var shift)) return;
        transform.localRotation = turn;
        transform.localPosition = shift;
    }

    /// <summary>0 at rest, 1 at the furthest, eased in and out.</summary>
    private float Weight(float t)
    {
        float x = t < outSeconds ? t / outSeconds
            : t < outSeconds + holdSeconds ? 1f
            : 1f - (t - outSeconds - holdSeconds) / backSeconds;
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Where the camera shows the whole ship from, looking along <paramref name="yaw"/> at the overview pitch.</summary>
    public (Vector3 Position, Quaternion Rotation) Overview(float yaw)
    {
        var rotation = Mathf.Euler(overviewPitch, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float tanV = MathF.Tan(lens!.fieldOfView * Mathf.Deg2Rad / 2f) * (1f - 2f * margin);
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        float tanH = tanV * aspect;
        float distance = lens.nearClip + 1f;
        foreach (var c in _corners)
        {
            var rel = c - _centre;
            float x = Vector3.Dot(rel, right), y = Vector3.Dot(rel, up), z = Vector3.Dot(rel, forward);
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(x) / tanH, MathF.Abs(y) / tanV) - z);
        }
        return (_centre - forward * distance, rotation);
    }

    /// <summary>The corners of a box round every shape of the ship, as it stands at the change.</summary>
    private void Bounds(Transform ship)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var shape in ship.GetComponentsInChildren<ShapeRenderer>())
        {
            if (shape.color.A == 0) continue;
            var m = shape.transform.localToWorldMatrix;
            var at = Exact.Transform(shape.offset, m);
            // Half the shape's box along each world axis.
            var reach = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * (shape.size.X / 2f)
                + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * (shape.size.Y / 2f)
                + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * (shape.size.Z / 2f);
            min = Vector3.Min(min, at - reach);
            max = Vector3.Max(max, at + reach);
        }
        if (min.X > max.X) min = max = ship.position;
        _centre = (min + max) / 2f;
        _corners.Clear();
        for (int i = 0; i < 8; i++)
            _corners.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
    }
}
