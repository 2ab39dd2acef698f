using System.Globalization;
using System.Text.Json;

namespace Deckhand.Desktop;

/// <summary>A screen rectangle in pixels: a monitor, or the window's place and size.</summary>
internal readonly record struct ScreenRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how large, and whether it was fullscreen, kept in <c>window.json</c> in the data folder
/// and put back at the next start. The size and place are those of the window outside fullscreen.
/// </summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinWidth = 480, MinHeight = 270;
    /// <summary>No real screen is wider or taller; a larger size is a damaged file.</summary>
    public const int MaxSide = 16384;
    private const int MaxFileBytes = 4096;
    /// <summary>How much of the window must lie on one monitor to be found and dragged back.</summary>
    private const int MinVisible = 64;

    public ScreenRect Window => new(X, Y, Width, Height);

    /// <summary>
    /// The stored placement; null when there is none, or (after one line to <paramref name="warn"/>) when it cannot be read.
    /// </summary>
    public static WindowPlacement? Read(string dataDir, Action<string> warn)
    {
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var file = File.OpenRead(path);
            if (file.Length > MaxFileBytes)
            {
                warn($"{path} is larger than {MaxFileBytes} bytes, so it is no window placement; the window opens at its default size");
                return null;
            }
            using var doc = JsonDocument.Parse(file);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && Int(root, "x") is int x && Int(root, "y") is int y &&
                Int(root, "width") is int w && Int(root, "height") is int h &&
                root.TryGetProperty("fullscreen", out var fs) && fs.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                var placement = new WindowPlacement(x, y, w, h, fs.GetBoolean());
                if (placement.SizeProblem() is not { } problem) return placement;
                warn($"{path} holds {problem}; the window opens at its default size");
                return null;
            }
            warn($"{path} does not hold x, y, width, height and fullscreen; the window opens at its default size");
        }
        catch (JsonException)
        {
            warn($"{path} is not valid JSON; the window opens at its default size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"{path} cannot be read ({e.Message}); the window opens at its default size");
        }
        return null;
    }

    private static int? Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    private string? SizeProblem() =>
        Width < MinWidth || Height < MinHeight || Width > MaxSide || Height > MaxSide
            ? $"a window size of {Width}×{Height}, outside {MinWidth}×{MinHeight} to {MaxSide}×{MaxSide}"
            : null;

    /// <summary>
    /// The placement fitted to these monitors: made no larger than the monitor it is on and moved onto it; null when
    /// no monitor shows enough of it to reach (a monitor that has gone, a damaged position).
    /// </summary>
    public WindowPlacement? FitTo(IReadOnlyList<ScreenRect> monitors)
    {
        foreach (var m in monitors)
        {
            // In 64 bits: a stored place near the ends of an int would wrap round and seem to be on a monitor.
            long overlapW = Math.Min((long)X + Width, (long)m.X + m.Width) - Math.Max(X, m.X);
            long overlapH = Math.Min((long)Y + Height, (long)m.Y + m.Height) - Math.Max(Y, m.Y);
            if (overlapW < Math.Min(MinVisible, Width) || overlapH < Math.Min(MinVisible, Height)) continue;
            int w = Math.Min(Width, m.Width), h = Math.Min(Height, m.Height);
            int x = Math.Clamp(X, m.X, m.X + m.Width - w), y = Math.Clamp(Y, m.Y, m.Y + m.Height - h);
            return this with { X = x, Y = y, Width = w, Height = h };
        }
        return null;
    }

    /// <summary>Writes the placement (whole, or not at all); false after one line to <paramref name="warn"/>.</summary>
    public bool Write(string dataDir, Action<string> warn)
    {
        string path = Path.Combine(dataDir, FileName);
        string temp = path + ".new";
        var c = CultureInfo.InvariantCulture;
        string text = string.Create(c,
            $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullscreen\":{(Fullscreen ? "true" : "false")}}}\n");
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"the window's size and place cannot be kept in {path} ({e.Message})");
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }
}
