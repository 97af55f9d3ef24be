namespace Tilvane.Isometric;

/// <summary>The transform-and-sprite records of an object's whole subtree.</summary>
public class IsoHierarchy_TnS : AttachmentHierarchy<Attachment_TnS>;
