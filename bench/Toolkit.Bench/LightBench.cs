using System.Numerics;
using Kelvora.Bench;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Runtime;
using Kelvora.Engine.Scenes;
using Tilvane.Isometric;

/// <summary>
/// Lights on a tile map: 16 lights of range 6 on a 4 × 4 grid over a 64 × 64 map, each driving
/// the sprites within its range, refreshed as every receiver recomputing its lights; beside a
/// loop that lights every sprite from every light with no range test. Out of range a light adds
/// nothing (its colour fades out at the end of its range), so both give the same colours.
/// </summary>
internal static class LightBench
{
    private const string Name = "Toolkit.Bench";

    public static void Run(int side, int rounds)
    {
        new Player(1f / 60f);
        Map.Build(side);
        var parts = SceneObject.FindObjectsOfType<Iso2DBase>();
        var lights = new List<IsoLight>();
        for (int i = 0; i < 16; i++)
        {
            var obj = new SceneObject($"Light {i}");
            obj.Transform.Position = new Vector3((i % 4 + 0.5f) * side / 4f, 2f, (i / 4 + 0.5f) * side / 4f);
            var light = obj.AddComponent<IsoLight>();
            light.type = IsoLight.ApplyType.Positive;
            var fade = new Kelvora.Engine.Animation.Gradient();
            fade.SetKeys([new(new Color(1f, 0.7f, 0.3f), 0f), new(new Color(1f, 0.7f, 0.3f), 1f)], [new(0.6f, 0f), new(0f, 1f)]);
            light.color = fade;
            light.colorCurveRange = new Vector2(0f, 6f);
            foreach (var part in parts)
                if (Vector3.Distance(part.Transform.Position, obj.Transform.Position) <= 6f) light.AddTarget(part.SceneObject, false);
            lights.Add(light);
        }
        // Every sprite gets a receiver, lit or not, so the loop has something to measure from.
        var recivers = parts.Select(p => p.GetComponent<IsoLightReciver>() ?? IsoLightReciverUtility.SetIsoLightReciver(p.SceneObject, lights[0])).ToArray();
        foreach (var r in recivers)
            if (!lights.Any(l => l.TargetList.Contains(r))) lights[0].RemoveTarget(r.SceneObject, false);
        var byRange = new Color[recivers.Length];
        var byLoop = new Color[recivers.Length];
        Console.WriteLine($"map {side} x {side}: {parts.Length} sprites, {lights.Count} lights, {lights.Sum(l => l.TargetList.Count)} light-receiver links");

        void Refresh()
        {
            foreach (var r in recivers) r.UpdateLightColor(false, true);
        }
        void Loop()
        {
            for (int i = 0; i < recivers.Length; i++)
            {
                var colour = Color.White;
                foreach (var light in lights) colour = light.Calc(colour, recivers[i]);
                byLoop[i] = colour;
            }
        }
        Refresh();
        Loop();
        for (int i = 0; i < recivers.Length; i++) byRange[i] = recivers[i].DynamicLightColor;
        int differ = Enumerable.Range(0, recivers.Length).Count(i => Color.DistanceSquared(byRange[i], byLoop[i]) > 1e-8f);
        if (differ > 0) Console.WriteLine($"  MISMATCH: {differ} sprites got other colours from the loop");

        Timing.Warm(Refresh, minRuns: 10);
        Timing.Warm(Loop, minRuns: 3);
        for (int round = 0; round < rounds; round++)
        {
            double refresh = Timing.Median(Refresh, runs: 7);
            double loop = Timing.Median(Loop, runs: 3);
            Report.Faster($"light refresh, {side} x {side} map with 16 lights, vs every sprite lit by every light with no range test", Name, refresh, loop, Goal.Min(3, ">= 3 x"));
        }
    }
}
