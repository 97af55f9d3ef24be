namespace GameLogic;

/// <summary>Sent on the game's event bus when the first game scene has started.</summary>
/// <param name="SceneName">The scene that started.</param>
/// <param name="LauncherCanvasesRemoved">How many kept-alive launcher canvases it removed.</param>
public sealed record GameStarted(string SceneName, int LauncherCanvasesRemoved);
