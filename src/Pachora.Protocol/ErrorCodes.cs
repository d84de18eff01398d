namespace Pachora.Protocol;

/// <summary>Why the service refused an operation.</summary>
public static class ErrorCodes
{
    public const int BadRequest = 1;
    public const int NotAuthenticated = 2;
    public const int AlreadyInRoom = 3;
    public const int NotInRoom = 4;
    public const int TooManyRooms = 5;
    public const int RoomFull = 10;
    public const int RoomClosed = 11;
    public const int RoomNotFound = 12;
    public const int NoMatchFound = 13;
    public const int NameTaken = 14;
    public const int RejoinRefused = 15;

    /// <summary>Too many room names looked up that named no room: a guess at private codes.</summary>
    public const int TooManyGuesses = 16;
}
