using System.Net;
using System.Numerics;
using System.Text;
using Harbor.ContentBuilder;
using Harbor.DemoServer.Realtime;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.UI;
using Harbor.Shell;
using Harbor.Shell.Tests.Network;
using Microsoft.Extensions.Logging.Abstractions;
using NetWork.UDP;

namespace Harbor.Integration.Tests.Realtime;

/// <summary>The demo game's chat screen, opened from the main screen, talking to the demo server's
/// realtime endpoint through the fault proxy.</summary>
public sealed class ChatScreenTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-chat-");
    readonly List<string> _log = [];
    readonly HeadlessHost _host = new(720, 1280);
    readonly GameEngine _engine;
    readonly RealtimeServer _server = new(new IPEndPoint(IPAddress.Loopback, 0), NullLogger<RealtimeServer>.Instance);
    readonly UdpFaultProxy _proxy;

    public ChatScreenTests()
    {
        EngineLog.MessageLogged += OnLog;
        _server.Start();
        _proxy = new UdpFaultProxy(_server.LocalEndPoint);
        string package = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", DemoSource(), "--out", package], TextWriter.Null, errors) == 0, errors.ToString());
        _engine = new GameEngine(_host);
        ShellBoot.Start(_engine, package, Path.Combine(_root.FullName, "data"), Settings.Empty);
    }

    public void Dispose()
    {
        GameCenter.mIns.m_UdpMgr.DestorySocket();
        _engine.SendApplicationQuit();
        GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        EngineLog.MessageLogged -= OnLog;
        _proxy.Dispose();
        _server.Dispose();
        _root.Delete(recursive: true);
    }

    [Fact]
    public void The_chat_screen_shows_the_room_and_the_connection_quality()
    {
        var main = StepUntilFound("mainscreen");
        Lua($"require('netdemo.chat').port = {_proxy.EndPoint.Port}");
        Tap(CentreOf(main, "Menu/Chat"));
        var chat = StepUntilFound("chatscreen");
        Assert.Contains("normal", TextOf(chat, "Quality"));

        StepUntil(() => TextOf(chat, "LogPanel/Log").Contains(" joined"));
        Tap(CentreOf(chat, "Greeting"));
        StepUntil(() => TextOf(chat, "LogPanel/Log").Contains(": 你好"));

        // Another member of the room.
        var friend = new UdpTemplate("127.0.0.1", _proxy.EndPoint.Port, 4242);
        try
        {
            friend.SendBytes(Encoding.UTF8.GetBytes("friend: hi there"));
            StepUntil(() => TextOf(chat, "LogPanel/Log").Contains("friend: hi there"));
        }
        finally
        {
            friend.DestroySelf();
        }

        Tap(CentreOf(chat, "BadMessage"));
        StepUntil(() => TextOf(chat, "LogPanel/Log").Contains("error 1208"));

        // A silent server, with short limits and a quick heartbeat so the states come in seconds.
        Lua("udpmgr.setheartinterval(100) udpmgr.setconnectslowtime(1000) udpmgr.setmaxdisconnecttime(2500)");
        _proxy.Blackout = true;
        StepUntil(() => TextOf(chat, "Quality").Contains("slow"));
        StepUntil(() => TextOf(chat, "Quality").Contains("lost"));
        _proxy.Blackout = false;

        Tap(CentreOf(chat, "Reconnect"));
        Assert.Contains("normal", TextOf(chat, "Quality"));
        StepUntil(() => TextOf(chat, "LogPanel/Log").Split('\n').Count(line => line.EndsWith(" joined")) == 2);
        Assert.DoesNotContain(Lines(), line => line.Contains("Lua error") || line.Contains("cannot open"));
    }

    void Lua(string code) => Assert.True(GameCenter.mIns.m_LuaMgr.m_luaEnv!.DoString(code, "=test"), string.Join("\n", Lines()));

    SceneObject StepUntilFound(string name)
    {
        SceneObject? found = null;
        StepUntil(() => (found = _engine.Find(name)) is not null);
        return found!;
    }

    void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "Not done in time:\n" + string.Join("\n", Lines()));
            _host.Step(1, 1000.0 / 60);
            Thread.Sleep(5);
        }
    }

    void Tap(Vector2 at)
    {
        _host.Touch(0, TouchPhase.Began, at.X, at.Y);
        _host.Step();
        _host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        _host.Step();
        _host.Step();
    }

    static string TextOf(SceneObject screen, string child) =>
        ((Text)screen.Transform.Find(child)!.SceneObject.GetComponentByName("Text")!).Content;

    // An overlay canvas's world space is screen pixels.
    static Vector2 CentreOf(SceneObject screen, string child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)screen.Transform.Find(child)!).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    string[] Lines()
    {
        lock (_log) return [.. _log];
    }

    void OnLog(LogLevel level, string message)
    {
        lock (_log) _log.Add(message);
    }

    static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "content.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above " + AppContext.BaseDirectory);
    }
}
