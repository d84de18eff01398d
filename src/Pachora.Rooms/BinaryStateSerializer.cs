using Orleans.Storage;

namespace Pachora.Rooms;

/// <summary>
/// Grain states stored in Orleans' own binary form behind a leading 0 byte, rather than as JSON: a room's journal is
/// bytes, which JSON carries as base64 a third larger and at several times the cost. States stored as JSON before
/// (they begin with '{', never with 0) are still read.
/// </summary>
internal sealed class BinaryStateSerializer(Orleans.Serialization.Serializer serializer, IGrainStorageSerializer older) : IGrainStorageSerializer
{
    private const byte Mark = 0;

    public BinaryData Serialize<T>(T? input)
    {
        var body = serializer.SerializeToArray(input);
        var bytes = new byte[body.Length + 1];
        bytes[0] = Mark;
        body.CopyTo(bytes, 1);
        return new BinaryData(bytes);
    }

    public T? Deserialize<T>(BinaryData input)
    {
        var bytes = input.ToMemory();
        return bytes.Length > 0 && bytes.Span[0] == Mark ? serializer.Deserialize<T>(bytes[1..]) : older.Deserialize<T>(input);
    }
}
