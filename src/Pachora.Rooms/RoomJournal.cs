namespace Pachora.Rooms;

/// <summary>
/// Everything that reached a room, in order, with the time of each step and every seed the room drew. The room is a
/// state machine of these alone, so the journal played into a new room gives the same match, cache and seed.
/// </summary>
internal sealed class RoomJournal
{
    /// <summary>
    /// The size at which the steps not yet stored in parts are stored as a part of their own, written once. A room's
    /// every write is then at most about this size, however long its game: a whole game writes in proportion to its
    /// length, not to its square.
    /// </summary>
    public const int PartBytes = 2048;

    private readonly MemoryStream _bytes = new();
    private readonly BinaryWriter _writer;

    public RoomJournal() => _writer = new BinaryWriter(_bytes);

    /// <summary>A stored journal, of which the first <paramref name="sealedLength"/> bytes are in stored parts.</summary>
    public RoomJournal(byte[] stored, int sealedLength) : this()
    {
        _writer.Write(stored);
        SealedLength = sealedLength;
    }

    public int Length => (int)_bytes.Length;

    /// <summary>The bytes kept in parts already stored.</summary>
    public int SealedLength { get; private set; }

    public bool TailIsFull => Length - SealedLength >= PartBytes;

    /// <summary>The steps since the last part.</summary>
    public byte[] Tail() => _bytes.GetBuffer().AsSpan(SealedLength, Length - SealedLength).ToArray();

    /// <summary>The tail has been stored as a part.</summary>
    public void Seal() => SealedLength = Length;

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
