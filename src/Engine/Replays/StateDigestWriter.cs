using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Engine.Replays;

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
