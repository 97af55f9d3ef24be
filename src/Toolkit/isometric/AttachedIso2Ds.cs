namespace Tilvane.Isometric;

/// <summary>Every sprite part of a tile's tree with its depth.</summary>
public class AttachedIso2Ds : AttachmentHierarchy<AttachedIso2D>;
