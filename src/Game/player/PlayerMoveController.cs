/*
 * Drives the character from keyboard or joystick, turning it relative to the camera and stepping
 * the way it faces. Update reads the input and sends it through Movement or Swiming into the
 * shared Steer; walking adds a ground probe and a return key. SwitchMoveType changes the mode, and
 * going into the water locks the input through canMove until the jump begun by ActiveSwiming
 * lands. BackToShip locks it the same way for the jump back but leaves moveType alone, so the mode
 * needs its own SwitchMoveType call.
 */
using System.Numerics;
using Controllers;
using Deckhand.Engine;

namespace Player;

public enum InputType
{
    Touch = 0,
    Keyboard = 1,
}

public enum MoveType
{
    Walk = 0,
    Swim = 1,
}

/// <summary>Turns the stick into the character's walk (only while there is deck ahead) or swim.</summary>
public class PlayerMoveController : Behaviour
{
    /// <summary>
    /// Input below this neither turns nor moves the character, which keeps a slightly off-centre
    /// stick from making it creep.
    /// </summary>
    public const float MinimumDeflection = 0.1f;
    private Action? _activeSwiming;
    private const float GroundRayHeight = 1f;
    private const float GroundRayAhead = 0.5f;
    private const float GroundRayLength = 6f;

    private static readonly int MoveHash = Animator.StringToHash("Move");
    private static readonly int PaddingHash = Animator.StringToHash("Padding");
    private static readonly int DiveHash = Animator.StringToHash("Dive");
    private static readonly int SwimHash = Animator.StringToHash("Swim");
    private static readonly int WalkHash = Animator.StringToHash("Walk");

    private static readonly RunSlot<PlayerMoveController?> Live = new();

    /// <summary>
    /// Awake overwrites this, so the component that woke last is the one found here.
    /// </summary>
    public static PlayerMoveController? Instance
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    public float speedForward = 5f;
    public float angularVelocityTime = 0.1f;
    public LayerMask groundLayer;
    public Joystick? joystick;
    public Transform? collecteblePoint;
    public GameObject[] paro = [];
    public InputType inputType;
    public bool canMove;
    public float SpeedMultiplier { get; set; } = 1f;
    public MoveType moveType;
    public float angularVelocityRef;
    public float currntSpeedForward;
    public Vector3 firstPos;
    public Quaternion firstRot;

    private Rigidbody? _rigidbody;
    private Animator? _animator;

    protected internal override void Awake()
    {
        SpeedMultiplier = 1f;
        Instance = this;
        firstPos = transform.position;
        firstRot = transform.rotation;
        _rigidbody = GetComponent<Rigidbody>();
        _animator = GetComponentInChildren<Animator>(true);
    }

    protected internal override void Start()
    {
        // A speed already given through SetMoveSpeed is kept; the field's value is used only while
        // the current speed is still 0.
        if (currntSpeedForward == 0f) currntSpeedForward = speedForward;
        canMove = true;
    }

    protected internal override void Update()
    {
        if (!canMove) return;
        float h, v;
        if (inputType == InputType.Keyboard)
        {
            h = Input.GetAxis("Horizontal");
            v = Input.GetAxis("Vertical");
        }
        else
        {
            // A missing joystick reads as a centred one, so the character just stands.
            h = joystick?.Horizontal ?? 0f;
            v = joystick?.Vertical ?? 0f;
        }

        if (moveType == MoveType.Walk) Movement(h, v);
        else Swiming(h, v);
    }

    /// <summary>
    /// Replaces the current speed as well, so anything added by UpgradeSpeedMove is gone after this
    /// call.
    /// </summary>
    public void SetMoveSpeed(float speed)
    {
        speedForward = speed;
        currntSpeedForward = speed;
    }

    public void UpgradeSpeedMove(float value)
    {
        currntSpeedForward += value;
        PlayerPrefs.SetFloat("PlayerSpeed", currntSpeedForward);
    }

    /// <summary>One frame of walking: turn towards the stick, step forward only onto ground.</summary>
    public void Movement(float horizontal, float vertical)
    {
        Steer(horizontal, vertical, groundCheck: true);
        // The return key works only when paro has entries. It glides the character back to the
        // pose saved in Awake and shows the paro objects, which Steer hides again at the next real
        // stick movement.
        if (paro.Length > 0 && Input.GetKeyDown(KeyCode.Space))
        {
            transform.TweenMove(firstPos, 0.5f);
            transform.TweenRotate(firstRot, 0.3f);
            _animator?.SetTrigger(PaddingHash);
            foreach (var p in paro) p?.SetActive(true);
        }
    }

    /// <summary>One frame of swimming: like walking, without the ground check and the return key.</summary>
    public void Swiming(float horizontal, float vertical) => Steer(horizontal, vertical, groundCheck: false);

