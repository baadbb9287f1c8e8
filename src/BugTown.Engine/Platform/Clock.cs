namespace BugTown.Engine.Platform;

/// <summary>The local clock; a test gives its own moment.</summary>
public sealed class Clock(Func<DateTime>? now = null)
{
    public Func<DateTime> Now { get; set; } = now ?? (() => DateTime.Now);

    /// <summary>"yyyy-MM-dd HH:mm:ss", 24-hour, zero-padded, local time.</summary>
    public string Stamp() => Format(Now());

    public static string Format(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
}
