using System.Reflection;

namespace BugTown.Game.Content;

/// <summary>The game's version, set once for every project in Directory.Build.props and stamped by the build.</summary>
public static class GameVersion
{
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";

    /// <summary>The settings screen's small caption.</summary>
    public static string Caption => $"{UiTexts.Version} {Number}";
}
