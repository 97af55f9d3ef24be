namespace Kelvora.Engine.Scenes;

/// <summary>Marks a public field of a component as run-time state: not stored, not copied by cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute;
