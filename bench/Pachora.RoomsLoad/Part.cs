namespace Pachora.RoomsLoad;

/// <summary>What one generator process counted and measured over its window, as it hands it to the run's hub.</summary>
public sealed class Part
{
    public int Generator { get; set; }

    public double MeasuredSeconds { get; set; }

    /// <summary>The counts of <see cref="Stats"/> by their names in the run's line.</summary>
    public Dictionary<string, long> Counts { get; set; } = [];

    public long[][] Fanout { get; set; } = [];

    public long[][] Back { get; set; } = [];

    /// <summary>How late this process's thread pool ran a probe's work item (<see cref="LagProbe"/>).</summary>
    public long[][] Lag { get; set; } = [];

    /// <summary>Rooms whose game the clients saw end: their places and seed, or null for an end found after a rejoin.</summary>
    public Dictionary<string, string?> Ended { get; set; } = [];

    public double? CpuPercent { get; set; }

    public double GcPauseMs { get; set; }

    public int Gen2 { get; set; }

    /// <summary>Each room node's CPU and memory over this part's window, in the order of <c>--server-pid</c>.</summary>
    public List<NodeFigures> Nodes { get; set; } = [];
}
