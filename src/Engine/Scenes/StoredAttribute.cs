namespace Kelvora.Engine.Scenes;

/// <summary>Marks a non-public field of a component as stored with the scene and copied by cloning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;
