using System.Numerics;
using Collectables;
using Deckhand.Engine;
using Enums;
using Sound;
using Storage;

namespace Fishing.Collectable;

/// <summary>
/// Stores the automated rods' catch until a character takes it, newest first. The content survives restarts by
/// template name; fish are rebuilt from their templates when taken out after one.
/// </summary>
public class FishBucket : CollectableTransferBase
{
    public int storageLimit = 20;
    public GameObject? fishEffect;
    public Transform fishArrivePos = null!;
    public Transform particlePos = null!;
    public float jumpPower = 1.5f;
    public float moveToBucketDuration = 0.6f;
    public Text? countText;
    public Text? countShadowText;

    private List<FishBucketData> _fishBucketDatas = new();
    private readonly Stack<FishBucketData> _spareEntries = new();
    private StorageManager? _storageManager;

    public bool HasStorageLimitReached { get; private set; }

    /// <summary>The landed fish, oldest first.</summary>
    public int FishCount => _fishBucketDatas.Count;

    protected internal override void Awake()
    {
        base.Awake();
        _storageManager ??= new StorageManager();
        // With nothing stored yet, an empty list is saved at once. The effect, counters and full
        // flag are then derived from whichever list is in use.
        var stored = _storageManager.GetData<List<FishBucketData>>(StorageAreaKey.BucketFishList);
        if (stored is not null)
        {
            _fishBucketDatas = stored;
        }
        else
        {
            _fishBucketDatas = new List<FishBucketData>();
            SaveFishListData();
        }
        UpdateFishesState();
        UpdateUI();
        CheckStorageIsFull();
    }

    public void AddToCollectedFishes(FishController fish)
    {
        // Fish in the air count: three automated rods landing at once filled a bucket of 20 with 22.
        if (_fishBucketDatas.Count + _inFlight >= storageLimit)
        {
            Destroy(fish.gameObject);
            return;
        }

        fish.transform.SetParent(null, true);
        _inFlight++;
        CheckStorageIsFull();
        FishToBucketTween(fish);
    }

    // Fish on their way in, given room in the bucket when they took off.
    private int _inFlight;

    public bool CheckCanBuy(CollectableHolder collectableHolder) =>
        collectableHolder.CheckHasSpace() && collectableHolder.CheckCanAddToHolder(CollectableType.Fish);

    // Every transfer delay, once the stack can take a fish (asked every half second): the newest fish, if there is one.
    // It never ends by itself.
    protected internal override object? Step(TransferRoutine routine)
    {
        if (Begins(routine)) return WaitForTransferDelay;
        var holder = routine.Holder;
        if (!CheckCanBuy(holder)) return WaitHalfSecond;

        var fish = TakeLastFish();
        if (fish is null) return WaitForTransferDelay;
        holder.AddCollectables(fish.transform, name, 0f);
        TutorialHookPoint();
        AudioSource.volume = 0.1f;
        Haptic.HapticCollect();
        SoundManager.Instance.PlaySound(AudioSource, SoundType.CollectFish);
        return WaitForTransferDelay;
    }

    private FishController? TakeLastFish()
    {
        if (_fishBucketDatas.Count == 0) return null;
        var entry = _fishBucketDatas[^1];
        _fishBucketDatas.RemoveAt(_fishBucketDatas.Count - 1);
        var (fish, prefabName) = (entry.FishController, entry.prefabName);
        // The entry serves the next fish that lands.
        (entry.FishController, entry.prefabName) = (null, null);
        _spareEntries.Push(entry);

        if (fish == null)
        {
            var template = TemplateOf(prefabName) ?? throw new InvalidOperationException($"no fish template named '{prefabName}'");
            fish = Instantiate(template).GetComponent<FishController>()!;
            fish.transform.position = fishArrivePos.position;
            fish.transform.localEulerAngles = fish.transform.localEulerAngles + new Vector3(90f, 0f, 0f);
            fish.IsInList = true;
            fish.SetAnimatorState(true);
        }
        fish.gameObject.SetActive(true);

        SaveFishListData();
        UpdateFishesState();
        UpdateUI();
        CheckStorageIsFull();
        return fish;
    }

    // The fish templates found so far, by name: the path is put together once a species, not once a fish.
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    private Template? TemplateOf(string? prefabName) => CatchFishController.FindTemplate(_templates, prefabName);

    private void FishToBucketTween(FishController fish)
    {
        var t = fish.transform;
        var scale = t.localScale;
        var targetRotation = t.localEulerAngles + new Vector3(90f, 0f, 0f);
        fish.SetDestroyTime(moveToBucketDuration + 2f);
        fish.SetAnimatorState(false);

        t.TweenJump(fishArrivePos.position, jumpPower, 1, moveToBucketDuration).SetEase(Ease.Linear);
        t.TweenRotate(targetRotation, moveToBucketDuration).SetEase(Ease.Linear);
        var flight = _flights.Count > 0 ? _flights.Pop() : new Flight(this);
        (flight.Fish, flight.Scale) = (fish, scale);
        t.TweenScale(scale * 0.5f, moveToBucketDuration).SetEase(Ease.Linear).OnComplete(Landed, flight);
    }

    /// <summary>A fish on its way into the bucket and the scale it lands back at; kept for the next fish once it has.</summary>
    private sealed class Flight(FishBucket bucket)
    {
        public readonly FishBucket Bucket = bucket;
        public FishController Fish = null!;
        public Vector3 Scale;
    }

    private readonly Stack<Flight> _flights = new();

    private static readonly Action<Flight> Landed = static flight =>
    {
        var (bucket, fish, scale) = (flight.Bucket, flight.Fish, flight.Scale);
        flight.Fish = null!;
        // The ship (and this bucket with it) may have gone while the fish was in the air.
        if (bucket == null)
        {
            Destroy(fish.gameObject);
            return;
        }
        bucket._flights.Push(flight);
        bucket._inFlight--;
        bucket.Land(fish, scale);
    };

    private void Land(FishController fish, Vector3 scale)
    {
        var t = fish.transform;
        PlayWaterSplash();
        t.localScale = scale;
        // Kept under the bucket so a held fish goes with its ship instead of lingering hidden in the scene.
        t.SetParent(transform, true);
        fish.gameObject.SetActive(false);
        fish.IsInList = true;
        fish.SetAnimatorState(true);
        var entry = _spareEntries.Count > 0 ? _spareEntries.Pop() : new FishBucketData();
        (entry.FishController, entry.prefabName) = (fish, fish.PrefabName);
        _fishBucketDatas.Add(entry);
        fishEffect?.SetActive(true);
        SaveFishListData();
        UpdateUI();
        CheckStorageIsFull();
        AudioSource.volume = 0.05f;
        Haptic.HapticCollect();
        SoundManager.Instance.PlaySound(AudioSource, SoundType.FishToBucket);
    }

    private void PlayWaterSplash()
    {
        var splash = ParticleManager.PlayParticle("WaterSplash", particlePos.position, Quaternion.Identity);
        splash.transform.localScale *= 0.5f;
        Destroy(splash, 2f);
    }

    private void CheckStorageIsFull() => HasStorageLimitReached = _fishBucketDatas.Count + _inFlight >= storageLimit;

    private void UpdateUI()
    {
        var text = Tools.NumberFormat.Integer(_fishBucketDatas.Count);
        if (countText is not null) countText.text = text;
        if (countShadowText is not null) countShadowText.text = text;
    }

    private void UpdateFishesState() => fishEffect?.SetActive(_fishBucketDatas.Count > 0);

    private void SaveFishListData() => _storageManager!.SaveData(StorageAreaKey.BucketFishList, _fishBucketDatas);
}
