using System.Text;

namespace Harbor.DemoServer.Realtime;

/// <summary>
/// The chat rooms of the realtime endpoint. "/join ROOM NAME" puts a client in a room under a player name (a
/// room is made by its first member and goes with its last), "/leave" takes it out; while in a room, every other
/// line of the client that is not a heartbeat goes to that room only, stamped with the client's name, so no
/// one can speak under another's. Refusals go to the client alone as "! …". Thread-safe.
/// </summary>
public sealed class ChatRooms
{
    public const string JoinCommand = "/join ";
    public const string LeaveCommand = "/leave";
    public const int MaxRoomLength = 24;
    public const int MaxLineLength = 200;

    readonly Lock _lock = new();
    readonly TimeSpan _botDelay;
    readonly Dictionary<string, ChatRoom> _rooms = new(StringComparer.Ordinal);

    internal ChatRooms(TimeSpan botDelay) => _botDelay = botDelay;

    /// <summary>Handles <paramref name="text"/> when it is a room command or a line of a room member; false leaves it
    /// to the endpoint's other rules.</summary>
    internal bool TryHandle(RealtimeClient client, string text, long now)
    {
        lock (_lock)
        {
            if (text.StartsWith(JoinCommand, StringComparison.Ordinal))
            {
                Join(client, text[JoinCommand.Length..], now);
                return true;
            }
            if (text == LeaveCommand)
            {
                Leave(client);
                return true;
            }
            if (client.Room is not { } room) return false;
            string line = Clean(text);
            if (line.Length == 0) return true;
            if (line.Length > MaxLineLength)
            {
                Refuse(client, $"a line is at most {MaxLineLength} characters");
                return true;
            }
            room.Say(client, line, now);
            return true;
        }
    }

    /// <summary>Takes a client that went away out of its room.</summary>
    internal void Leave(RealtimeClient client)
    {
        lock (_lock)
        {
            if (client.Room is not { } room) return;
            room.Leave(client);
            if (room.IsEmpty) _rooms.Remove(room.Name);
        }
    }

    internal void Tick(long now)
    {
        lock (_lock)
        {
            foreach (var room in _rooms.Values) room.Tick(now);
        }
    }

    void Join(RealtimeClient client, string arguments, long now)
    {
        int space = arguments.IndexOf(' ');
        string roomName = space < 0 ? arguments : arguments[..space];
        string player = space < 0 ? "" : arguments[(space + 1)..];
        if (roomName.Length is 0 or > MaxRoomLength || !roomName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            Refuse(client, $"a room name is 1 to {MaxRoomLength} letters, digits, '_' or '-'");
            return;
        }
        if (PlayerNames.Refusal(player) is { } badName)
        {
            Refuse(client, badName);
            return;
        }
        if (client.Room is { } current && current.Name == roomName && string.Equals(client.Player, player, StringComparison.OrdinalIgnoreCase))
            return;
        var room = _rooms.TryGetValue(roomName, out var existing) ? existing : new ChatRoom(roomName, _botDelay);
        // A refused join leaves the client where it was.
        if (room.Refusal(player, client) is { } taken)
        {
            Refuse(client, taken);
            return;
        }
        Leave(client);
        _rooms[roomName] = room;
        room.Join(client, player, now);
    }

    static void Refuse(RealtimeClient client, string reason) => client.Queue(RealtimeServer.Gzip("! " + reason));

    // Control characters would break the receiving side's lines; surrounding spaces carry nothing.
    static string Clean(string text)
    {
        var line = new StringBuilder(text.Length);
        foreach (char c in text) line.Append(char.IsControl(c) ? ' ' : c);
        return line.ToString().Trim();
    }
}
