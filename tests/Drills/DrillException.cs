namespace Kelvora.Drills;

/// <summary>A drill's expectation did not hold; the message says which.</summary>
public sealed class DrillException(string message) : Exception(message);
