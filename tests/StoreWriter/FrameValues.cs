using Deckhand.Engine;

namespace Deckhand.StoreWriter;

/// <summary>What the writer stores for frame n; the crash test checks a reopened store against it.</summary>
public static class FrameValues
{
    public const string FrameKey = "frame";

    public static void Write(IPreferenceStore s, int n)
    {
        // Every so often the whole store is wiped and rebuilt inside one frame: a reader must never see it half done.
        if (n % 40 == 0) s.DeleteAll();
        s.SetInt(FrameKey, n);
        for (int i = 0; i < 5; i++) s.SetInt($"int.{i}", n * (i + 3) - i);
        s.SetFloat("float.a", n * 0.1f);
        s.SetFloat("float.b", 1f / (n + 1));
        s.SetFloat("float.c", BitConverter.Int32BitsToSingle(0x3F000000 ^ (n * 7919 & 0x7FFFFF)));
        s.SetString("text", Text(n));
        if (n % 2 == 1) s.SetInt("odd", n);
        else s.DeleteKey("odd");
    }

    /// <summary>Empty when the store holds exactly frame n, else what differs.</summary>
    public static string Mismatch(IPreferenceStore s, int n)
    {
        var expected = new MemoryPreferenceStore();
        Write(expected, n);
        var keys = new HashSet<string>(expected.Keys);
        if (!keys.SetEquals(s.Keys)) return $"keys [{string.Join(",", s.Keys.Order())}] for frame {n}";
        foreach (var k in keys)
        {
            bool same = expected.GetString(k, "\0") == s.GetString(k, "\0")
                && expected.GetInt(k, int.MinValue) == s.GetInt(k, int.MinValue)
                && BitConverter.SingleToInt32Bits(expected.GetFloat(k, float.NaN))
                    == BitConverter.SingleToInt32Bits(s.GetFloat(k, float.NaN));
            if (!same) return $"key {k} differs from frame {n}";
        }
        return "";
    }

    private static string Text(int n)
    {
        var sb = new System.Text.StringBuilder();
        while (sb.Length < 300) sb.Append("frame ").Append(n).Append(" of the writer; ");
        return sb.ToString();
    }
}
