using System.Globalization;
using System.Runtime.InteropServices;

namespace Brakmar.LoadTest;

/// <summary>
/// What the kernel says about a process on this machine (Linux /proc): processor time, context switches of all its
/// threads and resident memory. Read before and after a run, the difference is the run's share.
/// </summary>
public sealed record ProcessGauges(double CpuSeconds, long ContextSwitches, long RssKb, long PeakRssKb)
{
    [DllImport("libc", EntryPoint = "sysconf")]
    static extern long SysConf(int name);

    const int ClockTicksName = 2; // _SC_CLK_TCK
    static readonly Lazy<double> TicksPerSecond = new(() =>
    {
        try { var t = SysConf(ClockTicksName); return t > 0 ? t : 100; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 100; }
    });

    /// <summary>Null when the process is gone or this is not Linux.</summary>
    public static ProcessGauges? Read(int pid)
    {
        try
        {
            var cpu = CpuSecondsOf(pid);
            if (cpu is null) return null;
            long switches = 0;
            // The process's own status counts only its first thread; every thread has its own.
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                try
                {
                    foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                        if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal)
                            || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                            switches += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                }
                catch (IOException) { /* the thread ended while being read */ }
            }
            long rss = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
            }
            return new ProcessGauges(cpu.Value, switches, rss, peak);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>User and system time of a process in seconds (fields 14 and 15 of /proc/PID/stat), or null.</summary>
    public static double? CpuSecondsOf(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name in parentheses may hold spaces; the fields after it are plain.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond.Value;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    static long Kilobytes(string line) =>
        long.Parse(line[(line.IndexOf(':') + 1)..].Replace("kB", "").Trim(), CultureInfo.InvariantCulture);

    public ProcessGauges Since(ProcessGauges before) =>
        this with { CpuSeconds = CpuSeconds - before.CpuSeconds, ContextSwitches = ContextSwitches - before.ContextSwitches };
}
