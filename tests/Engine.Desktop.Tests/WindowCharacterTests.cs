/*
 * Each test loads the scene afresh with its own player and input script, while the window is
 * shared by the class. The constructor connects them and runs ten frames before the test body
 * starts. A test then changes keys, buttons or the mouse position on the script, runs frames, and
 * reads the state of components found in the scene. World points are projected through the main
 * camera to aim the mouse. The keyboard test alone gives input back to the window and types
 * through an external program.
 */
using System.Numerics;
using Kelvora.Engine.Inputs;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Kelvora.Showcase.Iso;
using Tilvane.Isometric;
using Tilvane.Util;

namespace Kelvora.Engine.Desktop.Tests;

/// <summary>
/// Plays the character showcase in the real window: scripted keys and clicks walk, jump and drag a
/// tile, and the scene says what happened. With KELVORA_SCREENSHOT_DIR set, pictures of the key
/// moments are written there.
/// </summary>
public sealed class WindowCharacterTests : IClassFixture<WindowCharacterTests.ShowcaseWindow>
{
    /// <summary>One window for the class, opened by its first test (tests/run-all.sh runs this class in a process of its own).</summary>
    public sealed class ShowcaseWindow : IDisposable
    {
        private DesktopWindow? _window;

        /// <summary>
        /// Opened on first use, so the fixture itself can be created where there is no display and
        /// the window tests are skipped.
        /// </summary>
        public DesktopWindow Window => _window ??= new DesktopWindow(new WindowOptions { Title = "characters", Width = 1280, Height = 720, Resizable = false, TargetFps = 0 });

        public void Dispose() => _window?.Dispose();
    }

    /// <summary>
    /// Each frame is 0.05 s of game time, so 20 frames make a second however fast the machine is.
    /// </summary>
    private readonly Player _player = new(0.05f);
    private readonly DesktopWindow _window;
    private readonly ScriptedInput _input = new();
    private readonly string? _shots = Environment.GetEnvironmentVariable("KELVORA_SCREENSHOT_DIR");

    public WindowCharacterTests(ShowcaseWindow fixture)
    {
        _window = fixture.Window;
        _window.Attach(_player);
        _window.FrameSource = new RenderListBuilder().Build;
        // Must come after Attach, which makes the window's own input the source; the keyboard test
        // relies on that to drop the script.
        Input.Source = _input;
        IsoCharactersScene.Register();
        SceneManager.LoadScene(IsoCharactersScene.Name);
        // Gives the scene time to start and settle: the tests use the hero at once, and one first
        // asserts that he is on the ground.
        _player.RunFrames(10);
    }

    private IsometricCharacterController Hero => SceneObject.Find(IsoCharactersScene.HeroName)!.GetComponent<IsometricCharacterController>()!;

    /// <summary>
    /// Does nothing unless the screenshot folder is set, so the pictures are an extra and no test
    /// depends on them.
    /// </summary>
    private void Shot(string name)
    {
        if (_shots == null) return;
        Directory.CreateDirectory(_shots);
        _window.SaveScreenshot(Path.Combine(_shots, name + ".png"));
    }

    private void Tap(Key key, int frames)
    {
        _input.Tap(key);
        _player.RunFrames(frames);
    }

