namespace Kelvora.Engine.Navigation;

/// <summary>
/// What a query searches: the meshes built for one agent type (the <see cref="NavMeshBuildSettings.SettingsId"/>
/// they were built with) and the areas in a mask.
/// </summary>
/// <param name="AgentTypeId">The settings id of the meshes to search; the queries without a filter use 0.</param>
/// <param name="AreaMask">The areas (as bits) the query may use.</param>
public readonly record struct NavMeshQueryFilter(int AgentTypeId, int AreaMask = NavMesh.AllAreas);
