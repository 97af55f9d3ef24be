using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Game.Tests;

/// <summary>
/// A short session of the whole game played through the input state, a step of the script a
/// frame: once the island is up, a walk on the keys, a right click that walks to the nearest glow
/// stone and gathers it, a raise and a lower with the edit tools, and time for the navigation mesh
/// to follow the edits; then it quits. It aims by where things are on the screen, so it keeps
/// working when the map changes.
/// </summary>
internal sealed class IslandSessionScript
{
    private readonly ScriptedInput _input = new();
    private readonly IEnumerator<bool> _steps;
    // Players are created for every test of the process at once; the script drives only the one created in the flow that made it.
    private readonly AsyncLocal<bool> _inOwnFlow = new();
    private Player? _player;

    public IslandSessionScript()
    {
        _steps = Steps().GetEnumerator();
        _inOwnFlow.Value = true;
    }

    /// <summary>What the script saw, for the test's messages.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>Drives <paramref name="player"/> when it was created in the script's flow: its input comes from the script, which takes a step at the start of every frame.</summary>
    public void Drive(Player player)
    {
        if (!_inOwnFlow.Value) return;
        _player = player;
        Input.Source = _input;
        player.AddPhaseHandler(FramePhase.Begin, () => _steps.MoveNext());
    }

    private static string TextOf(string name) => SceneObject.FindObjectsOfType<Text>().FirstOrDefault(t => t.SceneObject.Name == name)?.Value ?? "";

    private static SceneObject? Hero => SceneObject.Find("Player");

    private IEnumerable<bool> Steps()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!(SceneManager.ActiveScene.Name == "GameScene" && Hero != null && TextOf("Cell").Length > 0))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(90))
            {
                Notes.Add($"the island did not come up in 90 s (scene {SceneManager.ActiveScene.Name})");
                _player!.Quit(1);
                yield break;
            }
            yield return true;
        }
        Notes.Add($"start: {TextOf("Cell")}");

        _input.Press(Key.RightArrow);
        foreach (var frame in Frames(12)) yield return frame;
        _input.Release(Key.RightArrow);
        foreach (var frame in Frames(20)) yield return frame;
        Notes.Add($"after the keys: {TextOf("Cell")}");

        var stone = NearestStone();
        // The stone floats about 0.12 over its cell's top; aim just under the top's centre.
        AimAt(stone.Transform.Position - new Vector3(0, 0.17f, 0));
        yield return true;
        _input.Click(1);
        for (int i = 0; i < 600 && !stone.IsDestroyed; i++) yield return true;
        Notes.Add($"stone {stone.Name}: {(stone.IsDestroyed ? "gathered" : "not reached")}; {TextOf("Counter")}");

        foreach (var (tool, offset) in new[] { (Key.Alpha2, new Vector3(0, 0, -1)), (Key.Alpha3, new Vector3(-1, 0, -1)) })
        {
            _input.Tap(tool);
            yield return true;
            AimAt(Hero!.Transform.Position + offset - new Vector3(0, 0.05f, 0));
            yield return true;
            _input.Click(0);
            foreach (var frame in Frames(10)) yield return frame;
            Notes.Add($"edit: {TextOf("Message")}");
        }
        // The navigation mesh follows the edits in the background; its results land in these frames.
        foreach (var frame in Frames(120)) yield return frame;
        _player!.Quit();
        while (true) yield return true;
    }

    private static IEnumerable<bool> Frames(int count) => Enumerable.Repeat(true, count);

    private void AimAt(Vector3 world)
    {
        var screen = Camera.Main!.WorldToScreenPoint(world);
        _input.MousePosition = new Vector2(screen.X, screen.Y);
    }

    private static SceneObject NearestStone()
    {
        var at = Hero!.Transform.Position;
        return SceneManager.ActiveScene.GetRootObjects()
            .Where(o => o.Name.StartsWith("Glow Stone ", StringComparison.Ordinal) && !o.IsDestroyed)
            .MinBy(o => Vector3.Distance(o.Transform.Position, at)) ?? throw new InvalidOperationException("the island has no glow stone left");
    }
}
