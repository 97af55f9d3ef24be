using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;

namespace Kelvora.Engine.Tests.Runtime;

public class HookListTests
{
    private sealed class Ticker : Behaviour
    {
        public static List<string> Ticks = new();
        public bool Throws;
        public Ticker? DisablesOnTick;
        public bool AddsOnTick;

        protected override void Update()
        {
            Ticks.Add(Name);
            if (DisablesOnTick != null) DisablesOnTick.Enabled = false;
            if (AddsOnTick)
            {
                AddsOnTick = false;
                new SceneObject(Name + "+").AddComponent<Ticker>();
            }
            if (Throws) throw new InvalidOperationException("tick failed on " + Name);
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_members_after_it_still_run()
    {
        var player = new Player(0.1f);
        Ticker.Ticks = new();
        using var log = new LogCapture();
        var tickers = Enumerable.Range(0, 4).Select(i => new SceneObject("t" + i).AddComponent<Ticker>()).ToArray();
        tickers[0].Throws = tickers[2].Throws = true;
        player.RunFrames(2);
        Assert.Equal(new[] { "t0", "t1", "t2", "t3", "t0", "t1", "t2", "t3" }, Ticker.Ticks);
        Assert.Equal(4, log.Messages.Count(m => m.Text.Contains("tick failed")));
    }

    [Fact]
    public void Members_leaving_during_a_run_are_skipped_and_joining_ones_wait_for_the_next_frame()
    {
        var player = new Player(0.1f);
        Ticker.Ticks = new();
        var tickers = Enumerable.Range(0, 4).Select(i => new SceneObject("t" + i).AddComponent<Ticker>()).ToArray();
        player.Step();
        Ticker.Ticks.Clear();
        tickers[0].DisablesOnTick = tickers[2];
        tickers[1].AddsOnTick = true;
        player.Step();
        Assert.Equal(new[] { "t0", "t1", "t3" }, Ticker.Ticks);
        Ticker.Ticks.Clear();
        tickers[0].DisablesOnTick = null;
        tickers[2].Enabled = true;
        player.RunFrames(2);
        // Closing the gap keeps the order of joining: the re-enabled member joins at once, the new one after its start.
        Assert.Equal(new[] { "t0", "t1", "t3", "t2", "t1+", "t0", "t1", "t3", "t2", "t1+" }, Ticker.Ticks);
    }
}
