namespace Deckhand.Engine;

/// <summary>
/// Base of a script that only poses what is drawn: a wagging tail, swinging arms, a label turning to the camera or
/// rising clear of the player. While nothing draws the world (<see cref="World.Drawn"/> is false, as in the balance
/// run) no frame pass calls it (FixedUpdate, Update, LateUpdate), so no frame is spent on looks nobody sees; its other
/// calls (Awake, Start, triggers, OnDestroy, …) come as for any script. Game state must never depend on one: in a run
/// nobody draws it does not move at all.
/// </summary>
public abstract class PresentationBehaviour : Behaviour
{
    /// <summary>
    /// True in the first frame drawn after frames nobody drew: a pose that eases towards where it belongs should be put
    /// there at once instead, since the world went on meanwhile.
    /// </summary>
    protected bool CatchingUp => gameObject.world.DrawnAgainFrame == gameObject.world.FrameCount;
}
