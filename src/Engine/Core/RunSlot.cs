using System.Runtime.CompilerServices;

namespace Deckhand.Engine;

/// <summary>
/// A value that belongs to one run: every <see cref="World"/> keeps its own, so two games can run side by side on two
/// threads. The slot object itself is only a key; declare it once, static and read-only, and reach the value of the
/// current world through <see cref="Value"/>.
/// </summary>
/// <example><code>
/// private static readonly RunSlot&lt;ReportManager&gt; Live = new();
/// public static ReportManager Instance
/// {
///     get => Live.Value!;
///     private set => Live.Value = value;
/// }
/// </code></example>
public sealed class RunSlot<T>
{
    private readonly int _index = World.AllocateSlot();
    private readonly T _initial;

    /// <param name="initial">What every new run starts with.</param>
    public RunSlot(T initial = default!) => _initial = initial;

    /// <summary>The value in the current world.</summary>
    public T Value
    {
        get => Box(World.Current).Value!;
        set => Box(World.Current).Value = value;
    }

    /// <summary>The value in a given world.</summary>
    public T In(World world) => Box(world).Value!;

    /// <summary>Sets the value in a given world.</summary>
    public void Set(World world, T value) => Box(world).Value = value;

    private StrongBox<T> Box(World world) => world.SlotBox(_index, _initial);
}

/// <summary>
/// A static event whose handlers belong to one run: subscribers of one world never hear another's raise.
/// </summary>
/// <example><code>
/// private static readonly RunEvent&lt;Action&gt; SettingsChanged = new();
/// public static event Action? OnSettingsChanged
/// {
///     add => SettingsChanged.Add(value);
///     remove => SettingsChanged.Remove(value);
/// }
/// // raising: SettingsChanged.Handlers?.Invoke();
/// </code></example>
public sealed class RunEvent<T> where T : Delegate
{
    private readonly RunSlot<T?> _handlers = new(null);

    /// <summary>The current world's handlers, or null when there are none.</summary>
    public T? Handlers
    {
        get => _handlers.Value;
        set => _handlers.Value = value;
    }

    public void Add(T? handler) => _handlers.Value = (T?)Delegate.Combine(_handlers.Value, handler);

    public void Remove(T? handler) => _handlers.Value = (T?)Delegate.Remove(_handlers.Value, handler);
}
