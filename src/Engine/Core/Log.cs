namespace Deckhand.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, int Frame)
{
    public override string ToString() => Level switch
    {
        LogLevel.Warning => $"warning: {Text}",
        LogLevel.Error => $"error: {Text}",
        _ => Text,
    };
}

/// <summary>The readable log: every line is kept for tests and passed to an optional sink.</summary>
public sealed class LogBuffer
{
    private readonly List<LogLine> _lines = new();
    private readonly Func<int> _frame;

    public LogBuffer(Func<int> frame) => _frame = frame;

    /// <summary>Where lines go besides the buffer (the desktop writes them to the terminal).</summary>
    public Action<LogLine>? Sink { get; set; }

    /// <summary>Most lines kept; older ones are dropped so a long session does not grow without bound.</summary>
    public int Capacity { get; set; } = 10_000;

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _frame());
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, _lines.Count / 2);
        _lines.Add(line);
        Sink?.Invoke(line);
    }

    public IEnumerable<LogLine> Errors => _lines.Where(l => l.Level == LogLevel.Error);
    public IEnumerable<LogLine> Warnings => _lines.Where(l => l.Level == LogLevel.Warning);
    public void Clear() => _lines.Clear();
}

/// <summary>Static log facade for game code.</summary>
public static class Debug
{
    public static void Log(string text) => World.Current.Log.Write(LogLevel.Info, text);
    public static void LogWarning(string text) => World.Current.Log.Write(LogLevel.Warning, text);
    public static void LogError(string text) => World.Current.Log.Write(LogLevel.Error, text);
    public static void LogException(Exception e) => World.Current.Log.Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}");
}
