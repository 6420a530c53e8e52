/*
 * Runs the client for 180 frames, then checks its pools twice: by the counts in its log and by the
 * pixels of its screenshot. The summary lines are parsed first, because they say which slots
 * should be filled when the picture is examined. Each slot's world position is then projected to a
 * pixel, and colours are counted in a square around it.
 */
using System.Text.RegularExpressions;
using App.Demo;
using Engine;

namespace App.Tests;

/// <summary>The program with the demo game: pooled copies appear beside the start screen and go back to their pools.</summary>
[Trait("Category", "Window")]
[Collection("Program window")]
public sealed partial class PoolDemoWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pooldemo").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Showing lists the numbers of the filled slots, while Particles is indexed by slot and holds
    /// a count for each.
    /// </summary>
    private sealed record Lane(int Taken, int Returned, int Copies, int[] Showing, int[] Particles);

    [GeneratedRegex(@"Pool demo (\w+): taken (\d+), returned (\d+), copies (\d+), showing \[([\d, ]*)\], particles \[([\d, ]*)\]")]
    private static partial Regex SummaryLine();

    /// <summary>
    /// An empty list gives an empty array, since the blank piece is dropped before parsing; "0, 2"
    /// gives 0 and 2.
    /// </summary>
    private static int[] Numbers(string list) =>
        list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    [Fact]
    public void Pooled_cubes_and_bursts_show_in_their_slots_and_the_same_copies_come_round_again()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (Xvfb)");
        string shot = Path.Combine(_dir, "shot.png");
        var (code, log, errors) = ProgramRun.Run(["--frames", "180", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"), "--assets-dir", ProgramRun.DemoAssetsDir], withPreload: true, timeoutSeconds: 120);
        Assert.True(code == ExitCodes.Ok, log + errors);
        // ToDictionary throws on a repeated key, so a pool may log its summary only once per run.
        var lanes = SummaryLine().Matches(log).ToDictionary(m => m.Groups[1].Value, m => new Lane(
            int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value),
            Numbers(m.Groups[5].Value), Numbers(m.Groups[6].Value)));
        Assert.True(lanes.ContainsKey(PoolDemo.CubeKey) && lanes.ContainsKey(PoolDemo.BurstKey), log);

        // Reuse: many takes from a few copies; every copy not on show was given back.
        foreach (var (key, slots) in new[] { (PoolDemo.CubeKey, PoolDemo.CubeRowsY.Count), (PoolDemo.BurstKey, PoolDemo.BurstRowsY.Count) })
        {
            var lane = lanes[key];
            // With 3 slots this asks for at least 6 takes from at most 3 copies, which cannot
            // happen without reuse.
            Assert.True(lane.Copies <= slots && lane.Copies < lane.Taken && lane.Taken >= 2 * slots, key + ": " + lane);
            Assert.Equal(lane.Taken - lane.Showing.Length, lane.Returned);
        }

        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        var pixels = image.GetPixels32();
        // The scale is half the image height over half the view's height at that distance: at 720
        // pixels, distance 10 and 60 degrees, 360 / 5.77 gives about 62 pixels per unit.
        int w = image.Width, h = image.Height;
        // Straight-on perspective view of the stage: world units to pixels at the slots' depth.
        float scale = h / 2f / (PoolDemo.ViewDistance * MathF.Tan(PoolDemo.FieldOfView * MathF.PI / 360f));
        // The square is 2 * half + 1 pixels a side and must lie inside the image, as indexes are
        // not clamped. World y and pixel rows both grow upward, so no flip is needed.
        int Count(float x, float y, int half, Func<Color32, bool> match)
        {
            int cx = (int)MathF.Round(w / 2f + x * scale), cy = (int)MathF.Round(h / 2f + y * scale), n = 0;
            for (int py = cy - half; py <= cy + half; py++)
                for (int px = cx - half; px <= cx + half; px++)
                    if (match(pixels[py * w + px])) n++;
            return n;
        }
        static bool Teal(Color32 p) => p.R < 100 && p.G > 120 && p.B > 90;
        static bool Yellow(Color32 p) => p.R > 200 && p.G > 185 && p.B < 120;

        var cubes = lanes[PoolDemo.CubeKey];
        Assert.NotEmpty(cubes.Showing);
        for (int i = 0; i < PoolDemo.CubeRowsY.Count; i++)
        {
            // A shown cube covers its slot's centre whatever its turn; a returned one leaves nothing near it.
            bool shown = cubes.Showing.Contains(i);
            // A filled slot must be teal in all 5 by 5 pixels; an empty one is searched over 61 by
            // 61 and must have none.
            int teal = Count(PoolDemo.CubeColumnX, PoolDemo.CubeRowsY[i], shown ? 2 : 30, Teal);
            Assert.True(shown ? teal == 25 : teal == 0, $"cube slot {i} (shown: {shown}) has {teal} cube pixels; {cubes}");
        }
        var bursts = lanes[PoolDemo.BurstKey];
        // Without a live burst the loop below would only ever test for the absence of yellow.
        Assert.Contains(bursts.Particles, n => n > 0);
        for (int i = 0; i < PoolDemo.BurstRowsY.Count; i++)
        {
            // Particles spread, so the square is 201 pixels wide; a slot without particles passes
            // only if no other slot's particles reach into it.
            int yellow = Count(PoolDemo.BurstColumnX, PoolDemo.BurstRowsY[i], 100, Yellow);
            Assert.True(bursts.Particles[i] > 0 ? yellow > 0 : yellow == 0,
                $"burst slot {i} with {bursts.Particles[i]} particles has {yellow} burst pixels; {bursts}");
        }
    }
}
