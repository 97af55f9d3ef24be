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
        public Ticker? EnablesOnTick;
        public bool AddsOnTick;

        protected override void Update()
        {
            Ticks.Add(Name);
            if (EnablesOnTick != null) EnablesOnTick.Enabled = true;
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
        // t0 disables t2 before its turn comes, and the "t1+" created by t1 does not tick in the
        // frame of its creation.
        Assert.Equal(new[] { "t0", "t1", "t3" }, Ticker.Ticks);
        Ticker.Ticks.Clear();
        tickers[0].DisablesOnTick = null;
        tickers[2].Enabled = true;
        player.RunFrames(2);
        // Closing the gap keeps the order of joining: the re-enabled member joins at once, the new one after its start.
        Assert.Equal(new[] { "t0", "t1", "t3", "t2", "t1+", "t0", "t1", "t3", "t2", "t1+" }, Ticker.Ticks);
    }

    [Fact]
    public void A_member_leaving_after_a_hook_grew_the_list_during_the_run_is_skipped()
    {
        var player = new Player(0.1f);
        Ticker.Ticks = new();
        // 63 members and a spare fill the list's first array; the spare then leaves, started.
        var tickers = Enumerable.Range(0, 63).Select(i => new SceneObject("t" + i).AddComponent<Ticker>()).ToList();
        var spare = new SceneObject("spare").AddComponent<Ticker>();
        player.Step();
        spare.Enabled = false;
        player.Step();
        // A 64th member fills the array again at the next start; in that run the first member's hook
        // brings the spare back (the list grows into a new array) and then sends t5 away.
        tickers.Add(new SceneObject("t63").AddComponent<Ticker>());
        tickers[0].EnablesOnTick = spare;
        tickers[0].DisablesOnTick = tickers[5];
        Ticker.Ticks.Clear();
        player.Step();
        Assert.Equal(tickers.Where((_, i) => i != 5).Select(t => t.Name), Ticker.Ticks);
    }
}
