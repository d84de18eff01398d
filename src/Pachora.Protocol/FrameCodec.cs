/*
 * Turns message records into byte arrays and back, for both directions of the room protocol.
 * Encode picks a case by the message's type and writes a type byte and the fields through a
 * FrameWriter kept per thread. DecodeClient and DecodeServer check the frame's size, read the type
 * byte with a FrameReader and build the record from the reads that follow. A frame names no
 * fields, so an encode case and its decode case must agree on the order and kind of each field.
 * Client types run from 1 to 13 and server types from 64 to 80, so a frame decoded for the wrong
 * direction is refused as unknown.
 */
namespace Pachora.Protocol;

/// <summary>
/// One binary frame per message: a type byte, then the fields in order. The one encoder and decoder of both sides;
/// a frame that does not decode whole, or that breaks a bound of <see cref="Limits"/>, throws <see cref="FrameException"/>.
/// </summary>
public static class FrameCodec
{
    // Frames are encoded whole on one thread and copied out: one writer a thread, rather than one a frame.
    [ThreadStatic]
    private static FrameWriter? t_writer;

    /// <summary>
    /// Resets before use rather than after, so a frame abandoned by an exception leaves nothing in
    /// the next one. The thread's Encode calls share this writer, so its bytes must be taken with
    /// ToArray before it is asked for again.
    /// </summary>
    private static FrameWriter Writer()
    {
        var w = t_writer ??= new FrameWriter();
        w.Reset();
        return w;
    }

    /// <summary>
    /// LeaveRoom with BecomeInactive true gives the two bytes 8 and 1, and FindRoom for "ab" gives
    /// 13, 2, 97, 98: the type, the text's length in bytes and its UTF-8.
    /// </summary>
    public static byte[] Encode(ClientMessage message)
    {
        var w = Writer();
        switch (message)
        {
            case Hello m: w.Byte(1); w.Text(m.AppId); w.Text(m.AppVersion); w.Text(m.Token); break;
            case JoinLobby: w.Byte(2); break;
            case LeaveLobby: w.Byte(3); break;
            case CreateRoom m:
                // The optional name starts with a flag byte: null is written as 0 alone, while an
                // empty name is 1 and then a length of 0, so the two stay apart.
                w.Byte(4); w.OptionalText(m.Name); w.Int(m.MaxPlayers); w.Int(m.PlayerTtlMs); w.Bool(m.IsOpen); w.Bool(m.IsVisible);
                w.Properties(m.CustomProperties); w.Texts(m.LobbyProperties); w.Properties(m.PlayerProperties);
                break;
            case JoinRoom m: w.Byte(5); w.Text(m.Name); w.Properties(m.PlayerProperties); break;
            case JoinRandomRoom m: w.Byte(6); w.Properties(m.ExpectedProperties); w.Int(m.ExpectedMaxPlayers); w.Properties(m.PlayerProperties); break;
            case RejoinRoom m: w.Byte(7); w.Text(m.Name); break;
            case LeaveRoom m: w.Byte(8); w.Bool(m.BecomeInactive); break;
            case RaiseEvent m: w.Byte(9); w.Byte(m.Code); w.Value(m.Content); w.Byte((byte)m.Receivers); w.Bool(m.AddToCache); break;
            case SetRoomProperties m: w.Byte(10); w.Properties(m.Properties); w.OptionalBool(m.IsOpen); w.OptionalBool(m.IsVisible); break;
            case SetPlayerProperties m: w.Byte(11); w.Properties(m.Properties); break;
            // FrameWriter.Int takes a long, so 32-bit and 64-bit fields share one encoding. The
            // decoder reads this time with Long, and fields such as MaxPlayers with Int, which
            // checks the range.
            case Ping m: w.Byte(12); w.Int(m.ClientTime); break;
            case FindRoom m: w.Byte(13); w.Text(m.Name); break;
            // A new ClientMessage record ends here until it has a case above; DecodeClient then
            // needs the same type number.
            default: throw new ArgumentException($"No frame for {message.GetType().Name}.", nameof(message));
        }
        return w.ToArray();
    }

