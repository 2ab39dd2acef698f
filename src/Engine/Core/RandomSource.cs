namespace Deckhand.Engine;

// The one System.Random of the engine and the game (the analyzers ban the rest): every draw goes through a world.
#pragma warning disable RS0030

/// <summary>A world's seeded random source: the same seed draws the same numbers, so a run can be played again.</summary>
public sealed class RandomSource
{
    private readonly System.Random _random;

    public RandomSource(int seed) => _random = new System.Random(seed);

    /// <summary>How many numbers have been drawn: the generator's own state stays inside it, and two runs that drew
    /// the same count from the same seed stand at the same place.</summary>
    public long Draws { get; private set; }

    /// <summary>Uniform integer in [min, max): the upper bound is excluded.</summary>
    public int Next(int min, int max)
    {
        Draws++;
        return _random.Next(min, max);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble()
    {
        Draws++;
        return _random.NextDouble();
    }
}

#pragma warning restore RS0030