    private void Steer(float horizontal, float vertical, bool groundCheck)
    {
        // The larger deflection, not the vector's length: a full diagonal is as fast as straight ahead.
        float m = MathF.Max(MathF.Abs(horizontal), MathF.Abs(vertical));
        if (m >= MinimumDeflection)
        {
            var cam = Camera.main;
            float cameraHeading = cam is not null ? cam.transform.eulerAngles.Y : 0f;
            // Horizontal comes first in Atan2, so 0 degrees is stick forward, and adding the
            // camera's heading makes forward mean away from the camera. Stick fully right gives
            // 90; with the camera at 30 the target is 120.
            float target = MathF.Atan2(horizontal, vertical) * Mathf.Rad2Deg + cameraHeading;
            // The turning velocity is carried from frame to frame in angularVelocityRef; without
            // that memory the smoothing would start afresh each frame.
            float heading = Mathf.SmoothDampAngle(transform.eulerAngles.Y, target, ref angularVelocityRef, angularVelocityTime,
                Time.deltaTime);
            transform.rotation = Mathf.Euler(0f, heading, 0f);
            // The turn is applied first, so the probe looks along the new heading, and a character
            // stopped at an edge can still turn away from it.
            if (!groundCheck || IsGrounded())
            {
                // Half deflection at speed 5, multiplier 1 and a frame of 0.02 seconds moves 0.5 *
                // 5 * 1 * 0.02 = 0.05 units.
                var step = transform.forward * (m * currntSpeedForward * SpeedMultiplier * Time.deltaTime);
                // Along a station or a rail rather than into it, and never through one however long the frame.
                if (_rigidbody is not null) Physics.MoveAndSlide(_rigidbody, step);
                else transform.position += step;
            }
            foreach (var p in paro) p?.SetActive(false);
        }
        // Set below the threshold too, so the animation settles when the stick is let go.
        _animator?.SetFloat(MoveHash, m);
    }

    /// <summary>Is there walkable ground half a unit ahead?</summary>
    public bool IsGrounded()
    {
        // The ray starts 1 unit above the character's position and is 6 long, so it finds ground
        // down to 5 units below that position, on groundLayer only.
        var origin = transform.position + Vector3.UnitY * GroundRayHeight + transform.forward * GroundRayAhead;
        return Physics.Raycast(origin, -Vector3.UnitY, GroundRayLength, groundLayer);
    }

    public void SwitchMoveType(MoveType type)
    {
        moveType = type;
        if (type == MoveType.Swim)
        {
            SwimCameraHookPoint();
            // Update returns early once canMove is false, so Steer would no longer bring this
            // value down and the walk pose would stay on.
            _animator?.SetFloat(MoveHash, 0f);
            canMove = false;
            // The dive follows one second later, and the input stays locked until its landing
            // callback sets canMove again.
            Invoke(_activeSwiming ??= ActiveSwiming, 1f);
        }
        else
        {
            WalkCameraHookPoint();
            _animator?.SetFloat(MoveHash, 0f);
            _animator?.SetBool(DiveHash, false);
            _animator?.SetBool(SwimHash, false);
            _animator?.SetTrigger(WalkHash);
        }
    }

    public void ActiveSwiming()
    {
        _animator?.SetTrigger(DiveHash);
        // The landing point is 5 units ahead and 5 down from where the character stands when the
        // dive starts.
        var target = transform.position + transform.forward * 5f + Vector3.UnitY * -5f;
        transform.TweenJump(target, 4f, 1, 2f).OnComplete(() =>
        {
            _animator?.SetBool(DiveHash, false);
            _animator?.SetTrigger(SwimHash);
            // Swimming has no ground check, so the height is frozen once the dive has landed.
            // BackToShip lifts this by assigning the rotation freeze alone.
            if (_rigidbody is not null) _rigidbody.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
            canMove = true;
        });
    }

    public void BackToShip(Vector3 target)
    {
        canMove = false;
        transform.TweenJump(target, 4f, 1, 2f).OnComplete(() =>
        {
            if (_rigidbody is not null) _rigidbody.constraints = RigidbodyConstraints.FreezeRotation;
            canMove = true;
        });
    }

    public void ChangePosition(Vector3 pos) => transform.TweenMove(pos, 1f);

    public void ChangePosition(Vector3 pos, Quaternion rot)
    {
        transform.TweenMove(pos, 1f);
        transform.TweenRotate(rot, 1f);
    }

    /// <summary>The camera starts following the swimmer.</summary>
    protected virtual void SwimCameraHookPoint()
    {
        if (CameraController.Instance is { } camera) camera.target = gameObject;
    }

    /// <summary>The camera lets go of the swimmer, goes back to its first place and blends into its deck placement.</summary>
    protected virtual void WalkCameraHookPoint()
    {
        // Without a camera controller the mode switch still goes through; only the camera part is
        // skipped.
        if (CameraController.Instance is not { } camera) return;
        camera.target = null;
        camera.GoToFirstPos();
        camera.ChangeCameraPos(CameraController.NormalSetting);
    }
}
