/*
 * Joins the processor count, two Linux /proc files and the runtime's own description into one line
 * for the head of a benchmark record.
 */
using System.Globalization;

namespace BugTown.Bench;

/// <summary>The machine a result was measured on, in one line.</summary>
public static class Machine
{
    public static string Describe()
    {
        string cpu = "unknown CPU";
        string memory = "";
        try
        {
            // Splitting into two parts at most keeps any later colon in the name; with no such
            // line the default stays.
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name"))?.Split(':', 2)[1].Trim() ?? cpu;
            // The figure is in kB, so 16384000 becomes 15.6 GiB.
            var total = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
            memory = $", {long.Parse(total, CultureInfo.InvariantCulture) / 1024 / 1024.0:0.0} GiB memory";
        }
        catch (IOException) { }
        return $"{Environment.ProcessorCount} processors (nproc), {cpu}{memory}, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}";
    }
}
