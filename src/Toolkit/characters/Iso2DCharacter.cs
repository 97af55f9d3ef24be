using Kelvora.Engine.Scenes;

/// <summary>Marks an object as a two-dimensional isometric character; it has no data and no behaviour.</summary>
public class Iso2DCharacter : Behaviour;
