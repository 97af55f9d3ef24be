using Tilvane.Util;

namespace Kelvora.Toolkit.Tests.Util;

/// <summary>The singleton the singleton tests create and find.</summary>
public sealed class OnePerScene : Singleton<OnePerScene>;
