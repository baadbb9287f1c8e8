namespace BugTown.WindowTests;

/// <summary>A key the player binds, played through the real program in a window: chosen on the controls screen, used in
/// the town, named by the prompt, kept for the next start, while the key it replaced does nothing.</summary>
public sealed class RebindingTests : IDisposable
{
    readonly GameWindow game = new();
    public void Dispose() => game.Dispose();

    [Fact]
    public void Inspect_bound_to_F_inspects_with_F_is_prompted_as_F_and_E_does_nothing_also_after_a_restart()
    {
        var (code, stderr) = game.Play("""
            await menu 10
            settings
            await settings 10
            press-button 更改
            press-button 查看
            press f
            press-button 关闭
            press-button 确定
            await menu 10
            new
            await opening 10
            close
            await help 10
            advance
            await playing 10
            walkto 3
            wait 0.3
            expect prompt 按F查看
            press e
            press space
            wait 0.3
            expect screen playing
            press f
            wait 0.3
            expect screen panel
            close
            await playing 5
            quit
            """);
        Assert.True(code == 0, $"script failed ({code}): {stderr}");
        string preferences = File.ReadAllText(Path.Combine(game.DataDir, "preferences.json"));
        Assert.Contains("bindings", preferences);

        (code, stderr) = game.Play("""
            await menu 10
            continue
            await playing 10
            walkto 3
            wait 0.3
            expect prompt 按F查看
            press e
            wait 0.3
            expect screen playing
            press f
            wait 0.3
            expect screen panel
            quit
            """);
        Assert.True(code == 0, $"script failed after a restart ({code}): {stderr}");
    }
}
