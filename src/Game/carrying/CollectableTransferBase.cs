using System.Collections;
using Deckhand.Engine;
using Enums;
using UI;

namespace Collectables;

/// <summary>One character's transfer routine in an area.</summary>
public class HolderData
{
    public CollectableHolder holder;
    public IEnumerator holderEnum;

    /// <summary>The running routine; done once it ended by itself while the character stayed.</summary>
    public Coroutine? routine;

    public HolderData(CollectableHolder holder, IEnumerator holderEnum)
    {
        this.holder = holder;
        this.holderEnum = holderEnum;
    }
}

/// <summary>
/// A trigger area that moves items between a character's carry stack and itself, one item per transfer delay,
/// with one routine per character inside. Subclasses supply the routine.
/// </summary>
public abstract class CollectableTransferBase : Behaviour
{
    public const float SoundVolume = 0.1f;
    public const string SoundActiveKey = "IsSoundActive";

    /// <summary>All admits every carry stack; Crew or Player only stacks of that owner.</summary>
    public CharacterType allowedCharacterType;
    public CollectableType allowedCollectableType;

    /// <summary>Delay between two items; also the flight time of most item moves.</summary>
    public float transferDelay = 0.5f;

    // Tutorial hook fields; the onboarding connects them.
    public bool isTutorial;
    public int tutorialOrder;

    /// <summary>Made once on wake: a later change of <see cref="transferDelay"/> does not change it.</summary>
    protected WaitForSeconds WaitForTransferDelay = null!;
    protected WaitForSeconds WaitHalfSecond = null!;
    protected AudioSource AudioSource = null!;

    protected IEnumerator? _transferCollectableEnumerator;
    protected List<HolderData> _holderDatas = new();

    /// <summary>The running routines, oldest first.</summary>
    public IReadOnlyList<HolderData> HolderDatas => _holderDatas;

    protected internal override void Awake()
    {
        _holderDatas = new List<HolderData>();
        WaitHalfSecond = new WaitForSeconds(0.5f);
        WaitForTransferDelay = new WaitForSeconds(transferDelay);
        InitiateAudioSource();
        UISettingsCanvas.OnSettingsChanged += UpdateAudioSourceMuteStatus;
    }

    protected internal override void OnDestroy()
    {
        UISettingsCanvas.OnSettingsChanged -= UpdateAudioSourceMuteStatus;
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        var holder = other.gameObject.GetComponent<CollectableHolder>();
        if (holder is null) return;
        if (allowedCharacterType != CharacterType.All && allowedCharacterType != holder.OwnerType) return;

        var routine = TransferCollectable(holder);
        _transferCollectableEnumerator = routine;
        var data = new HolderData(holder, routine);
        _holderDatas.Add(data);
        data.routine = StartCoroutine(routine);
    }

    /// <summary>
    /// A character that stays after its routine ended (its stack, or this area, had nothing more to move) gets a new
    /// routine as soon as there is something to move again, without walking off and back.
    /// </summary>
    protected internal override void OnTriggerStay(Collider other)
    {
        var go = other.gameObject;
        for (int i = 0; i < _holderDatas.Count; i++)
        {
            var data = _holderDatas[i];
            if (!ReferenceEquals(data.holder.gameObject, go)) continue;
            if (data.routine is not { IsDone: true } || !CanTransferAgain(data.holder)) return;
            var routine = TransferCollectable(data.holder);
            _transferCollectableEnumerator = routine;
            data.holderEnum = routine;
            data.routine = StartCoroutine(routine);
            return;
        }
    }

    /// <summary>
    /// Whether a routine that ended for this stack would move something now. None by default: an area whose routine
    /// ends only when it must stay stopped (the wood machine, out of money) keeps it so.
    /// </summary>
    protected virtual bool CanTransferAgain(CollectableHolder holder) => false;

    /// <summary>Whether the stack holds items of this kind.</summary>
    protected static bool Carries(CollectableHolder holder, CollectableType kind) =>
        holder.CurrentStackCount > 0 && holder.CurrentCollectable == kind;

    /// <summary>Whether this area can take one more item now; a sink that is full ends its routine until it has room.</summary>
    protected virtual bool HasRoom => true;

    protected internal override void OnTriggerExit(Collider other)
    {
        var holder = other.gameObject.GetComponent<CollectableHolder>();
        if (holder is null) return;
        for (int i = 0; i < _holderDatas.Count; i++)
        {
            if (_holderDatas[i].holder != holder) continue;
            StopCoroutine(_holderDatas[i].holderEnum);
            _holderDatas.RemoveAt(i);
            break;
        }
        // Also for a character the area refused, and while others are still inside.
        ExitArea();
    }

    /// <summary>Runs after every carrying character leaves.</summary>
    protected virtual void ExitArea()
    {
    }

    /// <summary>Makes the (not yet started) transfer routine for one carry stack.</summary>
    protected virtual IEnumerator TransferCollectable(CollectableHolder collectableHolder)
    {
        yield return null;
    }

    /// <summary>
    /// The routine of a sink: every transfer delay it takes the stack's top item of the area's kind and hands it
    /// to <paramref name="taken"/>, still where the carrier held it; it ends when the stack yields nothing.
    /// </summary>
    protected IEnumerator TakeEach(CollectableHolder holder, Action<Transform> taken) => TakeEach(holder, false, null, taken);

    /// <summary>
    /// As <see cref="TakeEach(CollectableHolder, Action{Transform})"/>, but each item first leaves the carrier for
    /// <paramref name="parent"/> (none: the top level), keeping its place in the world.
    /// </summary>
    protected IEnumerator TakeEach(CollectableHolder holder, Transform? parent, Action<Transform> taken) =>
        TakeEach(holder, true, parent, taken);

    private IEnumerator TakeEach(CollectableHolder holder, bool detach, Transform? parent, Action<Transform> taken)
    {
        while (true)
        {
            yield return WaitForTransferDelay;
            if (!HasRoom) yield break;
            var item = holder.TakeFromCollectedItems(allowedCollectableType, name);
            if (item is null) yield break;
            var t = item.transform;
            if (detach) t.SetParent(parent, true);
            taken(t);
        }
    }

    /// <summary>The onboarding hears that the player did what this area's step asks; the area reports it once.</summary>
    protected void TutorialHookPoint() => Tutorials.TutorialManager.StationReport(ref isTutorial, tutorialOrder, once: true);

    protected void InitiateAudioSource()
    {
        AudioSource = GetComponent<AudioSource>()!;
        if (AudioSource is null)
        {
            Debug.LogError($"Transfer area '{name}' has no audio source");
            return;
        }
        AudioSource.playOnAwake = false;
        AudioSource.volume = SoundVolume;
        UpdateAudioSourceMuteStatus();
    }

    protected void UpdateAudioSourceMuteStatus()
    {
        if (AudioSource is null) return;
        AudioSource.mute = PlayerPrefs.GetInt(SoundActiveKey, 1) != 1;
    }
}
