namespace Kelvora.Engine.Runtime;

/// <summary>
/// The random numbers game code and the toolkit draw on the main thread. Each player seeds it
/// afresh; a recording notes the seed it starts from and its replay starts from the same one, so
/// the same draws come out.
/// </summary>
public static class SharedRandom
{
    /// <summary>The current player's generator and its seed.</summary>
    internal sealed class State : PlayerModule
    {
        internal Random Random = new();
        internal int Seed;

        public State() => Reseed(System.Random.Shared.Next());

        internal void Reseed(int seed)
        {
            Seed = seed;
            Random = new Random(seed);
        }
    }

    [ProcessWide("draws made where no player runs (tools, tests of helpers), which no recording sees")]
    private static readonly ThreadLocal<Random> NoPlayer = new(() => new Random());

    private static State S => Player.Module<State>();

    private static Random Generator => Player.Current is { } player ? player.GetModule<State>().Random : NoPlayer.Value!;

    /// <summary>The seed the numbers are drawn from since the player was created or <see cref="Reseed"/> was last called.</summary>
    public static int Seed => S.Seed;

    /// <summary>A float in [0, 1); callable where no player runs too (those draws are not seeded).</summary>
    public static float NextSingle() => Generator.NextSingle();

    /// <summary>A double in [0, 1); callable where no player runs too.</summary>
    public static double NextDouble() => Generator.NextDouble();

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>); callable where no player runs too.</summary>
    public static int Next(int min, int max) => Generator.Next(min, max);

    /// <summary>Draws from <paramref name="seed"/> from now on.</summary>
    public static void Reseed(int seed) => S.Reseed(seed);
}
