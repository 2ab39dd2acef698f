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
/// One character's transfer routine in an area whose steps are <see cref="CollectableTransferBase.Step"/>: made once and
/// started again for each character that walks in after the last one it served has left, so that walking in allocates
/// nothing.
/// </summary>
public sealed class TransferRoutine : IEnumerator
{
    /// <summary>What a step returns to end the routine.</summary>
    public static readonly object End = new();

    private readonly CollectableTransferBase _area;

    internal TransferRoutine(CollectableTransferBase area) => _area = area;

    /// <summary>The carry stack it serves.</summary>
    public CollectableHolder Holder { get; private set; } = null!;

    /// <summary>The step it is at; 0 when it begins. Each step sets the next.</summary>
    public int At { get; set; }

    public object? Current { get; private set; }

    internal void Begin(CollectableHolder holder)
    {
        Holder = holder;
        At = 0;
        Current = null;
    }

    internal void Forget() => (Holder, Current) = (null!, null);

    public bool MoveNext()
    {
        var wait = _area.Step(this);
        if (ReferenceEquals(wait, End))
        {
            Current = null;
            return false;
        }
        Current = wait;
        return true;
    }

    public void Reset() => At = 0;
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
    // Entries and routines of characters that have left, for the next ones.
    private readonly Stack<HolderData> _freeHolderDatas = new();
    private readonly Stack<TransferRoutine> _freeRoutines = new();

    /// <summary>The running routines, oldest first.</summary>
    public IReadOnlyList<HolderData> HolderDatas => _holderDatas;

    protected internal override void Awake()
    {
        // Everyone aboard it serves may stand here at once: their entries and routines are made now, not the first
        // time a crowd gathers in the middle of play.
        int most = allowedCharacterType switch
        {
            CharacterType.Player => 1,
            CharacterType.Crew => Deckhand.Game.Content.ShipTemplates.CrewSpots,
            _ => 1 + Deckhand.Game.Content.ShipTemplates.CrewSpots,
        };
        _holderDatas = new List<HolderData>(most);
        for (int i = 0; i < most; i++)
        {
            _freeHolderDatas.Push(new HolderData(null!, null!));
            _freeRoutines.Push(new TransferRoutine(this));
        }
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
        HolderData data;
        if (_freeHolderDatas.Count > 0)
        {
            data = _freeHolderDatas.Pop();
            (data.holder, data.holderEnum) = (holder, routine);
        }
        else data = new HolderData(holder, routine);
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
            // The routine that ended serves again.
            Free(data.holderEnum);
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
            var data = _holderDatas[i];
            if (data.holder != holder) continue;
            StopCoroutine(data.holderEnum);
            _holderDatas.RemoveAt(i);
            // Its routine and its entry serve the next character that walks in.
            Free(data.holderEnum);
            (data.holder, data.holderEnum, data.routine) = (null!, null!, null);
            _freeHolderDatas.Push(data);
            break;
        }
        // Also for a character the area refused, and while others are still inside.
        ExitArea();
    }

    private void Free(IEnumerator routine)
    {
        if (routine is not TransferRoutine reused || _freeRoutines.Contains(reused)) return;
        reused.Forget();
        _freeRoutines.Push(reused);
    }

    /// <summary>Runs after every carrying character leaves.</summary>
    protected virtual void ExitArea()
    {
    }

    /// <summary>
    /// Makes the (not yet started) transfer routine for one carry stack. The base waits one frame and ends; the areas
    /// of the game give theirs as <see cref="Step"/>s of a reused routine (<see cref="StepRoutine"/>).
    /// </summary>
    protected virtual IEnumerator TransferCollectable(CollectableHolder collectableHolder) => StepRoutine(collectableHolder);

    /// <summary>A routine of this area's <see cref="Step"/>s for the carry stack, made again only when none is free.</summary>
    protected TransferRoutine StepRoutine(CollectableHolder collectableHolder)
    {
        var routine = _freeRoutines.Count > 0 ? _freeRoutines.Pop() : new TransferRoutine(this);
        routine.Begin(collectableHolder);
        return routine;
    }

    /// <summary>
    /// One step of a routine: what it does when it is resumed at <see cref="TransferRoutine.At"/>, and what it waits
    /// for then (<see cref="TransferRoutine.End"/> to end). The base waits one frame and ends.
    /// </summary>
    protected internal virtual object? Step(TransferRoutine routine)
    {
        if (routine.At > 0) return TransferRoutine.End;
        routine.At = 1;
        return null;
    }

    /// <summary>
    /// The steps of a sink: every transfer delay it takes the stack's top item of the area's kind and hands it to
    /// <see cref="Taken"/>, still where the carrier held it, or first moved to <paramref name="parent"/> (none: the top
    /// level) keeping its place in the world when <paramref name="detach"/>; it ends when the stack yields nothing.
    /// </summary>
    /// <summary>True once, at a routine's first step: an area waits a transfer delay before it moves the first item.</summary>
    protected static bool Begins(TransferRoutine routine)
    {
        if (routine.At != 0) return false;
        routine.At = 1;
        return true;
    }

    protected object? SinkStep(TransferRoutine routine, bool detach = false, Transform? parent = null)
    {
        if (Begins(routine)) return WaitForTransferDelay;
        if (!HasRoom) return TransferRoutine.End;
        var item = routine.Holder.TakeFromCollectedItems(allowedCollectableType, name);
        if (item is null) return TransferRoutine.End;
        var t = item.transform;
        if (detach) t.SetParent(parent, true);
        Taken(t, routine.Holder);
        return WaitForTransferDelay;
    }

    /// <summary>What a sink does with each item it takes from <paramref name="from"/>.</summary>
    protected virtual void Taken(Transform item, CollectableHolder from)
    {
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
