namespace Kelvora.Engine.Runtime;

/// <summary>
/// The random numbers game code and the toolkit draw on the main thread. Each player seeds it
/// afresh; a recording notes the seed it starts from and its replay starts from the same one, so
/// the same draws come out.
/// </summary>
public static class SharedRandom
{
    private static Random _random = new();

    /// <summary>The seed the numbers are drawn from since the player was created or <see cref="Reseed"/> was last called.</summary>
    public static int Seed { get; private set; }

    /// <summary>A float in [0, 1).</summary>
    public static float NextSingle() => _random.NextSingle();

    /// <summary>A double in [0, 1).</summary>
    public static double NextDouble() => _random.NextDouble();

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>).</summary>
    public static int Next(int min, int max) => _random.Next(min, max);

    /// <summary>Draws from <paramref name="seed"/> from now on.</summary>
    public static void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    internal static void ResetForPlayer(Player player) => Reseed(Random.Shared.Next());
}
