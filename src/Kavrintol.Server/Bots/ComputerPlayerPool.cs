using System.Collections.Concurrent;
using System.Diagnostics;
using Kavrintol.Ai;
using Kavrintol.Rules;

namespace Kavrintol.Server.Bots;

/// <summary>
/// The one place computer players think: a fixed number of worker threads reading one bounded queue, so any number
/// of computer seats shares a fixed share of the machine and never runs on the grains' scheduler. A room hands a
/// question in and returns at once; the answer comes back through the callback it gave (a grain call). Every
/// question is answered exactly once: when the queue is full, the question waited past its budget or the player
/// failed, the answer is a pass (or a refused draw) with a log line, never a wait.
/// </summary>
public sealed class ComputerPlayerPool : IDisposable
{
    private readonly BlockingCollection<Job> queue;
    private readonly Thread[] workers;
    private readonly CancellationTokenSource stop = new();
    private readonly ILogger log;
    private long answered, passedFull, passedLate, failed, thinkTicks, maxThinkTicks;

    public ComputerPlayerPool(ServerOptions settings, ILogger<ComputerPlayerPool> log)
        : this(settings.ComputerThreads, settings.ComputerQueueLength, StrengthOf(settings.ComputerStrength, log), log)
    {
        MoveBudget = TimeSpan.FromMilliseconds(Math.Max(1, settings.ComputerMoveMilliseconds));
    }

