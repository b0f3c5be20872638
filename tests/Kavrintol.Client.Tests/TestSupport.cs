using System.Runtime.CompilerServices;
using Kavrintol.Client.Storage;
using Kavrintol.Engine;

// Every test class is a collection of its own, and the collections run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]

namespace Kavrintol.Client.Tests;

/// <summary>A fresh folder under the system temp folder, removed at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kavrintol-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log lines: as a plain line sink, or as a log (the level is dropped).</summary>
public sealed class LogSink : ILog
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines => lines;

    public void Add(string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    void ILog.Write(LogLevel level, string message) => Add(message);
}

public enum WriteStep
{
    CreateTemp,
    CreateJournal,
    Write,
    PartialWrite,
    Flush,
    Move,
    FlushFolder,
}

/// <summary>The real file system, with one step of a save made to fail.</summary>
public sealed class FaultyFileOps : IStoreFileOps
{
    private readonly IStoreFileOps inner = SystemStoreFileOps.Instance;

    public WriteStep? FailAt { get; set; }

    public bool Exists(string path) => inner.Exists(path);

    public byte[] ReadAllBytes(string path) => inner.ReadAllBytes(path);

    public Stream CreateTemp(string path, bool ownerOnly)
    {
        Fail(WriteStep.CreateTemp);
        return inner.CreateTemp(path, ownerOnly);
    }

    public void Write(Stream stream, ReadOnlySpan<byte> bytes)
    {
        if (FailAt == WriteStep.PartialWrite)
        {
            inner.Write(stream, bytes[..(bytes.Length / 2)]);
            stream.Flush();
            throw new IOException("disk full (test)");
        }
        Fail(WriteStep.Write);
        inner.Write(stream, bytes);
    }

    public void Flush(Stream stream)
    {
        Fail(WriteStep.Flush);
        inner.Flush(stream);
    }

    public void Move(string source, string target, bool overwrite)
    {
        if (overwrite)
        {
            Fail(WriteStep.Move);
        }
        inner.Move(source, target, overwrite);
    }

    public void Replace(string source, string target, string backup)
    {
        Fail(WriteStep.Move);
        inner.Replace(source, target, backup);
    }

    public void MoveAside(string path, string aside) => inner.MoveAside(path, aside);

    public void FlushFolder(string folder)
    {
        Fail(WriteStep.FlushFolder);
        inner.FlushFolder(folder);
    }

    public void Delete(string path) => inner.Delete(path);

    public void CreateDirectory(string path) => inner.CreateDirectory(path);

    public Stream CreateJournal(string path, bool ownerOnly)
    {
        Fail(WriteStep.CreateJournal);
        return inner.CreateJournal(path, ownerOnly);
    }

    public void FlushToDisk(string path)
    {
        Fail(WriteStep.Flush);
        inner.FlushToDisk(path);
    }

    private void Fail(WriteStep step)
    {
        if (FailAt == step)
        {
            throw new IOException($"{step} failed (test)");
        }
    }
}

/// <summary>
/// The client's process-wide state for one test: an ambient scope, so the test has its own session hub (and HD flag),
/// stores, dialog stack, sounds, screen builders and extensions and localisation hook, with the stores in a fresh
/// temp folder removed at the end. Tests that run at the same time never see each other's state. Open it before
/// anything reads that state (the first field of a test class or harness) and dispose it last; work the test starts
/// (tasks, threads) takes the scope along, work posted to a loop runs in the scope of the flow driving the loop.
/// </summary>
public sealed class TestScope : IDisposable
{
    private readonly AmbientScope scope = AmbientScope.Open();

    public TestScope() => StoreRegistry.Use(Folder.Path);

    /// <summary>The test's data folder; the stores start on it.</summary>
    public TempFolder Folder { get; } = new();

    /// <summary>Ends the scope (its stores are closed, so nothing is still being written) and removes the folder.</summary>
    public void Dispose()
    {
        try
        {
            scope.Dispose();
        }
        finally
        {
            Folder.Dispose();
        }
    }
}

/// <summary>
/// Tests that must run with no other test beside them, because they read or change something the whole process has
/// once and no scope can give a copy of. The one in it now measures allocations: a thread's allocation count
/// (GC.GetAllocatedBytesForCurrentThread) can grow by a few kilobytes while the thread allocates nothing, when other
/// threads allocate a lot at the same time (the random matches do), so a zero-allocation check runs alone. Environment
/// variables, the current directory and the console's streams would be others. The client's own shared state is not:
/// the session hub and HD flag, stores, dialog stack, sounds, screen builders and extensions and localisation hook are
/// per <see cref="TestScope"/>, the shared log per <see cref="SharedLog.Use"/> flow, a thread's culture its own.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "global state";
}

internal static class TestSetup
{
    /// <summary>No test may ever reach the user's own data folder: the process's stores start on a temp folder (a
    /// test's own <see cref="TestScope"/> has a folder of its own).</summary>
#pragma warning disable CA2255 // a module initializer is what makes the temp folder apply before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointStoresAtTemp()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kavrintol-tests", "default-" + Guid.NewGuid().ToString("N"));
        StoreRegistry.Use(folder);
    }
}
