using System.Globalization;

namespace Kavrintol.Load;

/// <summary>The command line of the load program (see README.md beside this file).</summary>
public sealed class LoadOptions
{
    public int Connections { get; set; } = 2000;

    /// <summary>Rooms that play; each takes four connections (the rest stay logged in and idle). -1: connections / 4.</summary>
    public int Rooms { get; set; } = -1;

    /// <summary>Target of relayed actions per second in the paced phase.</summary>
    public double Rate { get; set; } = 2000;

    /// <summary>Seconds of the paced phase that is measured.</summary>
    public int Duration { get; set; } = 30;

    public int Warmup { get; set; } = 5;

    /// <summary>Seconds of the burst (every room acts as soon as its last action came back); 0 for none.</summary>
    public int Burst { get; set; } = 10;

    /// <summary>Hard cap on the whole run in seconds; past it everything is stopped.</summary>
    public int Cap { get; set; } = 600;

    /// <summary>Load processes; 0: one per <see cref="PerWorker"/> connections.</summary>
    public int Workers { get; set; }

    public int PerWorker { get; set; } = 9000;

    public int ConnectConcurrency { get; set; } = 200;

    public int MatchConcurrency { get; set; } = 64;

    /// <summary>Seconds the connections stay idle before the server's memory is read.</summary>
    public int IdleSettle { get; set; } = 5;

    /// <summary>host:port of a running server to use instead of starting one.</summary>
    public string? Attach { get; set; }

    /// <summary>Pid of the attached server, for its CPU and memory.</summary>
    public int ServerPid { get; set; }

    public string? ServerDll { get; set; }

    public List<string> ServerEnv { get; } = [];

    public List<string> ServerArgs { get; } = [];

    public bool Counters { get; set; } = true;

    // worker only
    public bool IsWorker { get; set; }

    public string Host { get; set; } = "127.0.0.1";

    public int Port { get; set; }

    public string Group { get; set; } = "NR1";

    public int Seed { get; set; } = 1;

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int NextInt() => int.Parse(Next(), CultureInfo.InvariantCulture);
            switch (a)
            {
                case "--connections": o.Connections = NextInt(); break;
                case "--rooms": o.Rooms = NextInt(); break;
                case "--rate": o.Rate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--duration": o.Duration = NextInt(); break;
                case "--warmup": o.Warmup = NextInt(); break;
                case "--burst": o.Burst = NextInt(); break;
                case "--cap": o.Cap = NextInt(); break;
                case "--workers": o.Workers = NextInt(); break;
                case "--per-worker": o.PerWorker = NextInt(); break;
                case "--connect-concurrency": o.ConnectConcurrency = NextInt(); break;
                case "--match-concurrency": o.MatchConcurrency = NextInt(); break;
                case "--idle-settle": o.IdleSettle = NextInt(); break;
                case "--attach": o.Attach = Next(); break;
                case "--server-pid": o.ServerPid = NextInt(); break;
                case "--server": o.ServerDll = Next(); break;
                case "--server-env": o.ServerEnv.Add(Next()); break;
                case "--server-arg": o.ServerArgs.Add(Next()); break;
                case "--no-counters": o.Counters = false; break;
                case "--worker": o.IsWorker = true; break;
                case "--host": o.Host = Next(); break;
                case "--port": o.Port = NextInt(); break;
                case "--group": o.Group = Next(); break;
                case "--seed": o.Seed = NextInt(); break;
                default: throw new ArgumentException($"unknown option {a}");
            }
        }
        if (o.Rooms < 0)
            o.Rooms = o.Connections / 4;
        if (o.Rooms * 4 > o.Connections)
            throw new ArgumentException($"{o.Rooms} rooms need {o.Rooms * 4} connections, more than {o.Connections}");
        return o;
    }
}
