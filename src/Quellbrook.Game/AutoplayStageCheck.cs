/*
 * Condenses the autoplayer's runs of a stage into one verdict: how many cleared it, a describing
 * line and the run count.
 */
using Quellbrook.Contracts.Levels;
using Quellbrook.Game.Screens.Editor;

namespace Quellbrook.Game;

/// <summary>The editor's check before sharing: the autoplayer's six runs (<see cref="AutoplayCheck"/>).</summary>
public sealed class AutoplayStageCheck : IStageCheck
{
    /// <summary>
    /// With no runs the verdict reads 0 of 0.
    /// </summary>
    public StageVerdict Unfinished => Verdict([]);

    /// <summary>
    /// Cancelling before a run has started makes this await throw; a run stopped midway returns
    /// normally, as not cleared.
    /// </summary>
    public async Task<StageVerdict> PlayAllAsync(CustomLevel level, CancellationToken ct) =>
        Verdict(await AutoplayCheck.PlayAllAsync(level, ct));

    private static StageVerdict Verdict(AutoplayCheck.Run[] runs) =>
        new(runs.Count(r => r.Cleared), AutoplayCheck.Describe(runs)) { Runs = runs.Length };
}
