namespace Pachora.Protocol;

/// <summary>Who receives a raised event.</summary>
public enum Receivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}
