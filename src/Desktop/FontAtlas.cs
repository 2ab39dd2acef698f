using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Deckhand.Desktop;

/// <summary>
/// The game's font and its outline atlas, made on the processor and handed over with every mip level. On the software
/// renderer the same work on the GPU (the outline drawn as 24 shifted copies of the whole atlas into a render target,
/// then both atlases' mipmaps) took about 200 ms of every start, and its render target and depth buffer 16 MB more at
/// the start's peak; here it is a few milliseconds, and the outline atlas has two channels instead of four.
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Padding round each glyph in the atlas, as raylib's own font loading gives it.</summary>
    public const int Padding = 4;

    // Copies of the atlas shifted round two circles (the outline's width and half of it), joined as a union of
    // coverage: a + b(1 − a), which is what the premultiplied blend of the GPU version added up.
    private static readonly (float Radius, int Steps)[] Rings = [(1f, 16), (0.5f, 8)];

    /// <summary>
    /// The font at <paramref name="size"/> pixels with the given code points, mipmapped; null if the file cannot be
    /// read as a font. <paramref name="outline"/> is an atlas of the same layout with each glyph grown by
    /// <paramref name="outlineWidth"/> pixels (none when the padding is too thin for it).
    /// </summary>
    public static Font? Load(string path, int size, int[] codePoints, float outlineWidth, out Texture2D? outline)
    {
        outline = null;
        int dataSize = 0;
        var name = Encoding.UTF8.GetBytes(path + "\0");
        byte* data;
        fixed (byte* n = name) data = Raylib.LoadFileData((sbyte*)n, &dataSize);
        if (data is null) return null;
        GlyphInfo* glyphs;
        fixed (int* points = codePoints) glyphs = Raylib.LoadFontData(data, dataSize, size, points, codePoints.Length, FontType.Default);
        Raylib.UnloadFileData(data);
        if (glyphs is null) return null;

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codePoints.Length, size, Padding, 0);
        // The glyphs' own bitmaps are in the atlas now; only text drawn into images would need them.
        for (int i = 0; i < codePoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        if (atlas.Data is null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            Raylib.MemFree(glyphs);
            return null;
        }

        int w = atlas.Width, h = atlas.Height, levels = Levels(w, h);
        var chain = (byte*)NativeMemory.Alloc((nuint)ChainBytes(w, h, levels));
        try
        {
            Buffer.MemoryCopy(atlas.Data, chain, 2L * w * h, 2L * w * h);
            Raylib.UnloadImage(atlas);
            Downsample(chain, w, h, levels);
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = codePoints.Length,
                GlyphPadding = Padding,
                Texture = Upload(chain, w, h, levels),
                Recs = recs,
                Glyphs = glyphs,
            };
            if (outlineWidth <= Padding) outline = Grown(chain, w, h, levels, outlineWidth);
            return font;
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <summary>Mip levels down to one texel, as the GPU makes them.</summary>
    public static int Levels(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(w, h)));

    private static long ChainBytes(int w, int h, int levels)
    {
        long bytes = 0;
        for (int i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) bytes += 2L * w * h;
        return bytes;
    }

    private static Texture2D Upload(byte* chain, int w, int h, int levels)
    {
        uint id = Rlgl.LoadTexture(chain, w, h, PixelFormat.UncompressedGrayAlpha, levels);
        var texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>Fills the levels after the first, each texel the mean of the 2×2 (or 2×1) it covers, rounded.</summary>
    public static void Downsample(byte* chain, int w, int h, int levels)
    {
        var src = chain;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
            var dst = src + 2L * w * h;
            int sx = w > 1 ? 1 : 0, sy = h > 1 ? w : 0;
            for (int y = 0; y < dh; y++)
            {
                var row = src + 2L * (y * (h > 1 ? 2 : 1)) * w;
                var outRow = dst + 2L * y * dw;
                for (int x = 0; x < dw; x++)
                {
                    var p = row + 2 * (x * (w > 1 ? 2 : 1));
                    for (int c = 0; c < 2; c++)
                    {
                        int sum = p[c] + p[2 * sx + c] + p[2 * sy + c] + p[2 * (sx + sy) + c];
                        outRow[2 * x + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            w = dw;
            h = dh;
        }
    }

    /// <summary>The outline atlas: each texel's coverage joined over the shifted copies, white, mipmapped.</summary>
    private static Texture2D Grown(byte* gray, int w, int h, int levels, float width)
    {
        var chain = (byte*)NativeMemory.Alloc((nuint)ChainBytes(w, h, levels));
        try
        {
            Grow(gray, chain, w, h, width);
            Downsample(chain, w, h, levels);
            return Upload(chain, w, h, levels);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <summary>
    /// Level 0 of the outline atlas from the font's: for each texel, 1 − Π(1 − a) over the copies shifted round the
    /// rings, each read between texels (bilinear, as a texture is sampled); what lies outside the atlas is empty.
    /// </summary>
    public static void Grow(byte* gray, byte* grown, int w, int h, float width)
    {
        var taps = new List<Tap>();
        foreach (var (share, steps) in Rings)
            for (int k = 0; k < steps; k++)
            {
                float a = k * 2f * MathF.PI / steps;
                taps.Add(new Tap(-MathF.Cos(a) * width * share, -MathF.Sin(a) * width * share));
            }
        var grid = new GrowGrid(gray, grown, w, h, (int)MathF.Ceiling(width) + 1, taps.ToArray());
        Parallel.For(0, (h + GrowGrid.BandRows - 1) / GrowGrid.BandRows, grid.Band);
    }

    /// <summary>
    /// The outline worked out in bands of rows, each reading the coverage it needs once as floats, and only in the spans
    /// of 16 texels that have some coverage within reach: the rest of the atlas stays empty.
    /// </summary>
    private sealed class GrowGrid(byte* gray, byte* grown, int w, int h, int reach, Tap[] taps)
    {
        public const int BandRows = 32;
        private const int Span = 16;
        private readonly int _spans = (w + Span - 1) / Span;
        // Margin each side of a row keeps every tap's four reads inside it.
        private readonly int _margin = reach + 1;

        public void Band(int band)
        {
            int y0 = band * BandRows, y1 = Math.Min(h, y0 + BandRows);
            int top = y0 - reach, rows = y1 - y0 + 2 * reach, stride = w + 2 * _margin;
            // Native, and given back at once: a band's floats would otherwise lie in the managed heap until a full collection.
            var plane = (float*)NativeMemory.AllocZeroed((nuint)(rows * stride), sizeof(float));
            try
            {
                var near = new bool[rows * _spans];
                for (int r = 0; r < rows; r++)
                {
                    int y = top + r;
                    if (y < 0 || y >= h) continue;
                    var src = gray + 2L * y * w + 1;
                    var row = plane + r * stride + _margin;
                    for (int x = 0; x < w; x++)
                    {
                        byte a = src[2 * x];
                        if (a == 0) continue;
                        row[x] = a * (1f / 255f);
                        for (int sp = Math.Max(0, x - reach) / Span, last = Math.Min(w - 1, x + reach) / Span; sp <= last; sp++)
                            near[r * _spans + sp] = true;
                    }
                }
                var keep = new float[w];
                var todo = new int[_spans];
                for (int y = y0; y < y1; y++)
                {
                    int count = 0;
                    for (int sp = 0; sp < _spans; sp++)
                    {
                        bool any = false;
                        for (int r = y - top - reach; r <= y - top + reach && !any; r++) any = near[r * _spans + sp];
                        if (any) todo[count++] = sp;
                    }
                    keep.AsSpan().Fill(1f);
                    foreach (var tap in taps)
                    {
                        int r0 = y - top + tap.Dy;
                        var upper = new ReadOnlySpan<float>(plane + r0 * stride + _margin + tap.Dx, w + 1);
                        var lower = new ReadOnlySpan<float>(plane + (r0 + 1) * stride + _margin + tap.Dx, w + 1);
                        for (int t = 0; t < count; t++) Join(keep, upper, lower, todo[t] * Span, Math.Min(w, todo[t] * Span + Span), tap);
                    }
                    var outRow = grown + 2L * y * w;
                    for (int x = 0; x < w; x++)
                    {
                        outRow[2 * x] = 255;
                        outRow[2 * x + 1] = (byte)MathF.Round((1f - keep[x]) * 255f);
                    }
                }
            }
            finally
            {
                NativeMemory.Free(plane);
            }
        }

        /// <summary>Takes one shifted copy's coverage out of what is still uncovered, from texel <paramref name="x"/> up to
        /// <paramref name="end"/>.</summary>
        private static void Join(float[] keep, ReadOnlySpan<float> upper, ReadOnlySpan<float> lower, int x, int end, in Tap tap)
        {
            for (; x + Vector<float>.Count <= end; x += Vector<float>.Count)
            {
                var a = new Vector<float>(upper[x..]) * tap.W00 + new Vector<float>(upper[(x + 1)..]) * tap.W01
                    + new Vector<float>(lower[x..]) * tap.W10 + new Vector<float>(lower[(x + 1)..]) * tap.W11;
                (new Vector<float>(keep.AsSpan(x)) * (Vector<float>.One - a)).CopyTo(keep.AsSpan(x));
            }
            for (; x < end; x++)
                keep[x] *= 1f - (upper[x] * tap.W00 + upper[x + 1] * tap.W01 + lower[x] * tap.W10 + lower[x + 1] * tap.W11);
        }
    }

    /// <summary>One shifted copy: the texel above-left of where it reads and the four weights round it.</summary>
    private readonly struct Tap
    {
        public Tap(float dx, float dy)
        {
            float fx = MathF.Floor(dx), fy = MathF.Floor(dy);
            Dx = (int)fx;
            Dy = (int)fy;
            float tx = dx - fx, ty = dy - fy;
            W00 = (1f - tx) * (1f - ty);
            W01 = tx * (1f - ty);
            W10 = (1f - tx) * ty;
            W11 = tx * ty;
        }

        public int Dx { get; }
        public int Dy { get; }
        public float W00 { get; }
        public float W01 { get; }
        public float W10 { get; }
        public float W11 { get; }
    }
}
