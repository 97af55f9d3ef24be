using Kelvora.Engine.Rendering;

namespace Tilvane.Util;

/// <summary>A sprite shown for a time.</summary>
public class SpriteItem : ASequence<Sprite>;
