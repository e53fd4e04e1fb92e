/*
 * Plays simulated nights and prints their results, closing with the run's time and memory. Night 0
 * plays the whole table and ignores the policy name; other nights need a known one. Results go to
 * output, progress and errors to status.
 */
using System.Diagnostics;

namespace Zelvar.Tools.Simulator;

/// <summary>The simulator's command line: one night with one player, or the whole table.</summary>
public static class SimulatorCommand
{
    /// <summary>The players of the whole table, in its order.</summary>
    public static readonly SimPolicy[] TablePolicies = { SimPolicy.Idle, SimPolicy.Steady, SimPolicy.Glances, SimPolicy.Camping };

    /// <summary>Night 0 plays the whole table. Returns the process exit code.</summary>
    public static int Run(TextWriter output, TextWriter status, int night, string policyName, int count, int firstSeed, float frameTime, int jobs)
    {
        var clock = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        if (night == 0)
        {
            // Six nights by four players: a count of 100 plays 2400 nights. A failed night throws
            // here, before the header is written.
            var rows = Simulation.RunAll(TablePolicies, count, firstSeed, frameTime, jobs, status);
            output.WriteLine(System.FormattableString.Invariant($"{count} seeds a night (from {firstSeed}), {1 / frameTime:0.#} frames a second, data {Simulation.DataVersion()}"));
            output.WriteLine();
            Simulation.Table(output, rows);
        }
        else
        {
            // The match is case-sensitive, so "Steady" gives null; "careful" works here though the
            // table omits it.
            var policy = Simulation.Parse(policyName);
            if (policy == null)
            {
                status.WriteLine($"zelvar: unknown policy '{policyName}'");
                return 2;
            }
            var results = Simulation.Run(night, policy.Value, count, firstSeed, frameTime, jobs);
            Simulation.Report(output, night, policy.Value, results);
        }
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        // Clamped as in Simulation.Run: 8 jobs for 3 seeds print as 3. CPU time sums all threads,
        // so it can exceed wall time.
        output.WriteLine(System.FormattableString.Invariant(
            $"  machine: {clock.Elapsed.TotalSeconds:0.0} s wall, {(proc.TotalProcessorTime - cpu).TotalSeconds:0.0} s CPU on {Math.Clamp(jobs, 1, Math.Max(1, count))} jobs, peak memory {proc.PeakWorkingSet64 / (1024 * 1024)} MB"));
        return 0;
    }
}
