namespace Harbor.DemoServer.Realtime;

/// <summary>
/// One chat room: its members by name and its two bot players. Every line goes to every member, the sender
/// included, as "name: text"; news of the room as "* …". The bots keep the room lively in a way a test can
/// follow: Coral greets every joiner, a bot answers every line that names it, and every third line that names
/// neither gets an answer from them in turn. Bot lines leave after <c>botDelay</c>, as a typing player's would.
/// Not thread-safe: <see cref="ChatRooms"/> holds its lock around every call.
/// </summary>
internal sealed class ChatRoom(string name, TimeSpan botDelay)
{
    const int ChatterEvery = 3;

    static readonly Bot[] s_bots =
    [
        new("Coral", "Welcome to the reef, {0}! :) Flip two shells, find the pairs",
        [
            "Hi {0}! :shell: I just matched two starfish :star:",
            "{0}, my best today is 1200 :coin: beat that!",
            "Haha :) good one, {0}",
            "Two octopus cards in a row :heart: lucky me",
        ]),
        new("Bubbles", null,
        [
            "Blub blub :fish: hello {0}!",
            "{0} :heart: the crab cards always hide in the corners",
            "Did anyone see the new shells? :star: :star:",
            ":) :) :) {0} makes me laugh",
        ]),
    ];

    readonly Dictionary<string, RealtimeClient> _members = new(StringComparer.OrdinalIgnoreCase);
    readonly List<(long Due, string Line)> _pending = [];
    readonly int[] _nextLine = new int[s_bots.Length];
    int _quietLines;
    int _nextChatter;

    public string Name { get; } = name;

    public bool IsEmpty => _members.Count == 0;

    /// <summary>Why <paramref name="client"/> cannot join under the name <paramref name="player"/> (taken by another
    /// member or a bot), or null.</summary>
    public string? Refusal(string player, RealtimeClient client) =>
        (_members.TryGetValue(player, out var holder) && holder != client)
        || s_bots.Any(bot => bot.Name.Equals(player, StringComparison.OrdinalIgnoreCase))
            ? $"the name {player} is taken in this room"
            : null;

    public void Join(RealtimeClient client, string player, long now)
    {
        _members.Add(player, client);
        client.Room = this;
        client.Player = player;
        Send(client, "* In the room: " + string.Join(", ", s_bots.Select(bot => bot.Name).Concat(_members.Keys)));
        Broadcast($"* {player} joined the room");
        foreach (var bot in s_bots)
            if (bot.Greeting is { } greeting) Later(now, bot, string.Format(greeting, player));
    }

    public void Leave(RealtimeClient client)
    {
        if (client.Player is not { } player || !_members.Remove(player)) return;
        client.Room = null;
        client.Player = null;
        Broadcast($"* {player} left the room");
        if (IsEmpty) _pending.Clear();
    }

    public void Say(RealtimeClient client, string text, long now)
    {
        string player = client.Player!;
        Broadcast($"{player}: {text}");
        bool named = false;
        for (int i = 0; i < s_bots.Length; i++)
        {
            if (!text.Contains(s_bots[i].Name, StringComparison.OrdinalIgnoreCase)) continue;
            named = true;
            Answer(i, player, now);
        }
        if (!named && ++_quietLines % ChatterEvery == 0)
        {
            Answer(_nextChatter, player, now);
            _nextChatter = (_nextChatter + 1) % s_bots.Length;
        }
    }

    /// <summary>Sends the bot lines that are due.</summary>
    public void Tick(long now)
    {
        int due = 0;
        while (due < _pending.Count && _pending[due].Due <= now) Broadcast(_pending[due++].Line);
        _pending.RemoveRange(0, due);
    }

    void Answer(int bot, string player, long now)
    {
        var lines = s_bots[bot].Answers;
        Later(now, s_bots[bot], string.Format(lines[_nextLine[bot]++ % lines.Length], player));
    }

    // Due times only grow, so the list stays in order.
    void Later(long now, Bot bot, string text) =>
        _pending.Add((Math.Max(now + (long)botDelay.TotalMilliseconds, _pending.Count > 0 ? _pending[^1].Due : 0), $"{bot.Name}: {text}"));

    void Broadcast(string line)
    {
        byte[] packed = RealtimeServer.Gzip(line);
        foreach (var member in _members.Values) member.Queue(packed);
    }

    static void Send(RealtimeClient client, string line) => client.Queue(RealtimeServer.Gzip(line));

    sealed record Bot(string Name, string? Greeting, string[] Answers);
}
