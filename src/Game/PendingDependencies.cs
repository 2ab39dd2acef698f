// Temporary stand-ins for types other branches are building; removed as each branch is merged.
#pragma warning disable CS1591
using System.Collections;
using Deckhand.Engine;

namespace Enums
{
    public enum CollectableType { Empty = 0, Fish = 1, Bait = 2, Wood = 3 }
    public enum CharacterType { All = 0, Crew = 1, Player = 2 }
    public enum SoundType { Ambiance = 0, CollectWood = 1, CollectMoney = 2, CollectFish = 3, CollectBait = 4, FishToBucket = 5 }
    public enum PaymentType { None = 0, Money = 1, RewardVideo = 2, Wood = 3 }
    public enum CurrencyType { Money = 0, Wood = 1 }
}

namespace DataModels.ScriptableDataObjects.Environment
{
    public class FishDataObject
    {
        public int id;
        public float sellPrice;
        public bool isActive;
        public float catchPercent;
        public string iconName = "";
        public string prefabName = "";
        public float initialUnlockPrice;
        public float currentUnlockPrice;
    }

    public class FishingRodDataObject
    {
        public string id = "";
        public float catchFishDelay = 2f;
        public int itemLevel = 1;
        public float upgradePrice = 100f;
        public float increaseValue = 0.5f;
    }

    public class ShipData
    {
        public int level;
    }
}

namespace DataModels.ScriptableDataObjects.Currency
{
    public class BaseCurrencyObject { public float currentTotal; }
    public class MoneyCurrencyObject : BaseCurrencyObject { }
}

namespace DataModels.Wrapper
{
    using DataModels.ScriptableDataObjects.Environment;
    public class FishDataSource { public List<FishDataObject> fishDataObjects = new(); }
    public class FishingRodsWrapper { public List<FishingRodDataObject> fishingRodsSources = new(); }
}

namespace Storage
{
    public static class StorageAreaKey
    {
        public const string FishData = "fish-data";
        public const string FishingRods = "fishing-rods";
        public const string BucketFishList = "bucket-fish-list";
        public const string MoneyData = "money-data";
    }

    public class StorageManager
    {
        private static readonly Dictionary<string, object> Docs = new();
        static StorageManager() => StaticReset.Register(Docs.Clear);
        public void SaveData<T>(string key, T data) { if (data is not null) Docs[key] = data; }
        public T? GetData<T>(string key) where T : class => Docs.TryGetValue(key, out var o) ? o as T : null;
    }
}

namespace Collectables
{
    using Enums;
    using DataModels.ScriptableDataObjects.Environment;

    public class MoneyData
    {
        public float value;
        public MoneyData() { }
        public MoneyData(float value) => this.value = value;
    }

    public class Collectable : Behaviour
    {
        public CollectableType collectableType;
        public System.Numerics.Vector3 rotationOnHolder = new(0, -90, 90);
        public FishDataObject? fishDataObject;
        private int _id;
        private float _sellValue;
        public int id => _id;
        public float sellValue => _sellValue;
        protected internal override void Awake()
        {
            if (collectableType == CollectableType.Fish && fishDataObject is not null) { _id = fishDataObject.id; _sellValue = fishDataObject.sellPrice; }
        }
    }

    public class CollectableHolder : Behaviour
    {
        public CharacterType ownerType;
        public int maximumStackCount = 5;
        public Transform? collectableParent;
        private readonly List<Transform> _items = new();
        private CollectableType _current;
        public CharacterType OwnerType => ownerType;
        public int CurrentStackCount => _items.Count;
        public bool CheckHasSpace() => _items.Count < maximumStackCount;
        public bool CheckCanAddToHolder(CollectableType t)
        {
            if (_current == CollectableType.Empty) _current = t;
            else if (t != _current) { if (_items.Count > 0) return false; _current = CollectableType.Empty; return false; }
            return _items.Count < maximumStackCount;
        }
        public void AddCollectables(Transform item, string areaName, float balance)
        {
            if (_items.Count >= maximumStackCount) return;
            _items.Add(item);
            item.SetParent(collectableParent ?? transform, true);
        }
        public Transform? TakeFromCollectedItems(CollectableType t, string areaName)
        {
            if (_items.Count == 0) { _current = CollectableType.Empty; return null; }
            if (t != _current) return null;
            var item = _items[^1];
            _items.RemoveAt(_items.Count - 1);
            return item;
        }
    }

