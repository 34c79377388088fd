using Harbor.ContentBuilder;
using Harbor.DemoServer.Content;
using Harbor.Integration.Tests.HotUpdate;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

namespace Harbor.Integration.Tests.TideMatch;

/// <summary>
/// Tide Match takes its content update at launch: version 1 built from content/tidematch, version 2 with
/// content/tidematch-update/v2 over it, the signed set between them served by the demo server's content
/// endpoints on Kestrel (loopback, a free port the game's version record points at).
/// </summary>
public sealed class TideMatchUpdateTests : IAsyncLifetime
{
    readonly DemoGame _game = new("tidematch");
    readonly TideMatchPlayer _player;
    WebApplication _server = null!;
    string _package = null!;

    public TideMatchUpdateTests() => _player = new TideMatchPlayer(_game);

    public async Task InitializeAsync()
    {
        string updates = _game.Folder("updates");
        // The server sees the sets that are there when it starts; this one is filled once its address is known.
        Directory.CreateDirectory(Path.Combine(updates, UpdateSets.TideMatch));
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapDemoContent(updates);
        await _server.StartAsync();

        // Both versions point at this server; the set is built as the demo server's build builds it.
        string server = _player.ServerOverlay(_server.Urls.Single() + "/");
        _package = _game.Build(server);
        string v2 = Path.Combine(_game.Folder("v2"), "package");
        Run(["build", DemoGame.ContentSource("tidematch"), "--overlay", Path.Combine(DemoGame.ContentSource("tidematch"), "..", "tidematch-update", "v2"), "--overlay", server, "--out", v2]);
        Run(["update", _package, v2, "--out", Path.Combine(updates, UpdateSets.TideMatch), "--base-url", "http://unused.test/",
            "--signing-key", Path.Combine(DemoGame.ContentSource("tidematch"), "..", "keys", "demo-development.private.pem")]);
    }

    public async Task DisposeAsync()
    {
        _game.Dispose();
        await _server.StopAsync();
        await _server.DisposeAsync();
    }

    [Fact]
    public void The_launch_downloads_the_festival_update_and_relaunches_into_it()
    {
        _player.Boot(_package, DemoUpdateSite.DemoSettings());

        var main = _player.Login("Marina");
        Assert.Equal(2, _game.Lines.Count(line => line.StartsWith("Launch ", StringComparison.Ordinal)));
        Assert.Contains(_game.Lines, line => line == "tidematch: version 2 downloaded, relaunching");
        Assert.Equal("Festival of Tides!", TideMatchPlayer.Text(main, "Festival/festival/Label"));
        Assert.Equal("Tide Match 1.1 Festival  ·  content 2", TideMatchPlayer.Text(main, "Version"));
        TideMatchPlayer.AssertNoErrors(_game);

        // The next launch finds the server has nothing newer and goes on.
        _game.Stop();
        _player.Boot(_package, DemoUpdateSite.DemoSettings());
        main = _player.Screen("mainscreen");
        Assert.Equal("Tide Match 1.1 Festival  ·  content 2", TideMatchPlayer.Text(main, "Version"));
        Assert.Single(_game.Lines, line => line == "tidematch: version 2 downloaded, relaunching");
    }

    [Fact]
    public void An_update_the_shell_refuses_is_not_fetched_again_and_the_game_goes_on_with_version_1()
    {
        // Without the signing key nothing downloaded is used.
        _player.Boot(_package, DemoUpdateSite.DemoSettings(withSigningKey: false));

        var main = _player.Login("Marina");
        Assert.Equal("Tide Match 1.0  ·  content 1", TideMatchPlayer.Text(main, "Version"));
        Assert.Equal(0, main.Transform.Find("Festival")!.ChildCount);
        Assert.Single(_game.Lines, line => line == "tidematch: version 2 downloaded, relaunching");
        Assert.Contains(_game.Lines, line => line.StartsWith("tidematch: version 2 was downloaded before and not taken", StringComparison.Ordinal));
        Assert.Equal(2, _game.Lines.Count(line => line.StartsWith("Launch ", StringComparison.Ordinal)));
    }

    static void Run(string[] args)
    {
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(args, TextWriter.Null, errors) == 0, errors.ToString());
    }
}
