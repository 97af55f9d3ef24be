using Tilvane.Util;

namespace Tilvane.Isometric;

/// <summary>Marker base of the toolkit's placed parts.</summary>
public class IsoTransform : MethodButtonBehaviour;
