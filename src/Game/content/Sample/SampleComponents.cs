using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Content.Sample;

/// <summary>Walks its body by the joystick, relative to where the camera looks, while it stands on the ground layer.</summary>
public sealed class SampleWalker : Behaviour
{
    public float speed = 4f;
    public float turnSpeed = 12f;
    public int groundLayer = SampleScene.GroundLayer;

    private Rigidbody? _body;
    private Joystick? _joystick;

    public bool IsGrounded { get; private set; }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
    }

    protected internal override void Start()
    {
        _joystick = FindObjectOfType<Joystick>();
    }

    protected internal override void FixedUpdate()
    {
        var stick = _joystick is not null
            ? _joystick.Direction
            : new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        var move = CameraRelative(stick);

        if (move.LengthSquared() > 1e-4f)
        {
            var target = Mathf.LookRotation(new Vector3(move.X, 0f, move.Z));
            transform.rotation = Quaternion.Slerp(transform.rotation, target, Math.Min(1f, turnSpeed * Time.deltaTime));
        }

        // Only walk on the deck: off it (or before anything is under us) the body stays put.
        IsGrounded = Physics.Raycast(transform.position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out _, 1.5f, 1 << groundLayer);
        if (_body is null) return;
        var v = IsGrounded ? move * speed : Vector3.Zero;
        _body.velocity = new Vector3(v.X, _body.velocity.Y, v.Z);
    }

    /// <summary>The stick as a direction on the ground: up is where the camera looks, right is its right.</summary>
    private static Vector3 CameraRelative(Vector2 stick)
    {
        var cam = Camera.main;
        var forward = cam is null ? Vector3.UnitZ : cam.transform.forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var move = right * stick.X + forward * stick.Y;
        return move.LengthSquared() > 1f ? Vector3.Normalize(move) : move;
    }
}

/// <summary>Bobs its object up and down for ever, one tween after the other.</summary>
public sealed class SampleBobber : Behaviour
{
    public float height = 0.6f;
    public float period = 2.4f;

    private Vector3 _low;

    protected internal override void Start()
    {
        _low = transform.localPosition;
        Rise();
    }

    private void Rise() =>
        transform.TweenLocalMove(_low + Vector3.UnitY * height, period / 2f).SetEase(Ease.InOutSine).OnComplete(Sink);

    private void Sink() =>
        transform.TweenLocalMove(_low, period / 2f).SetEase(Ease.InOutSine).OnComplete(Rise);
}

/// <summary>A floor pad that lights up while a walker stands on it.</summary>
public sealed class SamplePad : Behaviour
{
    public Color idleColor = Color.FromHex(0x3D7DCA);
    public Color activeColor = Color.FromHex(0x4CC26A);
    public ShapeRenderer? look;
    public Text? label;
    public string idleText = "Stand here";
    public string activeText = "On the pad!";

    private int _inside;

    public bool IsOccupied => _inside > 0;

    protected internal override void Start() => Show();

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponentInParent<SampleWalker>() is null) return;
        _inside++;
        Show();
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        if (other.GetComponentInParent<SampleWalker>() is null) return;
        _inside = Math.Max(0, _inside - 1);
        Show();
    }

    private void Show()
    {
        if (look is not null) look.color = IsOccupied ? activeColor : idleColor;
        if (label is not null) label.text = IsOccupied ? activeText : idleText;
    }
}

/// <summary>Counts the clicks of its button on the button's label, with a small pulse.</summary>
public sealed class SampleClickCounter : Behaviour
{
    public Text? label;
    public AudioSource? sound;
    public AudioClip? clickClip;
    public int clicks;

    protected internal override void Awake()
    {
        GetComponent<Button>()?.AddListener(OnClick);
        Show();
    }

    private void OnClick()
    {
        clicks++;
        Show();
        sound?.PlayOneShot(clickClip);
        transform.KillTweens();
        transform.localScale = Vector3.One;
        transform.TweenScale(1.12f, 0.08f).OnComplete(() => transform.TweenScale(1f, 0.12f));
    }

    private void Show()
    {
        if (label is not null) label.text = $"Clicks: {clicks}";
    }
}

/// <summary>The sample's sounds, made from sine waves at start-up.</summary>
public static class SampleSounds
{
    public const int SampleRate = 22050;

    /// <summary>A short, soft blip that falls in pitch.</summary>
    public static AudioClip Click()
    {
        int n = (int)(SampleRate * 0.09f);
        var samples = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            double freq = 1100 - 500 * t;
            phase += 2 * Math.PI * freq / SampleRate;
            float envelope = MathF.Min(1f, i / 40f) * (1f - t) * (1f - t);
            samples[i] = (float)Math.Sin(phase) * 0.5f * envelope;
        }
        return new AudioClip("Click", samples, SampleRate);
    }
}
