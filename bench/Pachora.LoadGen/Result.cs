using System.Globalization;

namespace Pachora.LoadGen;

/// <summary>What one measured run gave: successful requests per second and the latency spread.</summary>
public sealed record Result(string Name, int Clients, double PerSecond, long Ok, long Failed, double P50Ms, double P99Ms, double P999Ms, double MaxMs)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name,-22} clients {Clients,4}  {PerSecond,9:F0} /s  ok {Ok,8}  failed {Failed,6}  p50 {P50Ms,6:F2} ms  p99 {P99Ms,6:F2} ms  p99.9 {P999Ms,7:F2} ms  max {MaxMs,7:F1} ms");

    /// <summary>The same as one JSON line, for scripts.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"name\":\"{Name}\",\"clients\":{Clients},\"perSecond\":{PerSecond:F1},\"ok\":{Ok},\"failed\":{Failed},\"p50Ms\":{P50Ms:F3},\"p99Ms\":{P99Ms:F3},\"p999Ms\":{P999Ms:F3},\"maxMs\":{MaxMs:F2}}}");
}
