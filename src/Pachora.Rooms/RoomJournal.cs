namespace Pachora.Rooms;

/// <summary>
/// Everything that reached a room, in order, with the time of each step and every seed the room drew. The room is a
/// state machine of these alone, so the journal played into a new room gives the same match, cache and seed.
/// </summary>
internal sealed class RoomJournal
{
    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _writer;

    public RoomJournal() => _writer = new BinaryWriter(_bytes);

    public RoomJournal(byte[] stored) : this() => _writer.Write(stored);

    public int Length => (int)_bytes.Length;

    public byte[] ToArray() => _bytes.ToArray();

    public void Add(JournalEntry e)
    {
        _writer.Write((byte)e.Kind);
        _writer.Write(e.At.UtcTicks);
        _writer.Write(e.Peer);
        _writer.Write(e.Actor);
        _writer.Write(e.Flag);
        _writer.Write(e.Account?.UserId ?? "");
        _writer.Write(e.Account?.NickName ?? "");
        _writer.Write(e.Frame?.Length ?? -1);
        if (e.Frame is { } frame) _writer.Write(frame);
    }

    public void AddSeed(ulong seed)
    {
        _writer.Write((byte)JournalKind.Seed);
        _writer.Write(seed);
    }

    /// <summary>The steps of a stored journal, and its seeds in the order they were drawn.</summary>
    public static (List<JournalEntry> Steps, Queue<ulong> Seeds) Read(byte[] stored)
    {
        var steps = new List<JournalEntry>();
        var seeds = new Queue<ulong>();
        using var reader = new BinaryReader(new MemoryStream(stored));
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            var kind = (JournalKind)reader.ReadByte();
            if (kind == JournalKind.Seed)
            {
                seeds.Enqueue(reader.ReadUInt64());
                continue;
            }
            var at = new DateTimeOffset(reader.ReadInt64(), TimeSpan.Zero);
            var peer = reader.ReadInt64();
            var actor = reader.ReadInt32();
            var flag = reader.ReadBoolean();
            var user = reader.ReadString();
            var nick = reader.ReadString();
            var length = reader.ReadInt32();
            var frame = length >= 0 ? reader.ReadBytes(length) : null;
            steps.Add(new JournalEntry(kind, at, peer, actor, flag, user.Length > 0 ? new RoomAccount(user, nick) : null, frame));
        }
        return (steps, seeds);
    }
}
