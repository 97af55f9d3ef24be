using System.Globalization;
using Kelvora.Engine.UI;
using LubanConfig;
using TEngineX;

namespace GameLogic;

/// <summary>
/// The HUD's lines in the game's language: the title, keys and version set once, the tool, the
/// player's cell and the counter set again only when what they show changed, the frame rate when
/// the meter has a new figure, and the message line when something happens.
/// </summary>
public sealed class IslandHud
{
    private readonly IslandGame _game;
    private readonly TbGameText _texts;
    private readonly GameLanguage _language;
    private (EditTool Tool, bool Picked)? _tool;
    private ((int X, int Z) Cell, float Height)? _cell;
    private (int Gathered, int Total)? _counter;

    public IslandHud(IslandGame game, TbGameText texts, GameLanguage language)
    {
        _game = game;
        _texts = texts;
        _language = language;
        Set(game.TitleText, Text("hud.title"));
        Set(game.KeysText, Text("hud.keys"));
        Set(game.VersionText, ContentVersion.LineIn(language));
        Set(game.ContinueButton?.GetComponentInChildren<Text>(includeInactive: true), Text("finish.continue"));
        Set(game.NewIslandButton?.GetComponentInChildren<Text>(includeInactive: true), Text("finish.new"));
    }

    /// <summary>The text under <paramref name="key"/> in the game's language, filled with <paramref name="values"/>.</summary>
    public string Text(string key, params object[] values) => _texts.Get(key, _language, values);

    /// <summary>Shows the tool, the player's cell and height, and the counter, each only when it changed.</summary>
    public void Show(MapEditor? editor, IslandWalker? player, IslandWorld? world, int gathered, int total)
    {
        if (editor != null && (Tool: editor.Tool, Picked: editor.Picked != null) is var tool && tool != _tool)
        {
            _tool = tool;
            string name = Text("tool." + tool.Tool.ToString().ToLowerInvariant());
            Set(_game.ToolText, Text(tool.Picked ? "hud.tool.picked" : "hud.tool", name));
        }
        if (player != null && world != null && (Cell: player.Cell, Height: world.SurfaceAt(player.Cell.X, player.Cell.Z) ?? 0f) is var cell && cell != _cell)
        {
            _cell = cell;
            Set(_game.CellText, Text("hud.cell", IslandMap.CellText(cell.Cell.X, cell.Cell.Z), cell.Height.ToString("0.##", CultureInfo.InvariantCulture)));
        }
        if ((gathered, total) != _counter)
        {
            _counter = (gathered, total);
            Set(_game.CounterText, Text("hud.counter", gathered, total));
        }
    }

    /// <summary>Shows the meter's latest figures.</summary>
    public void ShowFrameRate(FrameRateMeter meter) =>
        Set(_game.FpsText, Text("hud.fps", meter.FramesPerSecond.ToString("0", CultureInfo.InvariantCulture), meter.FrameMilliseconds.ToString("0.0", CultureInfo.InvariantCulture)));

    /// <summary>Puts the text under <paramref name="key"/> on the message line.</summary>
    public void Say(string key, params object[] values) => SayText(Text(key, values));

    /// <summary>Puts <paramref name="line"/> on the message line.</summary>
    public void SayText(string line) => Set(_game.MessageText, line);

    /// <summary>Fills the finish screen.</summary>
    public void ShowFinish(int gathered, int edits) =>
        Set(_game.FinishText, Text("finish.title") + "\n\n" + Text("finish.body", gathered, edits));

    private static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
