using System.Reflection;
using System.Runtime.CompilerServices;

namespace Deckhand.Desktop.Tests;

/// <summary>
/// State belongs to a run, so that two games play side by side on two threads: no static field of the game's
/// assemblies, from the engine up to the desktop, can be set once the process runs, but four that are the same for
/// every run or belong to a thread; and no table another class can reach is a collection it could change. Here rather
/// than beside the engine's tests because only the desktop's build holds every one of those assemblies.
/// </summary>
public sealed class ProcessStaticsTests
{
    private static readonly Dictionary<string, string> Known = new()
    {
        ["Deckhand.Engine.World._current"] = "the world of this thread ([ThreadStatic]), which the static facades read",
        ["Deckhand.Engine.World._slotCount"] = "how many run-slot keys were handed out; the values live in each world",
        ["Storage.JsonConverterTool._writer"] = "one document writer a thread ([ThreadStatic]), kept for its buffer",
        ["Deckhand.Desktop.RaylibLog._vsnprintf"] = "the C library's vsnprintf, found once for the one native log",
    };

    /// <summary>The desktop's assembly and every assembly of ours it reaches.</summary>
    private static List<Assembly> Ours()
    {
        var found = new List<Assembly>();
        string folder = Path.GetDirectoryName(DesktopProcess.AssemblyPath)!;
        var queue = new Queue<Assembly>([Assembly.LoadFrom(DesktopProcess.AssemblyPath)]);
        while (queue.TryDequeue(out var a))
        {
            if (found.Contains(a)) continue;
            found.Add(a);
            foreach (var name in a.GetReferencedAssemblies())
                if (name.Name?.StartsWith("Deckhand.", StringComparison.Ordinal) == true) queue.Enqueue(Load(name, folder));
        }
        return found;
    }

    // These tests reference the game, not every assembly the desktop does (its players): those come from its folder.
    private static Assembly Load(AssemblyName name, string folder)
    {
        try
        {
            return Assembly.Load(name);
        }
        catch (FileNotFoundException)
        {
            return Assembly.LoadFrom(Path.Combine(folder, name.Name + ".dll"));
        }
    }

    /// <summary>Every static field written in our code; the compiler's own caches of lambdas and constants are not.</summary>
    private static IEnumerable<(string Name, FieldInfo Field)> Statics() =>
        from a in Ours()
        from t in a.GetTypes()
        where !MadeByCompiler(t)
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral
        select ($"{t.FullName}.{PropertyOf(f) ?? f.Name}", f);

    private static bool MadeByCompiler(Type? t)
    {
        for (; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    // A static auto-property keeps its value in a field the compiler names "<Name>k__BackingField".
    private static string? PropertyOf(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? f.Name[1..f.Name.IndexOf('>')] : null;

    [Fact]
    public void No_static_field_can_be_set_while_the_game_runs_but_the_four_known_ones()
    {
        var settable = Statics().Where(s => !s.Field.IsInitOnly).Select(s => s.Name).ToList();

        Assert.Empty(settable.Except(Known.Keys));
        // The list goes with the code: one that is gone leaves it too.
        Assert.Equal(Known.Keys.Order(), settable.Intersect(Known.Keys).Order());
    }

    [Fact]
    public void No_table_that_other_classes_reach_is_a_collection_they_could_change()
    {
        var changeable = Statics()
            .Where(s => s.Field.IsInitOnly && !s.Field.IsPrivate && Changeable(s.Field.FieldType))
            .Select(s => $"{s.Name}: {s.Field.FieldType.Name}")
            .ToList();

        Assert.Empty(changeable);
    }

    /// <summary>An array, or one of the collections any holder can add to, remove from or overwrite.</summary>
    private static bool Changeable(Type type)
    {
        if (type.IsArray) return true;
        bool collection = type.Namespace is "System.Collections.Generic" or "System.Collections" or "System.Collections.Concurrent" or
            "System.Collections.ObjectModel";
        return collection && !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal) &&
            !type.Name.StartsWith("ReadOnly", StringComparison.Ordinal);
    }
}
