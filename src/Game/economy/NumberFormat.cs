using System.Globalization;

namespace Tools;

/// <summary>How balances and prices are written on screen.</summary>
public static class NumberFormat
{
    /// <summary>
    /// The general text of a single-precision value: at most seven significant digits, no separators, no trailing
    /// zeros, exponent form from 10,000,000 up and below 0.0001 ("1234568", "1.5E+07", "12.5", "-3").
    /// </summary>
    public static string General(float value)
    {
        // A balance that reaches zero from below would otherwise read "-0".
        if (value == 0f) return "0";
        return value.ToString("G7", CultureInfo.InvariantCulture);
    }

    /// <summary>Room enough for <see cref="General(float, Span{char})"/>.</summary>
    public const int GeneralLength = 32;

    /// <summary>As <see cref="General(float)"/>, written into <paramref name="into"/>; returns its length.</summary>
    public static int General(float value, Span<char> into)
    {
        if (value == 0f)
        {
            into[0] = '0';
            return 1;
        }
        value.TryFormat(into, out int n, "G7", CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>Whole prices, levels and counts: a plain decimal integer.</summary>
    public static string Integer(int value) =>
        (uint)value < (uint)Small.Length ? Small[value] : value.ToString(CultureInfo.InvariantCulture);

    // The counts a label shows as play goes (fish on a rod, in the bucket) are written once, not at every change.
    private static readonly string[] Small = Enumerable.Range(0, 1024).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
}
