using System.Numerics;

namespace Deckhand.Engine;

/// <summary>
/// Something afloat, for the eye only: the renderer rocks what it carries on the sea, foams the water round its
/// waterline and trails a wake behind it. Nothing in the scene moves; colliders, stacks and triggers never see it.
/// </summary>
/// <remarks>
/// A floater that <see cref="carriesView"/> takes the camera with it, so its deck stays still on screen while the sea,
/// the sky and everything else afloat rock round it instead. A floater with no motion (all zero) keeps what it holds
/// on the water, as the fish swimming at the surface are.
/// </remarks>
public sealed class Floating : Behaviour
{
    private static readonly RunSlot<List<Floating>?> Live = new(null);

    /// <summary>Metres up and down at the peak of the bob.</summary>
    public float bob;
    /// <summary>Degrees of roll to either side, and of pitch bow up or down.</summary>
    public float roll, pitch;
    /// <summary>Seconds of one roll; the bob and the pitch run at their own, unrelated paces.</summary>
    public float period = 8f;
    /// <summary>Seconds into the motion at time 0, so that two floaters do not rock in step.</summary>
    public float phase;
    /// <summary>The camera rides this one.</summary>
    public bool carriesView;

    /// <summary>Where the hull meets the sea: corners round it in local x and z.</summary>
    public Vector2[] waterline = [];
    /// <summary>Width of the foam band round the waterline, and of the paler water beyond it.</summary>
    public float foam = 0.45f;
    /// <summary>Length of the wake behind the stern (local −z); 0 for none.</summary>
    public float wake;

    /// <summary>What shadows fall on: corners of the deck in local x and z, at local height <see cref="deckHeight"/>.</summary>
    public Vector2[] deck = [];
    public float deckHeight;

    internal override bool Reusable => true;

    private sealed record Built(float Bob, float Roll, float Pitch, float Period, float Phase, bool CarriesView, Vector2[] Waterline,
        float Foam, float Wake, Vector2[] Deck, float DeckHeight);

    internal override object? KeepBuilt() =>
        new Built(bob, roll, pitch, period, phase, carriesView, waterline, foam, wake, deck, deckHeight);

    internal override void RestoreBuilt(object? kept)
    {
        var b = (Built)kept!;
        (bob, roll, pitch, period, phase, carriesView) = (b.Bob, b.Roll, b.Pitch, b.Period, b.Phase, b.CarriesView);
        (waterline, foam, wake, deck, deckHeight) = (b.Waterline, b.Foam, b.Wake, b.Deck, b.DeckHeight);
    }

    /// <summary>The floaters of a run, in the order they were switched on.</summary>
    public static IReadOnlyList<Floating> All(World world) => (IReadOnlyList<Floating>?)Live.In(world) ?? [];

    protected internal override void OnEnable()
    {
        var list = Live.In(gameObject._world);
        if (list is null) Live.Set(gameObject._world, list = new List<Floating>());
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => Live.In(gameObject._world)?.Remove(this);

    protected internal override void OnDestroy() => Live.In(gameObject._world)?.Remove(this);

    /// <summary>True when this floater moves at all.</summary>
    public bool Moves => bob != 0f || roll != 0f || pitch != 0f;

    /// <summary>
    /// The rocking at a time (seconds), as a change of world placement: turning about the object's origin, then the bob.
    /// Row-vector form, as every matrix here.
    /// </summary>
    public Matrix4x4 Motion(double time)
    {
        if (!Moves) return Matrix4x4.Identity;
        double t = time + phase;
        float p = MathF.Max(0.5f, period);
        // Three paces that never line up, so the motion does not read as a loop.
        float r = roll * MathF.Sin((float)(t * 2.0 * Math.PI / p)) * Mathf.Deg2Rad;
        float f = pitch * MathF.Sin((float)(t * 2.0 * Math.PI / (p * 1.37) + 1.1)) * Mathf.Deg2Rad;
        float y = bob * MathF.Sin((float)(t * 2.0 * Math.PI / (p * 0.61) + 0.4));
        var pivot = transform.position;
        var turn = Matrix4x4.CreateFromYawPitchRoll(0f, f, r);
        var heading = Matrix4x4.CreateRotationY(transform.eulerAngles.Y * Mathf.Deg2Rad);
        // Roll about the floater's own length, pitch about its beam.
        var local = Exact.Multiply(Exact.Multiply(Matrix4x4.Transpose(heading), turn), heading);
        return Exact.Multiply(Exact.Multiply(Matrix4x4.CreateTranslation(-pivot), local),
            Matrix4x4.CreateTranslation(pivot + new Vector3(0f, y, 0f)));
    }
}
