namespace BugTown.Game.Script;

/// <summary>Something that plays the game from outside, frame by frame: the script runner.</summary>
public interface IFrameDriver
{
    /// <summary>Sets this frame's input. Returns false once the driver has finished.</summary>
    bool BeforeFrame(Scene scene);
    /// <summary>Checks what the frame did.</summary>
    void AfterFrame(Scene scene);
    /// <summary>A screenshot name the window should save after drawing this frame, if any.</summary>
    string? TakeScreenshotRequest();
    int ExitCode { get; }
}