    /// <summary>
    /// Projects a world point through the main camera and drops the depth, giving the position that
    /// the scripted mouse needs. The result holds only for the camera's position at the time of the
    /// call.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [WindowFact]
    public void The_hero_walks_behind_a_column_and_jumps()
    {
        var hero = Hero;
        Assert.True(hero.isOnGround);
        // Z walks one cell along -z, then Q one along -x: behind the column at (3, 12) seen from the camera.
        Tap(Key.Z, 14);
        // Height is set to 0 before measuring, so only the cell on the ground counts.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 13), hero.Transform.Position with { Y = 0 }) < 0.1f, $"after Z at {hero.Transform.Position}");
        // Three frames here and eleven below add up to the 14 of the first walk. The split allows
        // a check and a picture in mid-step.
        Tap(Key.Q, 3);
        Assert.True(hero.isOnMoving);
        Shot("walk-behind-column");
        _player.RunFrames(11);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 13), hero.Transform.Position with { Y = 0 }) < 0.1f, $"behind the column at {hero.Transform.Position}");

        float ground = hero.Transform.Position.Y;
        // Six frames are 0.3 s, with the hero still in the air; the 20 that follow give him
        // another second to land.
        Tap(Key.Space, 6);
        Assert.True(hero.isOnJumping);
        Assert.True(hero.Transform.Position.Y > ground + 1f, $"mid-jump at {hero.Transform.Position.Y}");
        Shot("mid-jump");
        _player.RunFrames(20);
        Assert.True(hero.isOnGround);
        Assert.InRange(hero.Transform.Position.Y, ground - 0.02f, ground + 0.02f);
    }

    [WindowFact]
    public void A_tile_dragged_in_edit_mode_moves_on_top_of_the_target()
    {
        var bulk = SceneObject.FindAnyObjectOfType<IsoTileBulk>()!;
        var column = IsoTileEdits.ColumnAt(bulk, 14, 1)!;
        Tap(Key.Tab, 2);
        Assert.True(SceneObject.FindAnyObjectOfType<TouchManager>()!.Enabled);

        _input.MousePosition = ScreenOf(column.Transform.Position + new Vector3(0, 1, 0));
        _input.Buttons[0] = true;
        // The press gets its own frames before the mouse moves, so that the drag picks up the
        // column under the pointer and not the target.
        _player.RunFrames(2);
        var touch = TouchManager.instance!;
        Assert.Same(column, touch.fromTile);
        _input.MousePosition = ScreenOf(new Vector3(11, 1, 5));
        _player.RunFrames(3);
        Assert.NotNull(touch.ghostTileInstance);
        Assert.True(touch.ghostTileInstance!.SceneObject.ActiveSelf);
        Shot("drag-ghost");
        _input.Buttons[0] = false;
        _player.RunFrames(3);
        // The pointer aimed at y 1 but the column ends at y 3: the drop works out the height from
        // what already stands in that cell.
        Assert.Equal(new Vector3(11, 3, 5), column.coordinates!._xyz);
        Assert.Null(touch.ghostTileInstance);
    }

    /// <summary>
    /// Projects onto the ground plane: the Y of the result is the world's z, not its height.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [WindowFact]
    public void Clicks_walk_the_hero_to_a_tile_and_send_the_scout_over_the_trench()
    {
        var hero = Hero;
        _input.MousePosition = ScreenOf(new Vector3(5, 1, 12));
        // The pointer rests on the tile for one frame before the click, so the press is handled
        // with the new position already known.
        _player.Step();
        _input.Click(0);
        _player.Step();
        var keys = KeyInputAssist.instance!;
        Assert.NotNull(keys.AnchorInstance);
        _player.RunFrames(60);
        Assert.True(Vector2.Distance(new Vector2(5, 12), Flat(hero.Transform.Position)) < 0.1f, $"hero at {hero.Transform.Position}");

        var scout = SceneObject.Find(IsoCharactersScene.ScoutName)!.GetComponent<IsometricNavMeshAgent>()!;
        _input.MousePosition = ScreenOf(new Vector3(15, 1, 4));
        _player.Step();
        _input.Click(1);
        bool jumped = false;
        float highest = 0f;
        // Allows at most 200 frames, 10 s of game time, and stops once the scout is within 0.05 of
        // the goal. The final check accepts 0.1, so a scout that ended the loop by arriving passes
        // it.
        for (int i = 0; i < 200 && Vector2.Distance(new Vector2(15, 4), Flat(scout.Transform.Position)) > 0.05f; i++)
        {
            _player.Step();
            if (scout.isOnCustomOffMeshAction)
            {
                jumped = true;
                highest = MathF.Max(highest, scout.Transform.Position.Y);
                // The Y of Flat is world z, so the picture waits until the arc has risen above 1.5
                // and the scout has come past z 9.2 on the way to z 4.
                if (highest > 1.5f && Flat(scout.Transform.Position).Y < 9.2f) Shot("scout-jumps-gap");
            }
        }
        var link = SceneObject.Find(IsoCharactersScene.LinkName)!.GetComponent<Kelvora.Engine.Navigation.OffMeshLink>()!;
        Assert.True(jumped, $"the scout never crossed the link; at {scout.Transform.Position}, link connected {link.IsConnected}");
        Assert.True(highest > 1.5f, $"the arc peaked at {highest}");
        Assert.True(Vector2.Distance(new Vector2(15, 4), Flat(scout.Transform.Position)) < 0.1f, $"scout at {scout.Transform.Position}");

        var buddy = SceneObject.Find(IsoCharactersScene.BuddyName)!;
        float gap = Vector2.Distance(Flat(hero.Transform.Position), Flat(buddy.Transform.Position));
        // Nothing in this test commands the buddy. Its distance from the hero shows that it came
        // along and yet did not end on the same spot.
        Assert.InRange(gap, 0.5f, 2.5f);
    }

    /// <summary>Counts the frames in which a key went down.</summary>
    private sealed class KeyDownCounter : Behaviour
    {
        /// <summary>
        /// Counts frames, not key events: two presses that fall into one frame add only one.
        /// </summary>
        public int Presses;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.C)) Presses++;
        }
    }

    [WindowFact]
    public void Quick_key_presses_of_the_real_keyboard_are_all_seen()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "this test types with xdotool (apt-get install xdotool)");
        _window.Attach(_player); // the window's own input, not the script
        var counter = new SceneObject("Counter").AddComponent<KeyDownCounter>();
        _player.RunFrames(3);
        // The name searched for is the title given in ShowcaseWindow. The keys typed below go to
        // the window that has the focus, so the two titles must stay the same.
        using (var focus = System.Diagnostics.Process.Start("xdotool", ["search", "--name", "characters", "windowfocus"])) focus.WaitForExit();
        _player.RunFrames(3);
        // Each tap is pressed and released between two frames, before the window polls its events:
        // the release must not hide the press. Taps are typed one at a time, so that a slow machine
        // cannot fold two of them into one frame.
        for (int tap = 1; tap <= 7; tap++)
        {
            using (var key = System.Diagnostics.Process.Start("xdotool", ["key", "c"])) key.WaitForExit();
            // Steps only until the tap is counted, ten frames at most, since the key event may
            // reach the window late.
            for (int frame = 0; frame < 10 && counter.Presses < tap; frame++) _player.Step();
            Assert.True(counter.Presses == tap, $"tap {tap}: {counter.Presses} key-down frames seen");
        }
        // A press counted twice would show up in these extra frames.
        _player.RunFrames(5);
        Assert.Equal(7, counter.Presses);
    }
}
