namespace Pachora.Server.Storage;

/// <summary>Leaves the <see cref="WriteGate"/> when disposed.</summary>
public readonly struct GateReleaser(SemaphoreSlim? gate) : IDisposable
{
    public void Dispose() => gate?.Release();
}
