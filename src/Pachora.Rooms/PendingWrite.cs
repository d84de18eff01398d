namespace Pachora.Rooms;

/// <summary>
/// One grain state's write waiting for the next shared commit: its row's key, the bytes to store, the version it was
/// read at (null: never stored), and the caller's answer, the new version.
/// </summary>
internal sealed class PendingWrite(string serviceId, string stateName, string key, byte[] payload, int? version)
{
    public string ServiceId { get; } = serviceId;

    public string StateName { get; } = stateName;

    public string Key { get; } = key;

    public byte[] Payload { get; } = payload;

    public int? Version { get; } = version;

    public TaskCompletionSource<int> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
