// Temporary stand-ins for types other branches are building; removed as each branch is merged.
namespace Enums
{
    public enum CurrencyType { Money = 0, Wood = 1 }
}
