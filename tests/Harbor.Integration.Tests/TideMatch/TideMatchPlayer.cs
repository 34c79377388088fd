using Harbor.Desktop.Platform;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.UI;

namespace Harbor.Integration.Tests.TideMatch;

/// <summary>
/// Plays Tide Match headless the way a person would, with taps on what the screen shows. Where the pairs lie is
/// read off the scene: each card's creature image carries its sprite from the start of the round, face down or
/// not, as a person who remembered every card would know it.
/// </summary>
internal sealed class TideMatchPlayer(DemoGame game)
{
    public const int Cards = 20;

    // Frames for a card's turn (0.2 s) and for a miss to turn back (about 1.1 s), with room to spare.
    const int AfterTurn = 20;
    const int AfterMiss = 80;

    public DemoGame Game { get; } = game;

    /// <summary>An overlay of the game's content that points it at another game server.</summary>
    public string ServerOverlay(string url)
    {
        string overlay = Game.Folder("server-overlay");
        File.WriteAllText(Path.Combine(overlay, "content.json"), $$"""{ "version": { "masterurl1": "{{url}}" } }""");
        return overlay;
    }

    /// <summary>No error line, but for a missing social screen's module (those screens are built apart from the
    /// game) and the rewarded ad's reports, which the shell writes as errors.</summary>
    public static void AssertNoErrors(DemoGame game)
    {
        var errors = game.ErrorLines.Where(line => !line.StartsWith("文件加载失败, social/", StringComparison.Ordinal)
            && !line.StartsWith("Kelvo广告--", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>A loopback address nothing listens on: the port of a listener just closed.</summary>
    public static string NoServer()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>Launches the game with the desktop's platform services (its stand-in ads and analytics).</summary>
    public void Boot(string package, Settings settings) => Game.Boot(package, settings, DesktopPlatform.Install);

    public SceneObject Screen(string name) => Game.StepUntilFound(name);

    public static string Text(SceneObject screen, string path) => DemoGame.TextOf(screen, path);

    /// <summary>Types the name into the login and dives in.</summary>
    public SceneObject Login(string name)
    {
        var login = Screen("loginscreen");
        Game.Tap(login, "Panel/Name");
        Game.Host.TypeText(name);
        Game.Step();
        Game.Tap(login, "Panel/Start");
        return Screen("mainscreen");
    }

    public SceneObject StartRound()
    {
        Game.Tap(Screen("mainscreen"), "Play");
        var screen = Screen("gamescreen");
        Game.Step(AfterTurn);
        return screen;
    }

    public string Creature(SceneObject game, int card) =>
        ((Image)game.Transform.Find($"Board/Card{card:00}/Face/Creature")!.SceneObject.GetComponentByName("Image")!).Sprite!.Name;

    public bool FaceUp(SceneObject game, int card) => game.Transform.Find($"Board/Card{card:00}/Face")!.SceneObject.ActiveSelf;

    /// <summary>The cards (1-based) by creature, two each.</summary>
    public List<(int A, int B)> Pairs(SceneObject game) =>
        Enumerable.Range(1, Cards).GroupBy(i => Creature(game, i)).Select(g => (g.First(), g.Last())).ToList();

    public void Turn(SceneObject game, int card) => Game.Tap(game, $"Board/Card{card:00}");

    public void FindPair(SceneObject game, (int A, int B) pair)
    {
        Turn(game, pair.A);
        Turn(game, pair.B);
        Game.Step(AfterTurn);
    }

    /// <summary>Turns two cards of different creatures among <paramref name="unmatched"/> and waits for them to turn back.</summary>
    public void Miss(SceneObject game, IReadOnlyList<(int A, int B)> unmatched)
    {
        Turn(game, unmatched[0].A);
        Turn(game, unmatched[1].A);
        Game.Step(AfterMiss);
    }
}
