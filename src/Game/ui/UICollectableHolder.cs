using Collectables;
using Deckhand.Engine;

namespace UI;

/// <summary>Shows the full-stack alert above a character while its carry stack is full.</summary>
public class UICollectableHolder : Behaviour
{
    public GameObject? maximumStackAlert;

    private CollectableHolder? _collectableHolder;

    protected internal override void Awake()
    {
        _collectableHolder = GetComponent<CollectableHolder>();
        // The alert is the stack's only listener.
        if (_collectableHolder is not null) _collectableHolder.StackCountChanged = CheckStackCount;
    }

    protected internal override void Start() => CheckStackCount();

    protected internal override void OnDestroy()
    {
        if (_collectableHolder is not null) _collectableHolder.StackCountChanged -= CheckStackCount;
    }

    public void CheckStackCount()
    {
        if (_collectableHolder is null || maximumStackAlert is null) return;
        maximumStackAlert.SetActive(!_collectableHolder.CheckHasSpace());
    }
}
