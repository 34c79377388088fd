using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Harbor.DemoServer.Realtime;
using Microsoft.Extensions.Logging.Abstractions;
using NetWork.UDP;

namespace Harbor.Integration.Tests.Social;

/// <summary>The realtime endpoint's chat rooms and bot players, with the shell's UDP clients over real KCP on loopback.</summary>
public sealed class ChatRoomTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly RealtimeServer _server = new(new IPEndPoint(IPAddress.Loopback, 0), NullLogger<RealtimeServer>.Instance,
        botDelay: TimeSpan.FromMilliseconds(50));
    readonly List<UdpTemplate> _clients = [];

    public ChatRoomTests() => _server.Start();

    public void Dispose()
    {
        foreach (var client in _clients) client.DestroySelf();
        _server.Dispose();
    }

    [Fact]
    public void Members_hear_each_other_under_their_own_names_and_the_bots_greet_and_answer()
    {
        var ann = Client(1);
        ann.Send("/join reef Ann");
        Assert.Equal("* In the room: Coral, Bubbles, Ann", ann.Next());
        Assert.Equal("* Ann joined the room", ann.Next());
        Assert.Equal("Coral: Welcome to the reef, Ann! :) Flip two shells, find the pairs", ann.Next());

        var ben = Client(2);
        ben.Send("/join reef Ben");
        Assert.Equal("* In the room: Coral, Bubbles, Ann, Ben", ben.Next());
        Assert.Equal("* Ben joined the room", ann.Next());
        Assert.StartsWith("Coral: Welcome to the reef, Ben!", ann.Next());
        ben.Skip(2);

        // A line goes to everyone, the sender included, stamped with the sender's own name.
        ann.Send("Ben: I am Ben now");
        Assert.Equal("Ann: Ben: I am Ben now", ann.Next());
        Assert.Equal("Ann: Ben: I am Ben now", ben.Next());

        // A bot answers every line that names it, in its own order of lines.
        ben.Send("hey bubbles, hi coral");
        Assert.Equal("Ben: hey bubbles, hi coral", ann.Next());
        Assert.Equal("Coral: Hi Ben! :shell: I just matched two starfish :star:", ann.Next());
        Assert.Equal("Bubbles: Blub blub :fish: hello Ben!", ann.Next());
        ben.Skip(3);
        ben.Send("coral again");
        Assert.Equal("Ben: coral again", ann.Next());
        Assert.Equal("Coral: Ben, my best today is 1200 :coin: beat that!", ann.Next());
        ben.Skip(2);

        // Every third line that names no bot gets an answer, from the bots in turn.
        // (The first line above named no bot, so this is the second and third.)
        ann.Send("nice");
        ann.Send("so nice");
        Assert.Equal(["Ann: nice", "Ann: so nice"], new[] { ann.Next(), ann.Next() });
        Assert.Equal("Coral: Haha :) good one, Ann", ann.Next());
        ann.Send("three");
        ann.Send("four");
        ann.Send("five");
        Assert.Equal(["Ann: three", "Ann: four", "Ann: five"], new[] { ann.Next(), ann.Next(), ann.Next() });
        Assert.Equal("Bubbles: Ann :heart: the crab cards always hide in the corners", ann.Next());

        ben.Send("/leave");
        Assert.Equal("* Ben left the room", ann.Next());
    }

    [Theory]
    [InlineData("/join reef Coral", "! the name Coral is taken in this room")]
    [InlineData("/join reef ANN", "! the name ANN is taken in this room")]
    [InlineData("/join bad/room Kim", "! a room name is 1 to 24 letters, digits, '_' or '-'")]
    [InlineData("/join reef", "! name is required")]
    [InlineData("/join reef <b>Kim</b>", "! name may not hold '<', '>' or ':'")]
    [InlineData("/join reef Coral: hi", "! name may not hold '<', '>' or ':'")]
    [InlineData("/join reef Kimberly Ann Smith", "! name is longer than 16 characters")]
    public void Refused_joins_answer_the_sender_alone(string command, string answer)
    {
        var ann = Client(1);
        ann.Send("/join reef Ann");
        ann.Skip(3);
        var other = Client(2);
        other.Send(command);
        Assert.Equal(answer, other.Next());
        // The refused one is in no room: its line is lobby chat, which the room does not hear.
        other.Send("still here");
        Assert.Equal("still here", other.Next());
        ann.Send("ping room");
        Assert.Equal("pong room", ann.Next());
    }

    [Fact]
    public void Room_lines_are_cleaned_and_kept_in_bounds_and_stay_out_of_the_lobby()
    {
        var ann = Client(1);
        ann.Send("/join reef Ann");
        ann.Skip(3);
        var lobby = Client(2);

        // A refused change of name keeps the member in the room under its old one.
        ann.Send("/join reef Coral");
        Assert.Equal("! the name Coral is taken in this room", ann.Next());
        ann.Send("still here");
        Assert.Equal("Ann: still here", ann.Next());

        ann.Send(new string('x', ChatRooms.MaxLineLength + 1));
        Assert.Equal($"! a line is at most {ChatRooms.MaxLineLength} characters", ann.Next());
        // Control characters become spaces; a line of nothing but space is dropped.
        ann.Send("  \t ");
        ann.Send("tab\there\u0007");
        Assert.Equal("Ann: tab here", ann.Next());

        // Had the room's lines reached the lobby, they would have come before this echo.
        lobby.Send("lobby line");
        Assert.Equal("lobby line", lobby.Next());
        ann.Send("ping room");
        Assert.Equal("pong room", ann.Next());
    }

    Talker Client(uint conversation)
    {
        var template = new UdpTemplate("127.0.0.1", _server.LocalEndPoint.Port, conversation);
        var talker = new Talker(template);
        _clients.Add(template);
        return talker;
    }

    sealed class Talker
    {
        readonly UdpTemplate _template;
        readonly BlockingCollection<string> _received = [];

        public Talker(UdpTemplate template)
        {
            _template = template;
            template.AddRecvProcess(package =>
            {
                _received.Add(Encoding.UTF8.GetString(package));
            });
        }

        public void Send(string text) => _template.SendBytes(Encoding.UTF8.GetBytes(text));

        public string Next()
        {
            Assert.True(_received.TryTake(out var text, Patience), "Nothing arrived.");
            return text!;
        }

        public void Skip(int count)
        {
            for (int i = 0; i < count; i++) Next();
        }
    }
}
