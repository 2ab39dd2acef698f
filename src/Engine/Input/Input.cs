using System.Numerics;

namespace Deckhand.Engine;

public enum KeyCode
{
    None, Space, Return, Escape, Backspace, Tab,
    W, A, S, D, Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    M, P, R, Q, E,
}

/// <summary>What the host saw of the devices this frame.</summary>
public sealed class InputState
{
    public readonly HashSet<KeyCode> Held = new();
    public Vector2 KeyboardAxes;
    public Vector2 GamepadAxes;
    /// <summary>The on-screen joystick's own deflection from pointer drags, each axis −1 to 1.</summary>
    public Vector2 PointerStick;
    /// <summary>Pointer in canvas units of the 1920×1080 reference, y down.</summary>
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public Vector2 MouseDelta;
    public float Scroll;
}

/// <summary>Fills an <see cref="InputState"/> at step 2 of every frame.</summary>
public interface IInputSource
{
    void Sample(InputState state);
}

/// <summary>Input set directly by tests and scripted runs.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 Stick;
    public Vector2 Keyboard;
    /// <summary>The pointer axes of the next frame ("Mouse X", "Mouse Y", "Mouse ScrollWheel"); used once, then zero.</summary>
    public Vector2 MouseDelta;
    public float Scroll;
    public readonly HashSet<KeyCode> Held = new();

    public void Sample(InputState state)
    {
        state.PointerStick = Stick;
        state.KeyboardAxes = Keyboard;
        state.MouseDelta = MouseDelta;
        state.Scroll = Scroll;
        MouseDelta = Vector2.Zero;
        Scroll = 0f;
        state.GamepadAxes = Vector2.Zero;
        state.Held.Clear();
        state.Held.UnionWith(Held);
    }
}

/// <summary>Device input of the current frame.</summary>
public sealed class InputSystem
{
    private readonly InputState _state = new();
    private readonly HashSet<KeyCode> _previous = new();

    public IInputSource? Source { get; set; }
    public InputState State => _state;

    /// <summary>While set (a menu is open), the joystick and the movement axes read zero; keys and the pointer still pass.</summary>
    public bool MovementSuspended { get; set; }

    internal void Sample()
    {
        _previous.Clear();
        _previous.UnionWith(_state.Held);
        _state.MouseDelta = Vector2.Zero;
        _state.Scroll = 0f;
        Source?.Sample(_state);
    }

    /// <summary>The joystick's values: pointer drag, keyboard and gamepad combined, each axis clamped to −1…1.</summary>
    public Vector2 Stick
    {
        get
        {
            if (MovementSuspended) return Vector2.Zero;
            var v = _state.PointerStick + _state.KeyboardAxes + _state.GamepadAxes;
            return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
        }
    }

    public bool GetKey(KeyCode k) => _state.Held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _state.Held.Contains(k) && !_previous.Contains(k);
    public bool GetKeyUp(KeyCode k) => !_state.Held.Contains(k) && _previous.Contains(k);

    public float GetAxis(string name) => name switch
    {
        "Horizontal" or "Vertical" when MovementSuspended => 0f,
        "Horizontal" => Math.Clamp(_state.KeyboardAxes.X + _state.GamepadAxes.X, -1f, 1f),
        "Vertical" => Math.Clamp(_state.KeyboardAxes.Y + _state.GamepadAxes.Y, -1f, 1f),
        "Mouse X" => _state.MouseDelta.X,
        "Mouse Y" => _state.MouseDelta.Y,
        "Mouse ScrollWheel" => _state.Scroll,
        _ => 0f,
    };
}

public static class Input
{
    private static InputSystem I => World.Current.Input;
    public static float GetAxis(string name) => I.GetAxis(name);
    public static float GetAxisRaw(string name) => I.GetAxis(name);
    public static bool GetKey(KeyCode k) => I.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => I.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => I.GetKeyUp(k);
    public static Vector2 pointerPosition => I.State.PointerPosition;
    public static bool pointerHeld => I.State.PointerHeld;

    /// <summary>While set, the stick and the movement axes read zero (the pause menu holds the player still).</summary>
    public static bool movementSuspended
    {
        get => I.MovementSuspended;
        set => I.MovementSuspended = value;
    }
}

/// <summary>The on-screen joystick control: horizontal and vertical values from −1 to 1.</summary>
public sealed class Joystick : Behaviour
{
    public float Horizontal => gameObject._world.Input.Stick.X;
    public float Vertical => gameObject._world.Input.Stick.Y;
    public Vector2 Direction => gameObject._world.Input.Stick;

    /// <summary>Radius of the drawn pad in canvas units.</summary>
    public float radius = 110f;
}
