namespace TEngine;

/// <summary>A game-wide service with a start and an end, kept by <see cref="ModuleSystem"/>.</summary>
public interface IGameModule
{
    /// <summary>Lower priorities start first and shut down last.</summary>
    int Priority { get; }

    void Init();

    void Shutdown();
}
