using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kelvora.Engine.Runtime;

namespace Kelvora.Engine.Replays;

/// <summary>
/// A hash of what the game's state is, which a replay of a recording must reproduce. The game
/// provides what goes into it; the client prints it at the end of a recorded or replayed run.
/// </summary>
public static class StateDigest
{
    /// <summary>The current player's provider.</summary>
    private sealed class Provider : PlayerModule
    {
        internal Action<StateDigestWriter>? Write;
    }

    /// <summary>Makes <paramref name="provider"/> the one that writes the state, in place of any earlier one.</summary>
    public static void Provide(Action<StateDigestWriter> provider) => Player.Module<Provider>().Write = provider;

    /// <summary>The SHA-256 of the provided state as lower-case hex; null when no game provided one.</summary>
    public static string? Compute()
    {
        if (Player.Module<Provider>().Write is not { } provide) return null;
        var writer = new StateDigestWriter();
        provide(writer);
        return writer.Finish();
    }
}

/// <summary>
/// Feeds named values into a state digest. Positions are rounded to a thousandth of a unit, so
/// the digest names a state and not the last bit of its arithmetic.
/// </summary>
public sealed class StateDigestWriter
{
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    /// <summary>Adds a text value.</summary>
    public void Add(string name, string value) => Line(name, value);

    /// <summary>Adds a whole number.</summary>
    public void Add(string name, long value) => Line(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Adds a number, to three decimals.</summary>
    public void Add(string name, float value) => Line(name, Rounded(value));

    /// <summary>Adds a position, to three decimals.</summary>
    public void Add(string name, Vector3 value) => Line(name, $"{Rounded(value.X)} {Rounded(value.Y)} {Rounded(value.Z)}");

    /// <summary>Adds bytes (a file's content); null for a file that is not there.</summary>
    public void Add(string name, byte[]? bytes)
    {
        Line(name, bytes == null ? "none" : bytes.Length.ToString(CultureInfo.InvariantCulture));
        if (bytes != null) _hash.AppendData(bytes);
    }

    internal string Finish() => Convert.ToHexStringLower(_hash.GetHashAndReset());

    private static string Rounded(float value) => MathF.Round(value, 3).ToString("0.000", CultureInfo.InvariantCulture);

    private void Line(string name, string value) => _hash.AppendData(Encoding.UTF8.GetBytes($"{name}={value}\n"));
}
