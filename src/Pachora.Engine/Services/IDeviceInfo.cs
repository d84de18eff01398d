namespace Pachora.Engine;

/// <summary>What the device says of itself.</summary>
public interface IDeviceInfo
{
    /// <summary>A stable identifier of this installation.</summary>
    string DeviceId { get; }

    string AppVersion { get; }
}