    /// <summary>
    /// The reads are constructor arguments, which C# evaluates from left to right, so the parameter
    /// order of each record is also its byte order. Swapping two int parameters of a record would
    /// still compile, but the values would be mixed up, since Encode writes them by name.
    /// </summary>
    public static ClientMessage DecodeClient(ReadOnlySpan<byte> frame)
    {
        if (frame.Length > Limits.MaxClientFrameBytes) throw new FrameException("The frame is too large.");
        var r = new FrameReader(frame);
        ClientMessage message = r.Byte() switch
        {
            1 => new Hello(r.Text(Limits.MaxNameLength), r.Text(Limits.MaxNameLength), r.Text(256)),
            2 => new JoinLobby(),
            3 => new LeaveLobby(),
            4 => new CreateRoom(r.OptionalText(Limits.MaxNameLength), r.Int(), r.Int(), r.Bool(), r.Bool(),
                r.Properties(), r.Texts(Limits.MaxProperties, Limits.MaxNameLength), r.Properties()),
            5 => new JoinRoom(r.Text(Limits.MaxNameLength), r.Properties()),
            6 => new JoinRandomRoom(r.Properties(), r.Int(), r.Properties()),
            7 => new RejoinRoom(r.Text(Limits.MaxNameLength)),
            8 => new LeaveRoom(r.Bool()),
            9 => new RaiseEvent(r.Byte(), r.Value(), ReceiversOf(r.Byte()), r.Bool()),
            10 => new SetRoomProperties(r.Properties(), r.OptionalBool(), r.OptionalBool()),
            11 => new SetPlayerProperties(r.Properties()),
            12 => new Ping(r.Long()),
            13 => new FindRoom(r.Text(Limits.MaxNameLength)),
            var t => throw new FrameException($"Unknown client frame type {t}."),
        };
        // A frame must be used up exactly: leftover bytes mean that the two sides disagree about
        // the layout, so the values already read cannot be relied on.
        if (!r.AtEnd) throw new FrameException("Bytes are left after the frame.");
        return message;
    }

    public static byte[] Encode(ServerMessage message)
    {
        var w = Writer();
        switch (message)
        {
            case Welcome m: w.Byte(64); w.Text(m.UserId); w.Text(m.NickName); w.Int(m.ServerTime); break;
            case RoomList m:
                w.Byte(65);
                w.UInt((ulong)m.Rooms.Count);
                foreach (var room in m.Rooms)
                {
                    w.Text(room.Name); w.Int(room.PlayerCount); w.Int(room.MaxPlayers); w.Bool(room.IsOpen); w.Properties(room.Properties); w.Bool(room.Removed);
                }
                w.Bool(m.Whole);
                break;
            case RoomJoined m:
                w.Byte(66); w.Int(m.Seq); w.Text(m.Name); w.Int(m.Actor); w.Int(m.Master); w.Int(m.MaxPlayers); w.Int(m.PlayerTtlMs);
                w.Bool(m.IsOpen); w.Bool(m.IsVisible); w.Properties(m.CustomProperties); w.Texts(m.LobbyProperties);
                w.UInt((ulong)m.Actors.Count);
                foreach (var a in m.Actors) Actor(w, a);
                w.Bool(m.Rejoined);
                break;
            case JoinFailed m: w.Byte(67); w.Int(m.Code); w.Text(m.Message); break;
            case ActorEntered m: w.Byte(68); w.Int(m.Seq); Actor(w, m.Actor); w.Bool(m.Rejoined); break;
            case ActorLeft m: w.Byte(69); w.Int(m.Seq); w.Int(m.Actor); w.Bool(m.Inactive); break;
            case MasterChanged m: w.Byte(70); w.Int(m.Seq); w.Int(m.Master); break;
            case RoomEvent m: w.Byte(71); w.Int(m.Seq); w.Byte(m.Code); w.Int(m.Sender); w.Value(m.Content); break;
            case RoomPropertiesChanged m: w.Byte(72); w.Int(m.Seq); w.Properties(m.Properties); w.Bool(m.IsOpen); w.Bool(m.IsVisible); break;
            case PlayerPropertiesChanged m: w.Byte(73); w.Int(m.Seq); w.Int(m.Actor); w.Properties(m.Properties); break;
            case RoomLeft: w.Byte(74); break;
            case EventRefused m: w.Byte(75); w.Byte(m.Code); w.Text(m.Reason); break;
            case GameStarted m:
                w.Byte(76); w.Int(m.Seq); w.Bytes(m.SeedSha256); w.Texts(m.SeatIds); w.Int(m.FirstSeat);
                break;
            case GameEnded m:
                w.Byte(77); w.Int(m.Seq);
                w.UInt((ulong)m.Places.Count);
                foreach (var p in m.Places) w.Int(p);
                // Takes eight fixed bytes, because a seed may use all 64 bits and such a number
                // needs ten bytes in 7-bit groups.
                w.Fixed64(m.Seed);
                break;
            case Pong m: w.Byte(78); w.Int(m.ClientTime); w.Int(m.ServerTime); break;
            case ServiceError m: w.Byte(79); w.Int(m.Code); w.Text(m.Message); break;
            case RoomFound m:
                // Removed is not written here, unlike in RoomList; DecodeServer builds this
                // listing without it, so it takes the default of RoomListing.
                w.Byte(80); w.Text(m.Room.Name); w.Int(m.Room.PlayerCount); w.Int(m.Room.MaxPlayers); w.Bool(m.Room.IsOpen); w.Properties(m.Room.Properties);
                break;
            default: throw new ArgumentException($"No frame for {message.GetType().Name}.", nameof(message));
        }
        return w.ToArray();
    }

