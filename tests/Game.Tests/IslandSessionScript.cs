using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Engine.UI;

namespace Kelvora.Game.Tests;

/// <summary>
/// Plays a session script (<c>Sessions/island-session.txt</c>, whose head says how it reads)
/// through the input state, a frame at a time, and quits the run after its last line. Pointer
/// targets are found on the screen each time, so the session keeps working when the island changes.
/// </summary>
internal sealed class IslandSessionScript
{
    private static readonly TimeSpan IslandWait = TimeSpan.FromSeconds(90);

    private readonly IReadOnlyList<Step> _steps;
    private readonly ScriptedInput _input = new();
    private readonly IEnumerator<bool> _frames;
    // Players are created for every test of the process at once; the script drives only the one created in the flow that made it.
    private readonly AsyncLocal<bool> _inOwnFlow = new();
    private Player? _player;

    /// <exception cref="FormatException">A line of <paramref name="text"/> is not a step; the message names it.</exception>
    public IslandSessionScript(string text)
    {
        _steps = Parse(text);
        _frames = Frames().GetEnumerator();
        _inOwnFlow.Value = true;
    }

    /// <summary>What each step left on the HUD, for the test's messages.</summary>
    public List<string> Notes { get; } = new();

    /// <summary>Drives <paramref name="player"/> when it was created in the script's flow: its input comes from the script, which moves on at the start of every frame.</summary>
    public void Drive(Player player)
    {
        if (!_inOwnFlow.Value) return;
        _player = player;
        Input.Source = _input;
        player.AddPhaseHandler(FramePhase.Begin, () => _frames.MoveNext());
    }

    private abstract record Target;
    private sealed record NearestStone : Target;
    private sealed record CellFromPlayer(int Dx, int Dz) : Target;

    /// <summary>A line of the script: <see cref="Frames"/> = 0 waits for the island.</summary>
    private sealed record Step(int Line, string Text, int Frames, IReadOnlyList<Key> Held, IReadOnlyList<Key> Taps, Target? Point, int? Click);

    private static List<Step> Parse(string text)
    {
        var steps = new List<Step>();
        string[] lines = text.Split('\n');
        for (int n = 1; n <= lines.Length; n++)
        {
            string line = lines[n - 1].Split('#')[0].Trim();
            if (line.Length == 0) continue;
            FormatException Bad(string why) => new($"session script line {n} ('{line}'): {why}");
            var words = new Queue<string>(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            string first = words.Dequeue();
            if (first == "island")
            {
                if (words.Count > 0) throw Bad("'island' stands alone");
                steps.Add(new Step(n, line, 0, [], [], null, null));
                continue;
            }
            if (!int.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                throw Bad("a line starts with its number of frames (1 or more) or is 'island'");
            var held = new List<Key>();
            var taps = new List<Key>();
            Target? point = null;
            int? click = null;
            string Next(string after) => words.Count > 0 ? words.Dequeue() : throw Bad($"'{after}' needs more");
            Key KeyNamed(string name) => Enum.TryParse<Key>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) ? key : throw Bad($"no key is named '{name}'");
            int Offset(string word) => int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int d) ? d : throw Bad($"'{word}' is not a whole number of cells");
            while (words.Count > 0)
            {
                switch (words.Dequeue())
                {
                    case "hold": held.Add(KeyNamed(Next("hold"))); break;
                    case "tap": taps.Add(KeyNamed(Next("tap"))); break;
                    case "point":
                        point = Next("point") switch
                        {
                            "stone" => new NearestStone(),
                            "cell" => new CellFromPlayer(Offset(Next("point cell")), Offset(Next("point cell"))),
                            var other => throw Bad($"'point {other}': the targets are 'stone' and 'cell DX DZ'"),
                        };
                        break;
                    case "click":
                        click = Next("click") switch { "left" => 0, "right" => 1, var other => throw Bad($"'click {other}': the buttons are 'left' and 'right'") };
                        break;
                    case var other: throw Bad($"'{other}' is not hold, tap, point or click");
                }
            }
            steps.Add(new Step(n, line, frames, held, taps, point, click));
        }
        return steps;
    }

    private static string TextOf(string name) => SceneObject.FindObjectsOfType<Text>().FirstOrDefault(t => t.SceneObject.Name == name)?.Value ?? "";

    private static SceneObject? Hero => SceneObject.Find("Player");

    private IEnumerable<bool> Frames()
    {
        foreach (var step in _steps)
        {
            if (step.Frames == 0)
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (!(SceneManager.ActiveScene.Name == "GameScene" && Hero != null && TextOf("Cell").Length > 0))
                {
                    if (waited.Elapsed > IslandWait)
                    {
                        Notes.Add($"line {step.Line}: the island did not come up in {IslandWait.TotalSeconds} s (scene {SceneManager.ActiveScene.Name})");
                        _player!.Quit(1);
                        yield break;
                    }
                    yield return true;
                }
                Notes.Add($"line {step.Line} '{step.Text}': {TextOf("Cell")}");
                continue;
            }
            _input.Held.Clear();
            _input.Held.UnionWith(step.Held);
            foreach (var key in step.Taps) _input.Tap(key);
            if (step.Point != null) _input.MousePosition = ScreenPoint(step.Point);
            if (step.Click is int button) _input.Click(button);
            for (int i = 0; i < step.Frames; i++) yield return true;
            Notes.Add($"line {step.Line} '{step.Text}': {TextOf("Cell")}; {TextOf("Counter")}; {TextOf("Message")}");
        }
        _input.Held.Clear();
        _player!.Quit();
        while (true) yield return true;
    }

    private static Vector2 ScreenPoint(Target target)
    {
        var hero = Hero ?? throw new InvalidOperationException("the session points at things before the island is up: start it with 'island'");
        var world = target switch
        {
            // A stone floats about 0.12 over its cell's top: aim just under the top's centre.
            NearestStone => Stone(hero.Transform.Position).Transform.Position - new Vector3(0, 0.17f, 0),
            CellFromPlayer cell => hero.Transform.Position + new Vector3(cell.Dx, 0, cell.Dz) - new Vector3(0, 0.05f, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(target)),
        };
        var screen = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    private static SceneObject Stone(Vector3 near) => SceneManager.ActiveScene.GetRootObjects()
        .Where(o => o.Name.StartsWith("Glow Stone ", StringComparison.Ordinal) && !o.IsDestroyed)
        .MinBy(o => Vector3.Distance(o.Transform.Position, near)) ?? throw new InvalidOperationException("the island has no glow stone left");
}