    public ComputerPlayerPool(int threads, int queueLength, Strength strength, ILogger log)
    {
        this.log = log;
        Strength = strength;
        Threads = Math.Max(1, threads);
        queue = new BlockingCollection<Job>(Math.Max(1, queueLength));
        workers = new Thread[Threads];
        for (int i = 0; i < workers.Length; i++)
        {
            // Below the grains' threads, so thinking gives way to the rooms when the machine is busy.
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"computer-player-{i}", Priority = ThreadPriority.BelowNormal };
            workers[i].Start();
        }
    }

    public Strength Strength { get; }

    public int Threads { get; }

    /// <summary>The longest a room lets a computer player think on one move (the room caps it by its round time).</summary>
    public TimeSpan MoveBudget { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Questions waiting for a worker.</summary>
    public int Waiting => queue.Count;

    public PoolCounts Counts => new(Interlocked.Read(ref answered), Interlocked.Read(ref passedFull), Interlocked.Read(ref passedLate),
        Interlocked.Read(ref failed), TimeSpan.FromTicks(Interlocked.Read(ref thinkTicks)), TimeSpan.FromTicks(Interlocked.Read(ref maxThinkTicks)));

    /// <summary>A computer player of the pool's strength for a seat.</summary>
    public IComputerPlayer NewPlayer(int seat) => new SearchPlayer(seat, Strength);

    /// <summary>The setting's strength ("easy", "normal", "hard", any case); anything else is normal, with a log line.</summary>
    public static Strength StrengthOf(string? setting, ILogger? log = null)
    {
        if (Enum.TryParse<Strength>(setting, ignoreCase: true, out var s) && Enum.IsDefined(s) && !int.TryParse(setting, out _))
            return s;
        log?.LogWarning("computer strength {Setting} is not easy, normal or hard; normal is used", setting);
        return Strength.Normal;
    }

    /// <summary>Asks <paramref name="player"/> for its move. The request's budget counts from now, time in the queue
    /// included. <paramref name="answer"/> is called once, from a worker (or at once with a pass when the queue is
    /// full); the player is used by one question at a time only if the caller asks one at a time.</summary>
    /// <returns>False when the queue was full (the answer, a pass, is already on its way).</returns>
    public bool Think(IComputerPlayer player, in MoveRequest request, Func<MatchAction, Task> answer, string? who = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(answer);
        var job = new MoveJob(player, request, answer, who ?? $"seat {player.Seat}", Stopwatch.GetTimestamp());
        if (Enqueue(job))
            return true;
        Interlocked.Increment(ref passedFull);
        log.LogWarning("computer player of {Who}: the thinking queue is full ({Length}); it passes", job.Who, queue.BoundedCapacity);
        job.GiveUp(this);
        return false;
    }

    /// <summary>Asks <paramref name="player"/> whether it takes a draw; <paramref name="answer"/> is called once (false
    /// when the queue is full or the player fails).</summary>
    public bool Appraise(IComputerPlayer player, SeatView view, Func<bool, Task> answer, string? who = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(answer);
        var job = new DrawJob(player, view, answer, who ?? $"seat {player.Seat}");
        if (Enqueue(job))
            return true;
        Interlocked.Increment(ref passedFull);
        log.LogWarning("computer player of {Who}: the thinking queue is full ({Length}); it refuses the draw", job.Who, queue.BoundedCapacity);
        job.GiveUp(this);
        return false;
    }

    private bool Enqueue(Job job)
    {
        try
        {
            return !queue.IsAddingCompleted && queue.TryAdd(job);
        }
        catch (InvalidOperationException)
        {
            // Stopping: no more thinking.
            return false;
        }
    }

    private void Work()
    {
        try
        {
            foreach (var job in queue.GetConsumingEnumerable(stop.Token))
                job.Run(this);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // Stopping: a worker that was still thinking when the pool stopped ends here.
        }
    }

    private void Send(Func<Task> deliver, string who)
    {
        try
        {
            deliver().ContinueWith(t => log.LogWarning(t.Exception, "computer player of {Who}: its answer did not arrive", who),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "computer player of {Who}: its answer did not arrive", who);
        }
    }

    private void Thought(long ticks)
    {
        Interlocked.Increment(ref answered);
        Interlocked.Add(ref thinkTicks, ticks);
        long max;
        while (ticks > (max = Interlocked.Read(ref maxThinkTicks)) && Interlocked.CompareExchange(ref maxThinkTicks, ticks, max) != max)
        {
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        stop.Cancel();
        bool allStopped = true;
        foreach (var w in workers)
            allStopped &= w.Join(TimeSpan.FromSeconds(5));
        // Whatever was still waiting gets its fallback answer.
        while (queue.TryTake(out var job))
            job.GiveUp(this);
        // A worker still in a long search keeps using the queue and the token until it ends; they are left to
        // the collector then.
        if (allStopped)
        {
            stop.Dispose();
            queue.Dispose();
        }
    }

    private abstract class Job(string who)
    {
        public string Who { get; } = who;

        public abstract void Run(ComputerPlayerPool pool);

        public abstract void GiveUp(ComputerPlayerPool pool);
    }

    private sealed class MoveJob(IComputerPlayer player, MoveRequest request, Func<MatchAction, Task> answer, string who, long asked) : Job(who)
    {
        public override void Run(ComputerPlayerPool pool)
        {
            long start = Stopwatch.GetTimestamp();
            var left = request.Budget - Stopwatch.GetElapsedTime(asked, start);
            if (left <= TimeSpan.Zero)
            {
                Interlocked.Increment(ref pool.passedLate);
                pool.log.LogWarning("computer player of {Who}: waited {Ms} ms for a worker, past its budget; it passes",
                    Who, (int)Stopwatch.GetElapsedTime(asked, start).TotalMilliseconds);
                GiveUp(pool);
                return;
            }
            MatchAction action;
            try
            {
                action = player.ChooseAction(request with { Budget = left });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Interlocked.Increment(ref pool.failed);
                pool.log.LogError(e, "computer player of {Who}: the search failed; it passes", Who);
                GiveUp(pool);
                return;
            }
            long took = Stopwatch.GetElapsedTime(start).Ticks;
            pool.Thought(took);
            pool.log.LogDebug("computer player of {Who}: {Kind} after {Ms:F1} ms", Who, action.Kind, took / (double)TimeSpan.TicksPerMillisecond);
            pool.Send(() => answer(action), Who);
        }

        public override void GiveUp(ComputerPlayerPool pool)
        {
            var pass = MatchAction.ForPass(player.Seat);
            pool.Send(() => answer(pass), Who);
        }
    }

    private sealed class DrawJob(IComputerPlayer player, SeatView view, Func<bool, Task> answer, string who) : Job(who)
    {
        public override void Run(ComputerPlayerPool pool)
        {
            bool agrees;
            try
            {
                agrees = player.AcceptsDraw(view);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Interlocked.Increment(ref pool.failed);
                pool.log.LogError(e, "computer player of {Who}: the draw appraisal failed; it refuses", Who);
                agrees = false;
            }
            pool.Send(() => answer(agrees), Who);
        }

        public override void GiveUp(ComputerPlayerPool pool) => pool.Send(() => answer(false), Who);
    }
}

/// <summary>What the pool has done: moves thought, passes for a full queue or a wait past the budget, failures, and
/// the total and longest time spent thinking.</summary>
public readonly record struct PoolCounts(long Answered, long PassedFull, long PassedLate, long Failed, TimeSpan Thinking, TimeSpan LongestThink);
