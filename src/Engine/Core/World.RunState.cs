using System.Runtime.CompilerServices;

namespace Deckhand.Engine;

// The values of the run slots (single instances, static events) of this world.
public sealed partial class World
{
    // Slot numbers are keys shared by every world; only the values live here.
    private static int _slotCount;
    private object?[] _slots = new object?[32];

    internal static int AllocateSlot() => Interlocked.Increment(ref _slotCount) - 1;

    internal StrongBox<T> SlotBox<T>(int index, T initial)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        return (StrongBox<T>)(_slots[index] ??= new StrongBox<T>(initial));
    }
}
