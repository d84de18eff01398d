namespace Pachora.RoomsLoad;

/// <summary>A room node's CPU over a window (percent of one core) and its resident memory at the end of it.</summary>
public sealed record NodeFigures(double? CpuPercent, double? PeakMB, double? RssMB);
