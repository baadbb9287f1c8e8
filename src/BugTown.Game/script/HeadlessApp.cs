namespace BugTown.Game.Script;

/// <summary>The same game loop without a window: a fixed 1/60 s frame and no sleeping.</summary>
public static class HeadlessApp
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Scene scene, IFrameDriver? driver, int frames)
    {
        int n = 0;
        while (!scene.QuitRequested)
        {
            if (driver is not null && !driver.BeforeFrame(scene)) break;
            scene.Frame(FrameTime);
            driver?.AfterFrame(scene);
            driver?.TakeScreenshotRequest();
            n++;
            if (frames > 0 && n >= frames) break;
        }
        scene.RaiseQuit();
        scene.Host.Preferences.Flush();
        return driver?.ExitCode ?? 0;
    }
}
