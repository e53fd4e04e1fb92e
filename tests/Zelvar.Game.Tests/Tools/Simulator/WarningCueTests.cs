using Zelvar.Engine.Audio;
using Zelvar.Tools.Simulator;

namespace Zelvar.Game.Tests.Tools.Simulator;

/// <summary>
/// Nothing strikes unannounced: every strike at a door is preceded, by at least the stated warning
/// time, by a warning the mix played from that door's side (a step, a breath at the doorway, a voice,
/// a blow), counted from the mixer's own log of what it played, at several frame rates.
/// </summary>
public class WarningCueTests
{
    /// <summary>
    /// The least time between the first warning from a door's side and a strike from that door. A
    /// walk to a door is heard for seconds; the shortest warning is a student that flashes onto a
    /// shut door (its breath at the doorway) and has the door opened on it, which strikes 0.9 s after
    /// the door opens at the earliest.
    /// </summary>
    public const double MinWarningSeconds = 1.5;

    /// <summary>Warnings older than this belong to an earlier visit, not to the approach that struck.</summary>
    public const double ApproachSeconds = 90.0;

    internal static (double Lead, string First)? Warning(NightTrace trace)
    {
        double strike = trace.StrikeTime;
        AudioPlay? first = null;
        foreach (var p in trace.Plays.Plays)
        {
            if (p.Time > strike || p.Time < strike - ApproachSeconds) continue;
            if (p.Role != AudioRole.Warning || !p.Audible || !p.HasSide || p.OnLeft != trace.StrikeOnLeft) continue;
            bool own = p.Source.StartsWith(trace.Killer + "/", StringComparison.Ordinal) || p.Source == trace.Killer
                || p.Source == (trace.StrikeOnLeft ? "DoorLeft" : "DoorRight");
            if (!own) continue;
            if (first == null || p.Time < first.Value.Time) first = p;
        }
        return first == null ? null : (strike - first.Value.Time, first.Value.Clip + " on " + first.Value.Source);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void EveryStrikeAtADoorIsAnnouncedFromItsSide(int fps)
    {
        var failures = new List<string>();
        int strikes = 0;
        double least = double.MaxValue;
        var nights = Enumerable.Range(1, 40).Select(seed => (Night: 1 + (seed - 1) % 5, Policy: seed % 2 == 0 ? SimPolicy.Steady : SimPolicy.Idle, Seed: seed)).ToList();
        var results = new (int Night, SimPolicy Policy, int Seed, NightResult R, NightTrace T)[nights.Count];
        Parallel.For(0, nights.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, i =>
        {
            var (night, policy, seed) = nights[i];
            var trace = new NightTrace();
            var r = Simulation.PlayNight(night, policy, seed, 1f / fps, trace);
            results[i] = (night, policy, seed, r, trace);
        });
        foreach (var (night, policy, seed, r, trace) in results)
        {
            if (r.Outcome != NightOutcome.JumpScare) continue;
            strikes++;
            var w = Warning(trace);
            if (w == null) { failures.Add($"night {night} {policy} seed {seed}: {r.Cause}, no warning from the {(trace.StrikeOnLeft ? "left" : "right")}"); continue; }
            least = Math.Min(least, w.Value.Lead);
            if (w.Value.Lead < MinWarningSeconds) failures.Add($"night {night} {policy} seed {seed}: {r.Cause}, warned only {w.Value.Lead:0.00} s before ({w.Value.First})");
        }
        Assert.True(strikes >= 10, $"only {strikes} strikes in 40 nights: the fixture no longer tests anything");
        Assert.True(failures.Count == 0, $"{failures.Count} of {strikes} strikes unannounced (least lead {least:0.00} s):\n" + string.Join("\n", failures));
    }
}
