using System.Globalization;
using System.Runtime.InteropServices;

namespace Kavrintol.Load;

/// <summary>What Linux's /proc tells of a process: CPU time, resident memory, open files; and the open-file limit.</summary>
public static class ProcFs
{
    private const long ClockTicks = 100; // USER_HZ on Linux

    /// <summary>User plus system CPU seconds of the process so far; NaN when it cannot be read.</summary>
    public static double CpuSeconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces: the fields start after its closing parenthesis.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
            long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (utime + stime) / (double)ClockTicks;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return double.NaN;
        }
    }

    public static long RssKb(int pid) => StatusField(pid, "VmRSS:");

    public static long Threads(int pid) => StatusField(pid, "Threads:");

    public static int OpenFiles(int pid)
    {
        try
        {
            return Directory.GetFiles($"/proc/{pid}/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }

    private static long StatusField(int pid, string name)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(name, StringComparison.Ordinal))
                    return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
        }
        return -1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);

    [DllImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
    private static extern int SetRLimit(int resource, in RLimit limit);

    private const int OpenFilesResource = 7; // RLIMIT_NOFILE

    /// <summary>Raises this process's open-file limit as far as it is allowed: the soft limit up to the hard one,
    /// and the hard one to <paramref name="wanted"/> (which takes a privilege a container rarely gives). Children
    /// inherit the result. Returns the soft and hard limits in force afterwards.</summary>
    public static (ulong Soft, ulong Hard, string Note) RaiseOpenFileLimit(ulong wanted)
    {
        if (!OperatingSystem.IsLinux() || GetRLimit(OpenFilesResource, out var limit) != 0)
            return (0, 0, "no open-file limit to read here");
        string note = "";
        if (limit.Max < wanted)
        {
            var higher = new RLimit { Current = wanted, Max = wanted };
            if (SetRLimit(OpenFilesResource, higher) == 0)
                note = $"hard limit raised to {wanted}";
            else
                note = $"hard limit {limit.Max} may not be raised (errno {Marshal.GetLastPInvokeError()})";
            GetRLimit(OpenFilesResource, out limit);
        }
        if (limit.Current < limit.Max)
        {
            var soft = new RLimit { Current = limit.Max, Max = limit.Max };
            if (SetRLimit(OpenFilesResource, soft) == 0)
                note += (note.Length > 0 ? "; " : "") + $"soft limit raised to {limit.Max}";
            GetRLimit(OpenFilesResource, out limit);
        }
        return (limit.Current, limit.Max, note);
    }
}
