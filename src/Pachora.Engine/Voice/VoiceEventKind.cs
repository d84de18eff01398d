namespace Pachora.Engine.Voice;

public enum VoiceEventKind
{
    /// <summary>The channel took us: <see cref="VoiceEvent.Actor"/> is our id, <see cref="VoiceEvent.Members"/> the others.</summary>
    Joined,
    MemberJoined,
    MemberLeft,
    Audio,
    Refused,
    /// <summary>The connection ended.</summary>
    Closed,
}
