using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Deckhand.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Deckhand.Desktop;

/// <summary>The game's font, with native text buffers and widths cached: the string overloads allocate per call.</summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    public const int BaseSize = 64;
    private const int MaxCached = 4096;

    private sealed class Entry
    {
        public nint[] Lines = [];
        public float[] Widths = []; // at BaseSize
    }

    private readonly Font _font;
    // The same glyphs grown by the outline's width: an outlined label is this drawn dark, then the font over it.
    private readonly Font _outline;
    private readonly bool _baked;
    private readonly bool _ownFont;
    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    // For text that changes often (the debug overlay's numbers): encoded anew each time, never cached.
    private readonly byte[] _scratch = new byte[1024];

    public TextDrawer(string fontPath, Action<string> warn)
    {
        if (File.Exists(fontPath) && FontAtlas.Load(fontPath, BaseSize, CodePoints(), OutlineShare * BaseSize, out var grown) is { } font)
        {
            _font = font;
            _ownFont = true;
            _outline = _font;
            if (grown is { } outline)
            {
                _outline.Texture = outline;
                _baked = true;
            }
            return;
        }
        warn($"font {fontPath} could not be loaded; using the built-in one");
        _font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Outline width as a share of the font size. The outline atlas (<see cref="FontAtlas"/>) holds every glyph grown by
    /// it, in the same rectangles, so an outlined label draws with the font's own metrics.
    /// </summary>
    public const float OutlineShare = 0.055f;

    /// <summary>Line height as a share of the font size.</summary>
    public const float LineHeight = 1.12f;

    /// <summary>Width of the widest line at <paramref name="size"/> pixels, and the number of lines.</summary>
    public (float Width, int Lines) Measure(string text, float size)
    {
        var e = Get(text);
        float w = 0f;
        foreach (var lw in e.Widths) w = MathF.Max(w, lw);
        return (w * size / BaseSize, e.Lines.Length);
    }

    /// <summary>Draws text inside a rectangle: aligned horizontally, centred vertically, shrunk to fit its width.</summary>
    public void Draw(string text, Rect r, float size, TextAlign align, Engine.Color color, bool outline)
    {
        if (string.IsNullOrEmpty(text) || size < 1f || color.A == 0) return;
        var e = Get(text);
        float widest = 0f;
        foreach (var lw in e.Widths) widest = MathF.Max(widest, lw * size / BaseSize);
        if (r.W > 1f && widest > r.W) size *= r.W / widest;
        if (size < 1f) return;

        float lineStep = size * LineHeight;
        float y = r.Y + (r.H - lineStep * e.Lines.Length) / 2f + (lineStep - size) / 2f;
        for (int i = 0; i < e.Lines.Length; i++, y += lineStep)
        {
            float w = e.Widths[i] * size / BaseSize;
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - w,
                _ => r.X + (r.W - w) / 2f,
            };
            DrawOne((sbyte*)e.Lines[i], x, y, size, color, outline);
        }
    }

    /// <summary>
    /// As <see cref="Draw"/>, for a text that changes often (a counter): encoded into the scratch buffer and measured each
    /// time, never cached. One line; a longer text goes through <see cref="Draw"/>.
    /// </summary>
    public void DrawChanging(ReadOnlySpan<char> text, Rect r, float size, TextAlign align, Engine.Color color, bool outline)
    {
        if (text.IsEmpty || size < 1f || color.A == 0) return;
        if (text.Contains('\n') || Encoding.UTF8.GetMaxByteCount(text.Length) >= _scratch.Length)
        {
            Draw(new string(text), r, size, align, color, outline);
            return;
        }
        int n = Encoding.UTF8.GetBytes(text, _scratch);
        _scratch[n] = 0;
        fixed (byte* p = _scratch)
        {
            float width = Raylib.MeasureTextEx(_font, (sbyte*)p, BaseSize, 0f).X * size / BaseSize;
            if (r.W > 1f && width > r.W)
            {
                size *= r.W / width;
                width = r.W;
            }
            if (size < 1f) return;
            float lineStep = size * LineHeight;
            float y = r.Y + (r.H - lineStep) / 2f + (lineStep - size) / 2f;
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - width,
                _ => r.X + (r.W - width) / 2f,
            };
            DrawOne((sbyte*)p, x, y, size, color, outline);
        }
    }

    private void DrawOne(sbyte* line, float x, float y, float size, Engine.Color color, bool outline)
    {
        var main = new RColor(color.R, color.G, color.B, color.A);
        var dark = new RColor((byte)20, (byte)24, (byte)32, (byte)(color.A * (_baked ? 0.92f : 0.85f)));
        float o = MathF.Max(1f, size * OutlineShare);
        if (outline && _baked)
        {
            Raylib.DrawTextEx(_outline, line, new Vector2(x, y), size, 0f, dark);
        }
        else if (outline)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                Raylib.DrawTextEx(_font, line, new Vector2(x + MathF.Cos(a) * o, y + MathF.Sin(a) * o), size, 0f, dark);
            }
        }
        Raylib.DrawTextEx(_font, line, new Vector2(x, y), size, 0f, main);
    }

    /// <summary>One line at a pixel position, not cached: for text that changes every few frames.</summary>
    public void DrawLine(string text, Vector2 at, float size, Engine.Color color)
    {
        int n = Encoding.UTF8.GetBytes(text.AsSpan(0, Math.Min(text.Length, _scratch.Length / 4 - 1)), _scratch);
        _scratch[n] = 0;
        fixed (byte* p = _scratch) Raylib.DrawTextEx(_font, (sbyte*)p, at, size, 0f, new RColor(color.R, color.G, color.B, color.A));
    }

    private Entry Get(string text)
    {
        if (_cache.TryGetValue(text, out var e)) return e;
        if (_cache.Count >= MaxCached) Clear();
        var lines = text.Split('\n');
        e = new Entry { Lines = new nint[lines.Length], Widths = new float[lines.Length] };
        for (int i = 0; i < lines.Length; i++)
        {
            var bytes = Encoding.UTF8.GetBytes(lines[i].TrimEnd('\r'));
            var buffer = (byte*)NativeMemory.Alloc((nuint)bytes.Length + 1);
            bytes.CopyTo(new Span<byte>(buffer, bytes.Length));
            buffer[bytes.Length] = 0;
            e.Lines[i] = (nint)buffer;
            e.Widths[i] = Raylib.MeasureTextEx(_font, (sbyte*)buffer, BaseSize, 0f).X;
        }
        _cache[text] = e;
        return e;
    }

    private void Clear()
    {
        foreach (var e in _cache.Values)
            foreach (var p in e.Lines) NativeMemory.Free((void*)p);
        _cache.Clear();
    }

    private static int[] CodePoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        foreach (char c in "€…•×÷→←↑↓✓–—‘’“”") list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        Clear();
        if (_baked) Raylib.UnloadTexture(_outline.Texture);
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
