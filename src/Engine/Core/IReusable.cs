namespace Deckhand.Engine;

/// <summary>
/// A game component that may sit on an object of a pooled template (<see cref="Template.Pooled"/>). Before such an
/// object comes back from its pool, <see cref="ResetForReuse"/> sets every field that play changed back to what a new
/// one has (its initial value or what the template set); Awake, OnEnable and Start then follow as for a new object.
/// </summary>
public interface IReusable
{
    void ResetForReuse();
}
