namespace Tilvane.Isometric;

/// <summary>The records of the sprite parts of a tile.</summary>
public class AttachedIso2D : Attachment<Iso2DObject>;