    public class HolderData
    {
        public CollectableHolder holder = null!;
        public Coroutine? holderEnum;
    }

    public abstract class CollectableTransferBase : Behaviour
    {
        public CharacterType allowedCharacterType;
        public CollectableType allowedCollectableType;
        public float transferDelay = 0.2f;
        protected WaitForSeconds WaitForTransferDelay = null!;
        protected WaitForSeconds WaitHalfSecond = null!;
        protected AudioSource AudioSource = null!;
        private List<HolderData> _holderDatas = new();

        protected internal override void Awake()
        {
            _holderDatas = new();
            WaitHalfSecond = new WaitForSeconds(0.5f);
            WaitForTransferDelay = new WaitForSeconds(transferDelay);
            AudioSource = GetComponent<AudioSource>()!;
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            var h = other.GetComponent<CollectableHolder>();
            if (h is null) return;
            if (allowedCharacterType != CharacterType.All && allowedCharacterType != h.OwnerType) return;
            var co = StartCoroutine(TransferCollectable(h));
            _holderDatas.Add(new HolderData { holder = h, holderEnum = co });
        }

        protected internal override void OnTriggerExit(Collider other)
        {
            var h = other.GetComponent<CollectableHolder>();
            if (h is null) return;
            var d = _holderDatas.FirstOrDefault(x => x.holder == h);
            if (d is not null) { StopCoroutine(d.holderEnum); _holderDatas.Remove(d); }
            ExitArea();
        }

        protected virtual void ExitArea() { }

        protected virtual IEnumerator TransferCollectable(CollectableHolder collectableHolder) { yield return null; }
    }
}

namespace Fishing.Collectable
{
    public class FishBucketData
    {
        public Fishing.FishController? FishController;
        public string prefabName = "";
    }
}

namespace Controllers.Currency
{
    using DataModels.ScriptableDataObjects.Currency;
    public class CurrencyController : Behaviour
    {
        public List<BaseCurrencyObject> currencyList = new() { new MoneyCurrencyObject() };
        public BaseCurrencyObject? GetData<T>() where T : BaseCurrencyObject => currencyList.FirstOrDefault(c => c.GetType() == typeof(T));
        public void AddCurrency<T>(float value) where T : BaseCurrencyObject => GetData<T>()!.currentTotal += value;
    }
}

namespace Sound
{
    using Enums;
    public class SoundManager : Behaviour
    {
        public static SoundManager Instance = null!;
        static SoundManager() => StaticReset.Register(() => Instance = null!);
        protected internal override void Awake() => Instance = this;
        public void PlaySound(AudioSource source, SoundType type) => source.PlayOneShot(new AudioClip(type.ToString(), new float[1], 8000));
    }

    public static class Haptic
    {
        public static int Count;
        static Haptic() => StaticReset.Register(() => Count = 0);
        public static void HapticCollect() { if (PlayerPrefs.GetInt("IsVibrationActive", 1) == 1) Count++; }
    }

    public class ParticleManager : Behaviour
    {
        public static GameObject PlayParticle(string n, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) =>
            new GameObject(n) { }.With(go => go.transform.SetPositionAndRotation(position, rotation));
    }

    internal static class GoExt
    {
        public static GameObject With(this GameObject go, Action<GameObject> a) { a(go); return go; }
    }
}

namespace UI
{
    public class UISettingsCanvas : Behaviour
    {
        public static event Action? OnSettingsChanged;
        static UISettingsCanvas() => StaticReset.Register(() => OnSettingsChanged = null);
        public static void Raise() => OnSettingsChanged?.Invoke();
    }
}

namespace Reporting
{
    public static class EventTypes { public const string CashEarned = "cash_earned"; }

    public class ReportManager : Behaviour
    {
        public static ReportManager Instance { get; private set; } = null!;
        static ReportManager() => StaticReset.Register(() => Instance = null!);
        protected internal override void Awake() { if (Instance == null) Instance = this; }
        public readonly List<(string, string, string, float, string, int)> Sent = new();
        public void TransactionEvent(string eventType, string areaName, string paymentType, float value, string itemName, int levelId) =>
            Sent.Add((eventType, areaName, paymentType, value, itemName, levelId));
    }
}

namespace Player
{
    using DataModels.ScriptableDataObjects.Environment;
    public class ActiveShipData : Behaviour
    {
        public static ActiveShipData? instance;
        static ActiveShipData() => StaticReset.Register(() => instance = null);
        public static ShipData GetActiveShip() => new() { level = 1 };
    }
}
