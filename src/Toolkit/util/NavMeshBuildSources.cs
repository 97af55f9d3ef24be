using Kelvora.Engine.Navigation;

namespace Tilvane.Util;

/// <summary>Supplies extra navigation build sources from the game.</summary>
public delegate List<NavMeshBuildSource> NavMeshBuildSources();
