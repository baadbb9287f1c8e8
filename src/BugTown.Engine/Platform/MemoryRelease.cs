using System.Runtime.InteropServices;

namespace BugTown.Engine.Platform;

/// <summary>
/// Hands the memory a stretch of play has finished with back to the system. Nothing of a game outlives it, but two
/// allocators keep what it freed: the collector, which a game's little garbage never pushes into a collection, so
/// each game fills fresh pages of its young generation; and the C heap, where the graphics driver and the JIT
/// free their working memory in amounts that leave the pages mapped, about a megabyte a game either way.
/// </summary>
public static partial class MemoryRelease
{
    // glibc only; elsewhere (macOS, Windows, musl) the C heap has no such call and keeps its own counsel.
    static bool trimSupported = OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>Collects the garbage, then returns the C heap's free pages. Costs a few milliseconds: call it where
    /// the player is not watching motion, such as the menu coming up.</summary>
    public static void Now()
    {
        GC.Collect();
        if (!trimSupported) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            trimSupported = false;
        }
    }
}
