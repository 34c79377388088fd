using Harbor.Engine.Input;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Lua;

public class LuaConsoleTests
{
    [Fact]
    public void F1_opens_the_console_whose_prompt_runs_lines_in_the_game_and_whose_log_marks_errors()
    {
        using var game = new LuaGame(new Dictionary<string, string>
        {
            ["zstart/startup.lua"] = "startup = {} function startup.lauchgame() answer = 41 end",
        });
        var console = LuaConsole.Install(game.Shell.Engine);
        var host = game.Shell.Host;
        Assert.False(console.IsOpen);

        host.KeyDown(KeyCode.F1);
        host.KeyUp(KeyCode.F1);
        game.Step();
        Assert.True(console.IsOpen);

        // An expression shows its value, a statement runs, an error is logged as one.
        foreach (var line in new[] { "answer + 1", "answer = 7", "error('from the prompt')" })
        {
            host.TypeText(line);
            host.KeyDown(KeyCode.Return);
            host.KeyUp(KeyCode.Return);
            game.Step();
        }
        game.Step();

        Assert.Equal("7", game.Eval("answer"));
        var texts = game.Shell.Texts;
        Assert.Contains("= 42", texts);
        Assert.Contains("= ok", texts);
        Assert.Contains(texts, t => t.StartsWith("Lua: console:1: from the prompt", StringComparison.Ordinal));
        var log = console.SceneObject.Transform.Find("panel/log")!.SceneObject.GetComponent<Text>()!.Content;
        Assert.Contains("[I] = 42", log);
        Assert.Contains("<color=#ff6b6b>[E] Lua: console:1: from the prompt</color>", log);
        Assert.Equal("", console.Prompt);

        // Up brings the last line back; F1 closes.
        host.KeyDown(KeyCode.UpArrow);
        host.KeyUp(KeyCode.UpArrow);
        host.KeyDown(KeyCode.F1);
        game.Step();
        Assert.Equal("error('from the prompt')", console.Prompt);
        Assert.False(console.IsOpen);
        game.Shell.Engine.DestroyImmediate(console.SceneObject);
    }
}
