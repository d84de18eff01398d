/*
 * Checks how RoomsCluster.Membership turns RoomsClusterOptions into the ClusterMembershipOptions
 * an Orleans silo uses. Each test goes through Applied, which configures a silo in a host and
 * reads the resulting options back. Accepted values must arrive with bounds worked out from the
 * probe time, unset ones must leave Orleans' defaults alone, and values out of range must throw.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Pachora.Rooms.Tests;

/// <summary>How soon a node that went is declared dead: the "Rooms:Cluster" probe settings as the silo takes them.</summary>
public sealed class MembershipSettingsTests
{
    /// <summary>
    /// The host is built but not started, so no silo runs. A refused setting surfaces as an
    /// exception from this method.
    /// </summary>
    private static ClusterMembershipOptions Applied(RoomsClusterOptions options)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.UseOrleans(silo =>
        {
            silo.UseLocalhostClustering();
            RoomsCluster.Membership(silo, options);
        });
        using var host = builder.Build();
        return host.Services.GetRequiredService<IOptions<ClusterMembershipOptions>>().Value;
    }

    /// <summary>
    /// Holds the ends of both ranges, 1 and 60 seconds and 2 and 10 probes; Refused has values just
    /// outside them.
    /// </summary>
    public static TheoryData<double, int> Accepted => new()
    {
        { 5, 3 },
        { 2, 3 },
        { 1, 2 },
        { 60, 10 },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void The_probe_time_and_the_missed_probes_reach_the_silo_with_the_bounds_kept_around_the_probe_time(double seconds, int missed)
    {
        var applied = Applied(new RoomsClusterOptions { ProbeSeconds = seconds, MissedProbes = missed });

        // The lower bound is half the probe time and the upper one four times it: 5 seconds gives
        // 2.5 and 20.
        Assert.Equal(
            (TimeSpan.FromSeconds(seconds), TimeSpan.FromSeconds(seconds / 2), TimeSpan.FromSeconds(seconds * 4), missed),
            (applied.ProbeTimeout, applied.MinProbeTimeout, applied.MaxProbeTimeout, applied.NumMissedProbesLimit));
    }

    [Fact]
    public void Without_settings_a_node_keeps_the_membership_timing_orleans_has_by_default()
    {
        // Compared with a fresh options object instead of written numbers, so the test follows
        // whatever defaults the referenced Orleans has.
        var defaults = new ClusterMembershipOptions();

        var applied = Applied(new RoomsClusterOptions());

        Assert.Equal(
            (defaults.ProbeTimeout, defaults.MinProbeTimeout, defaults.MaxProbeTimeout, defaults.NumMissedProbesLimit),
            (applied.ProbeTimeout, applied.MinProbeTimeout, applied.MaxProbeTimeout, applied.NumMissedProbesLimit));
    }

    /// <summary>
    /// Each row breaks one setting and keeps the other valid; the third column names the one to
    /// blame. NaN has its own row because every ordered comparison with it is false, so a plain
    /// "too small or too large" check would let it pass.
    /// </summary>
    public static TheoryData<double, int, string> Refused => new()
    {
        // One missed probe would declare a live node dead at its first slow answer.
        { 5, 1, "MissedProbes" },
        { 5, 0, "MissedProbes" },
        { 5, 11, "MissedProbes" },
        { 0.5, 3, "ProbeSeconds" },
        { 0, 3, "ProbeSeconds" },
        { -1, 3, "ProbeSeconds" },
        { 61, 3, "ProbeSeconds" },
        { double.NaN, 3, "ProbeSeconds" },
        { double.PositiveInfinity, 3, "ProbeSeconds" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_probe_setting_that_would_declare_live_nodes_dead_or_never_declare_any_stops_the_node_from_starting(double seconds, int missed, string setting)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Applied(new RoomsClusterOptions { ProbeSeconds = seconds, MissedProbes = missed }));

        // The message has to give the full configuration key, such as
        // "Rooms:Cluster:MissedProbes", not just say that a value is wrong.
        Assert.Contains("Rooms:Cluster:" + setting, e.Message, StringComparison.Ordinal);
    }
}
