namespace Pachora.Rooms;

/// <summary>The keys of the grains: a pool by application id and version, a room inside its pool.</summary>
public static class RoomKeys
{
    // Ids and versions are letters, digits, '-', '_' and '.': the separator cannot occur in them.
    public static string Pool(string appId, string appVersion) => appId + "/" + appVersion;

    public static string Room(string pool, string name) => pool + "/" + name;
}
