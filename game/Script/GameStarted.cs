namespace GameLogic;

/// <summary>Sent on the game's event bus when the game scene shows its island for the first time (the launcher's kept objects go then).</summary>
/// <param name="SceneName">The scene that started.</param>
/// <param name="LauncherCanvasesRemoved">How many kept-alive launcher canvases it removed.</param>
public sealed record GameStarted(string SceneName, int LauncherCanvasesRemoved);
