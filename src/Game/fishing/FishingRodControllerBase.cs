using System.Collections;
using DataModels.ScriptableDataObjects.Environment;
using DataModels.Wrapper;
using Deckhand.Engine;
using Fishing.Collectable;
using Storage;

namespace Fishing;

/// <summary>What both kinds of rod share: the catch timer, the bar, the bait bucket and the fish maker.</summary>
public abstract class FishingRodControllerBase : Behaviour
{
    public int maximumFishCountToCatch = 3;
    public float checkBucketDelay = 0.5f;
    public FishingRodDataObject rodData = new();
    public Transform fishSpawnParent = null!;
    public Transform[] fishSpawnPoints = Array.Empty<Transform>();

    protected float _progressTimer;
    protected float _checkBucketTimer;

    public Coroutine? CatchFishEnumerator { get; protected set; }
    public FishBaitBucket FishBaitBucket { get; private set; } = null!;
    public FishingRodAnimationController FishingRodAnimationController { get; private set; } = null!;

    protected CatchFishController _catchFishController = null!;
    protected FishingRodUIController? _fishingRodUIController;

    public bool HasEnoughBait => FishBaitBucket.AvailableBaitCount > 0;

    /// <summary>The rod's record after loading; rod upgrades change this very record.</summary>
    public FishingRodDataObject GetFishingRodData => rodData;

    protected internal override void Awake()
    {
        FishBaitBucket = GetComponentInChildren<FishBaitBucket>(includeInactive: true)
                         ?? throw new InvalidOperationException($"rod '{name}' has no bait bucket");
        _catchFishController = FindObjectOfType<CatchFishController>()
                               ?? throw new InvalidOperationException("no CatchFishController in the scene");
        _fishingRodUIController = GetComponent<FishingRodUIController>();
        FishingRodAnimationController = GetComponent<FishingRodAnimationController>()
                                        ?? throw new InvalidOperationException($"rod '{name}' has no animation controller");
        LoadData();
    }

    public void LoadData()
    {
        var stored = new StorageManager().GetData<FishingRodsWrapper>(StorageAreaKey.FishingRods);
        var record = stored?.fishingRodsSources?.FirstOrDefault(r => r.id == rodData.id);
        if (record is not null) rodData = record;
    }

    protected internal override void Update()
    {
        _progressTimer += Time.deltaTime;
        _checkBucketTimer += Time.deltaTime;

        if (_checkBucketTimer > checkBucketDelay)
        {
            _checkBucketTimer = 0f;
            if (CatchFishEnumerator is not null) return;
            // A run that would end at once (no bait, rod or bucket full) is not started: it would only do this.
            if (EndsAtOnce())
            {
                EndAtOnce();
            }
            else
            {
                // A run that ended in its first step has cleared the handle already.
                var run = StartCoroutine(CatchFish());
                CatchFishEnumerator = run.IsDone ? null : run;
            }
        }

        if (CatchFishEnumerator is not null)
        {
            float delay = rodData.catchFishDelay;
            _fishingRodUIController?.UpdateUI(_progressTimer / delay);
            if (_progressTimer > delay)
            {
                _progressTimer = 0f;
                _fishingRodUIController?.UpdateUI(0f);
            }
        }
        else
        {
            _progressTimer = 0f;
            _fishingRodUIController?.UpdateUI(0f);
        }
    }

    /// <summary>A catch run; the base waits one frame and ends. The rods give theirs as <see cref="CatchStep"/>s.</summary>
    public virtual IEnumerator CatchFish() => NewRun();

    /// <summary>
    /// A catch run, made once per rod and started again for its next run: a rod runs one at a time, and starting one
    /// allocates nothing.
    /// </summary>
    protected sealed class CatchRun : IEnumerator
    {
        /// <summary>What a step returns to end the run.</summary>
        public static readonly object End = new();

        private readonly FishingRodControllerBase _rod;

        internal CatchRun(FishingRodControllerBase rod) => _rod = rod;

        /// <summary>The step it is at (0 when it begins), the fish it is to catch and those caught so far.</summary>
        public int At, Count, Caught;

        public object? Current { get; private set; }

        internal void Begin() => (At, Count, Caught, Current) = (0, 0, 0, null);

        public bool MoveNext()
        {
            var wait = _rod.CatchStep(this);
            Current = ReferenceEquals(wait, End) ? null : wait;
            return !ReferenceEquals(wait, End);
        }

        public void Reset() => Begin();
    }

    private CatchRun? _run;

    protected IEnumerator NewRun()
    {
        _run ??= new CatchRun(this);
        _run.Begin();
        return _run;
    }

    /// <summary>One step of a catch run: what it does at <see cref="CatchRun.At"/> and what it waits for next.</summary>
    protected virtual object? CatchStep(CatchRun run) => run.At++ == 0 ? null : CatchRun.End;

    /// <summary>Whether a catch run started now would end before it waits for anything.</summary>
    protected virtual bool EndsAtOnce() => false;

    /// <summary>What a run that ends at once does.</summary>
    protected virtual void EndAtOnce() => CatchFishEnumerator = null;

    // One wait per catch delay, made again only when the delay changes (a rod upgrade).
    private WaitForSeconds? _catchWait;

    protected WaitForSeconds CatchWait()
    {
        float delay = rodData.catchFishDelay;
        if (_catchWait is null || _catchWait.Seconds != delay) _catchWait = new WaitForSeconds(delay);
        return _catchWait;
    }

    public virtual int CalculateFishCountToCatch() => maximumFishCountToCatch;

    /// <summary>
    /// One bait becomes one fish at the spawn point. When the fish maker cannot make one (it says why), the bait
    /// stays and the run ends; the rod's timer starts a new run, which tries again.
    /// </summary>
    public bool TryCatchFish(int spawnTransformIndex, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out FishController? fish)
    {
        if (!_catchFishController.TryGetRandomFish(out fish)) return false;
        FishBaitBucket.SpendBaitFromBucket();
        var point = fishSpawnPoints[spawnTransformIndex];
        fish.transform.SetPositionAndRotation(point.position, point.rotation);
        fish.transform.SetParent(fishSpawnParent, true);
        Controllers.PlayStats.Instance?.CountCaught();
        return true;
    }
}
