using Deckhand.Engine;

namespace Fishing;

/// <summary>On every fish object: its template name, its animator and whether a bucket holds it.</summary>
public partial class FishController : Behaviour, IReusable
{
    public Animator? animator;
    public string prefabName = "";

    /// <summary>Set by the fish bucket once the fish lies in it; such a fish ignores its self-destruct timer.</summary>
    public bool IsInList { get; set; }

    public string PrefabName => prefabName;

    public void ResetForReuse() => IsInList = false;

    // Made with the fish: every flight into the bucket asks for its timer again.
    private readonly Action _destroyThis;

    public FishController() => _destroyThis = DestroyThis;

    public void SetDestroyTime(float time) => Invoke(_destroyThis, time);

    public void DestroyThis()
    {
        if (IsInList) return;
        Destroy(gameObject);
    }

    public void SetAnimatorState(bool state)
    {
        if (animator is not null) animator.enabled = state;
    }
}
