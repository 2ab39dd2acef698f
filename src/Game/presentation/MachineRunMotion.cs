using System.Numerics;
using Deckhand.Engine;

namespace Deckhand.Game.Presentation;

/// <summary>Makes a machine's "run" parameter visible: its drum spins and its body hums while it works.</summary>
public sealed class MachineRunMotion : PresentationBehaviour
{
    private static readonly int RunHash = Animator.StringToHash("run");

    public Animator animator = null!;
    public Transform? drum;
    public Transform? body;
    public float spinSpeed = 540f;
    public float shake = 0.025f;

    private float _angle;
    private Vector3 _bodyRest;

    /// <summary>The drum's turn so far, in degrees (grows only while running, and while drawn).</summary>
    public float DrumAngle => _angle;

    protected internal override void Awake()
    {
        if (body is not null) _bodyRest = body.localPosition;
    }

    protected internal override void LateUpdate()
    {
        bool running = animator.GetBool(RunHash);
        if (running) _angle = (_angle + spinSpeed * Time.deltaTime) % 360f;
        if (drum is not null) drum.localEulerAngles = new Vector3(0f, 0f, _angle);
        if (body is null) return;
        if (!running)
        {
            body.localPosition = _bodyRest;
            return;
        }
        float t = Time.time * 38f;
        body.localPosition = _bodyRest + new Vector3(MathF.Sin(t) * shake, MathF.Abs(MathF.Sin(t * 1.3f)) * shake, 0f);
    }
}
