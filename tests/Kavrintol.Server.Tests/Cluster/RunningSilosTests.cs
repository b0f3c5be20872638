/*
 * Plays twelve scripted moves against silos started beforehand, whose socket ports come from an
 * environment variable. The fact attribute skips the test when that variable is unset, so the body
 * can read it without a null check.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Kavrintol.Server.Tests.Cluster;

/// <summary>A test against silos already running, at the socket ports KAVRINTOL_SILO_PORTS names ("9933,9934");
/// scripts/two-silos.sh starts them and runs it. Skipped without the variable.</summary>
public sealed class RunningSilosFactAttribute : FactAttribute
{
    public const string Variable = "KAVRINTOL_SILO_PORTS";

    public RunningSilosFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"{Variable} is not set: scripts/two-silos.sh starts two silos and runs this match against them";
    }
}

public sealed class RunningSilosTests(ITestOutputHelper output)
{
    [RunningSilosFact]
    public async Task A_scripted_match_with_its_seats_spread_over_the_running_silos()
    {
        int[] ports = [.. Environment.GetEnvironmentVariable(RunningSilosFactAttribute.Variable)!
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => int.Parse(p, CultureInfo.InvariantCulture))];
        // Process id and time keep the room name distinct from those of earlier runs against the
        // same silos.
        using var match = await ScriptedMatch.StartAsync(ports, $"NR1_script_{Environment.ProcessId}_{DateTime.UtcNow:HHmmss}");

        var times = await match.PlayAsync(12);

        match.AssertAllHeardTheSame();
        // Four players take the ports in turn, so two ports give 2 distinct ones and six give only
        // 4.
        Assert.Equal(Math.Min(ports.Length, 4), match.BySeat.Select(p => p.Port).Distinct().Count());
        output.WriteLine($"room {match.RoomId}: 12 moves, every seat heard every relay; send to last seat's relay "
            + $"{string.Join(" ", times.Select(t => ((int)t.TotalMilliseconds).ToString(CultureInfo.InvariantCulture)))} ms");
    }
}