    public static ServerMessage DecodeServer(ReadOnlySpan<byte> frame)
    {
        if (frame.Length > Limits.MaxServerFrameBytes) throw new FrameException("The frame is too large.");
        var r = new FrameReader(frame);
        ServerMessage message;
        switch (r.Byte())
        {
            case 64: message = new Welcome(r.Text(Limits.MaxNameLength), r.Text(Limits.MaxNameLength), r.Long()); break;
            case 65:
                // Count refuses more than MaxListedRooms before the array is made, so a short
                // frame that claims a huge list costs no memory.
                var rooms = new RoomListing[r.Count(Limits.MaxListedRooms)];
                for (var i = 0; i < rooms.Length; i++)
                    rooms[i] = new RoomListing(r.Text(Limits.MaxNameLength), r.Int(), r.Int(), r.Bool(), r.Properties(), r.Bool());
                message = new RoomList(rooms, r.Bool());
                break;
            // The fields go into locals because the actors need a loop before the record can be
            // built, and the order of these lines is the byte order. The braces keep names such as
            // seq apart from those of case 77.
            case 66:
            {
                var seq = r.Long();
                var name = r.Text(Limits.MaxNameLength);
                int actor = r.Int(), master = r.Int(), max = r.Int(), ttl = r.Int();
                bool open = r.Bool(), visible = r.Bool();
                var props = r.Properties();
                var lobby = r.Texts(Limits.MaxProperties, Limits.MaxNameLength);
                var actors = new ActorInfo[r.Count(Limits.MaxPlayers)];
                for (var i = 0; i < actors.Length; i++) actors[i] = Actor(ref r);
                message = new RoomJoined(seq, name, actor, master, max, ttl, open, visible, props, lobby, actors, r.Bool());
                break;
            }
            case 67: message = new JoinFailed(r.Int(), r.Text(Limits.MaxTextLength)); break;
            case 68: message = new ActorEntered(r.Long(), Actor(ref r), r.Bool()); break;
            case 69: message = new ActorLeft(r.Long(), r.Int(), r.Bool()); break;
            case 70: message = new MasterChanged(r.Long(), r.Int()); break;
            case 71: message = new RoomEvent(r.Long(), r.Byte(), r.Int(), r.Value()); break;
            case 72: message = new RoomPropertiesChanged(r.Long(), r.Properties(), r.Bool(), r.Bool()); break;
            case 73: message = new PlayerPropertiesChanged(r.Long(), r.Int(), r.Properties()); break;
            case 74: message = new RoomLeft(); break;
            case 75: message = new EventRefused(r.Byte(), r.Text(Limits.MaxTextLength)); break;
            case 76: message = new GameStarted(r.Long(), r.Bytes(32), r.Texts(Limits.MaxPlayers, Limits.MaxNameLength), r.Int()); break;
            case 77:
            {
                var seq = r.Long();
                var places = new int[r.Count(Limits.MaxPlayers)];
                for (var i = 0; i < places.Length; i++) places[i] = r.Int();
                message = new GameEnded(seq, places, r.Fixed64());
                break;
            }
            case 78: message = new Pong(r.Long(), r.Long()); break;
            case 79: message = new ServiceError(r.Int(), r.Text(Limits.MaxTextLength)); break;
            case 80: message = new RoomFound(new RoomListing(r.Text(Limits.MaxNameLength), r.Int(), r.Int(), r.Bool(), r.Properties())); break;
            case var t: throw new FrameException($"Unknown server frame type {t}.");
        }
        if (!r.AtEnd) throw new FrameException("Bytes are left after the frame.");
        return message;
    }

    /// <summary>
    /// RoomJoined and ActorEntered share this layout, so a change here reaches both; the reading
    /// overload below must change with it.
    /// </summary>
    private static void Actor(FrameWriter w, ActorInfo a)
    {
        w.Int(a.Actor); w.Text(a.NickName); w.Bool(a.IsActive); w.Properties(a.Properties);
    }

    /// <summary>
    /// The reader is a struct, so it goes by ref: a copy would advance alone, and the caller would
    /// read the actor's bytes again as its next field.
    /// </summary>
    private static ActorInfo Actor(ref FrameReader r) => new(r.Int(), r.Text(Limits.MaxNameLength), r.Bool(), r.Properties());

    /// <summary>
    /// C# casts a byte to an enum without checking that the value is defined, so the range is
    /// tested first. A Receivers value above MasterClient is refused until this bound is raised.
    /// </summary>
    private static Receivers ReceiversOf(byte b) =>
        b <= (byte)Receivers.MasterClient ? (Receivers)b : throw new FrameException($"Unknown receivers {b}.");
}
