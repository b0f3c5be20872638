namespace Kavrintol.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where diagnostics go. The console by default; tests swap in a <see cref="MemoryLog"/>.</summary>
public interface ILog
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>Small helpers over <see cref="ILog"/>.</summary>
public static class LogExtensions
{
    /// <summary>Writes an informational line.</summary>
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public static void Warn(this ILog log, string message) => log.Write(LogLevel.Warning, message);

    /// <summary>Writes an error, with the exception's type, message and stack when given.</summary>
    public static void Error(this ILog log, string message, Exception? exception = null) =>
        log.Write(LogLevel.Error, exception is null ? message : $"{message}: {exception}");
}

/// <summary>
/// The process's log, for code that is handed no <see cref="ILog"/> (static helpers, the stores). It writes to the
/// <see cref="ConsoleLog"/> unless <see cref="Use"/> points the calling flow elsewhere. Any thread may write.
/// </summary>
public static class SharedLog
{
    // The log a scope set, for the execution flow that set it and the work that flow starts (awaits, tasks,
    // threads take it along with their ExecutionContext); null outside any scope.
    private static readonly AsyncLocal<ILog?> scoped = new();

    /// <summary>Where the lines of the calling flow go now.</summary>
    public static ILog Current => scoped.Value ?? ConsoleLog.Instance;

    /// <summary>Sends the lines of the calling flow (and of the work it starts from now on) to <paramref name="log"/>
    /// until the result is disposed, which puts back the log in use before (scopes nest). Other flows, such as tests
    /// running at the same time, keep their own log.</summary>
    public static IDisposable Use(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var scope = new Scope(scoped.Value);
        scoped.Value = log;
        return scope;
    }

    /// <summary>Writes an informational line.</summary>
    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public static void Warn(string message) => Current.Write(LogLevel.Warning, message);

    /// <summary>Writes an error, with the exception's type, message and stack when given.</summary>
    public static void Error(string message, Exception? exception = null) => Current.Error(message, exception);

    private sealed class Scope(ILog? previous) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
                scoped.Value = previous;
        }
    }
}

/// <summary>Writes to the process console (standard error for warnings and errors).</summary>
public sealed class ConsoleLog : ILog
{
    /// <summary>The shared console log.</summary>
    public static readonly ConsoleLog Instance = new();

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        var line = $"[{level}] {message}";
        if (level == LogLevel.Info)
            Console.Out.WriteLine(line);
        else
            Console.Error.WriteLine(line);
    }
}

/// <summary>Keeps every line in memory; for tests. Any thread may write; read once the writers are done.</summary>
public sealed class MemoryLog : ILog
{
    /// <summary>The lines written so far, oldest first.</summary>
    public List<(LogLevel Level, string Message)> Entries { get; } = [];

    /// <summary>The number of lines at <see cref="LogLevel.Error"/>.</summary>
    public int ErrorCount
    {
        get
        {
            lock (Entries)
                return Entries.Count(e => e.Level == LogLevel.Error);
        }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (Entries)
            Entries.Add((level, message));
    }
}
