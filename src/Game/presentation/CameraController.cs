using System.Collections;
using System.Numerics;
using Deckhand.Engine;

namespace Controllers;

/// <summary>A named placement of the camera: its local position and local Euler angles in degrees.</summary>
[Serializable]
public class CameraSetting
{
    public string settingName = "";
    public Vector3 Pos;
    public Vector3 Rot;
}

/// <summary>
/// The swim rig: follows the swimming player, returns to its first place afterwards, blends the camera into named
/// placements, and turns and zooms on the pointer (a right-button drag orbits, the wheel zooms).
/// </summary>
public class CameraController : Behaviour
{
    public const string NormalSetting = "Normal";
    private const float BlendMetresPerSecond = 40f;
    private const float BlendDegreesPerSecond = 100f;

    private static readonly RunSlot<CameraController?> Live = new();

    public static CameraController? Instance
    {
        get => Live.Value;
        private set => Live.Value = value;
    }

    /// <summary>Followed while set: the player while it swims.</summary>
    public GameObject? target;
    /// <summary>Share of the remaining way to the target covered each frame.</summary>
    public float moveSpeed = 0.1f;
    public CameraSetting[] cameraSettings = [];
    /// <summary>The pitch pivot between the rig and the camera.</summary>
    public Transform? pivot;
    public float speedRotX = 120f;
    public float SpeedRotY = 120f;
    public float speedZoom = 300f;
    public float minYRot = -30f;
    public float maxYRot = 30f;
    public float minZoom = 1f;
    public float maxZoom = 50f;
    public bool canControl = true;

    public Dictionary<string, CameraSetting> settingDic = new();
    public GameObject? cam;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 firstPos;
    public float yMouse;
    public float xMouse;
    public float zoom;

    public bool TrackEnabled { get; set; }

    private Vector3 _firstLocalPos;
    private Coroutine? _blend;
    private readonly WaitForEndOfFrame _endOfFrame = new();

    protected internal override void Awake()
    {
        Instance = this;
        TrackEnabled = true;
        settingDic.Clear();
        foreach (var setting in cameraSettings)
        {
            if (setting is null) continue;
            if (!settingDic.TryAdd(setting.settingName, setting))
                Debug.LogError($"camera placement '{setting.settingName}' is listed twice; the first one is used");
        }
        cam = Camera.main?.gameObject;
        var e = transform.eulerAngles;
        yMouse = Signed(e.X);
        xMouse = e.Y;
        zoom = cam is not null ? cam.transform.localPosition.Z : 0f;
        firstPos = transform.position;
        _firstLocalPos = transform.localPosition;
    }

    protected internal override void Start() => ChangeCameraPos(NormalSetting);

    /// <summary>Blends the camera into the named placement.</summary>
    public void ChangeCameraPos(string settingName)
    {
        if (!settingDic.TryGetValue(settingName, out var setting))
        {
            Debug.LogError($"no camera placement named '{settingName}'; the camera stays where it is");
            return;
        }
        pos = setting.Pos;
        rot = setting.Rot;
        if (_blend is not null) StopCoroutine(_blend);
        _blend = StartCoroutine(Blend());
    }

    /// <summary>Back to where the rig woke, in one second.</summary>
    /// <remarks>Where it woke relative to what carries it: the follow rig has moved with the player since.</remarks>
    public void GoToFirstPos()
    {
        transform.KillTweens();
        if (transform.parent is null) transform.TweenMove(firstPos, 1f);
        else transform.TweenLocalMove(_firstLocalPos, 1f);
    }

    private IEnumerator Blend()
    {
        var goal = Mathf.Euler(rot);
        while (cam is not null)
        {
            var t = cam.transform;
            if (Same(t.localPosition, pos) && Same(t.localRotation, goal)) break;
            yield return _endOfFrame;
            float dt = Time.deltaTime;
            t.localPosition = Mathf.MoveTowards(t.localPosition, pos, BlendMetresPerSecond * dt);
            t.localRotation = Mathf.RotateTowards(t.localRotation, goal, BlendDegreesPerSecond * dt);
            // The wheel's distance goes along, or the orbit would pull the camera back every frame.
            zoom = t.localPosition.Z;
        }
        _blend = null;
    }

    protected internal override void LateUpdate()
    {
        if (!TrackEnabled) return;
        // Each pose is set only when it changes: while the camera stands still, what the labels work out from it holds.
        if (target != null)
            transform.SetPositionIfMoved(transform.position + (target.transform.position - transform.position) * Mathf.Clamp01(moveSpeed));
        if (canControl) OrbitAndZoom();
    }

    private void OrbitAndZoom()
    {
        float dt = Time.deltaTime;
        yMouse -= Input.GetAxis("Mouse Y") * SpeedRotY * dt;
        xMouse += Input.GetAxis("Mouse X") * speedRotX * dt;
        zoom = Clamp(zoom + Input.GetAxis("Mouse ScrollWheel") * speedZoom * dt, minZoom, maxZoom);
        yMouse = Clamp(yMouse, minYRot, maxYRot);

        var e = transform.eulerAngles;
        transform.SetRotationIfMoved(Mathf.Euler(e.X, xMouse, e.Z));
        if (pivot is not null)
        {
            var p = pivot.localEulerAngles;
            pivot.SetLocalRotationIfMoved(Mathf.Euler(yMouse, p.Y, p.Z));
        }
        if (cam is not null)
        {
            var c = cam.transform.localPosition;
            cam.transform.SetLocalPositionIfMoved(new Vector3(c.X, c.Y, zoom));
        }
    }

    // Limits set the wrong way round must not throw in the middle of a frame.
    private static float Clamp(float v, float min, float max) => MathF.Min(MathF.Max(v, MathF.Min(min, max)), MathF.Max(min, max));

    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static bool Same(Vector3 a, Vector3 b) => Mathf.Approximately(a, b);

    private static bool Same(Quaternion a, Quaternion b) => Mathf.Angle(a, b) < 0.01f;
}
