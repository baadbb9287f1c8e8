namespace BugTown.Engine.Platform;

/// <summary>The local clock, replaceable in tests.</summary>
public static class Clock
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>"yyyy-MM-dd HH:mm:ss", 24-hour, zero-padded, local time.</summary>
    public static string Stamp() => Format(Now());

    public static string Format(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
