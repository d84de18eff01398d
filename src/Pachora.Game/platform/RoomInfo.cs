namespace Pachora.Game.Platform;

/// <summary>
/// The room the client is in, as the service last told it. Setting <see cref="IsOpen"/> asks the service to open
/// or close the room for joiners; the value shown changes at once.
/// </summary>
public sealed class RoomInfo
{
    private readonly Action<bool> setOpen;

    public RoomInfo(string name, int maxPlayers, bool isOpen, IReadOnlyDictionary<string, object?> customProperties, Action<bool> setOpen)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(customProperties);
        ArgumentNullException.ThrowIfNull(setOpen);
        Name = name;
        MaxPlayers = maxPlayers;
        this.isOpen = isOpen;
        CustomProperties = customProperties;
        this.setOpen = setOpen;
    }

    private bool isOpen;

    public string Name { get; }

    public int MaxPlayers { get; }

    public IReadOnlyDictionary<string, object?> CustomProperties { get; internal set; }

    /// <summary>The other connected players, in the order the service lists them; one who drops leaves this list until he rejoins.</summary>
    public IReadOnlyList<RoomPlayer> Players { get; internal set; } = [];

    /// <summary>The connected players of the room, the local one included.</summary>
    public int PlayerCount => Players.Count + 1;

    public bool IsOpen
    {
        get => isOpen;
        set
        {
            isOpen = value;
            setOpen(value);
        }
    }

    internal void OpenChanged(bool value) => isOpen = value;
}
