// Stand-ins for types that other branches own. Each goes as soon as the real one is merged in.
namespace Enums
{
    public enum PaymentType { None = 0, Money = 1, RewardVideo = 2, Wood = 3 }
}
