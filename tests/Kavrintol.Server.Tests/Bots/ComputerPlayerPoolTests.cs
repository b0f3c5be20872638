/*
 * Checks that ComputerPlayerPool runs computer players' decisions on worker threads and hands each
 * answer to a callback, falling back to a pass or a refusal when no answer can be had. One test
 * asks real searching players about a started room. The queue, draw and load tests use FakePlayer,
 * whose gate, failure flag and call counter let them control timing and outcome. Callbacks pass
 * their result to a task completion source, which the test awaits under the Hang deadline.
 */
using Kavrintol.Ai;
using Kavrintol.Rules;
using Kavrintol.Server.Bots;
using Kavrintol.Server.Tests.Rooms;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavrintol.Server.Tests.Bots;

public sealed class ComputerPlayerPoolTests
{
    /// <summary>Long enough that only a hung pool reaches it.</summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(30);

    private static ComputerPlayerPool Pool(int threads, int queueLength, Strength strength = Strength.Easy) =>
        new(threads, queueLength, strength, NullLogger.Instance);

    /// <summary>A player that answers a fixed move, or holds its worker until let go, or fails.</summary>
    private sealed class FakePlayer(int seat, bool fails = false) : IComputerPlayer
    {
        /// <summary>
        /// Null lets the player answer at once; when given, the worker stays blocked in
        /// ChooseAction until the test sets it.
        /// </summary>
        public ManualResetEventSlim? Gate { get; init; }

        /// <summary>
        /// Starts at zero and gains one per ChooseAction call, so awaiting it proves that a worker
        /// has taken this player's question.
        /// </summary>
        public SemaphoreSlim Entered { get; } = new(0);

        public int Seat { get; } = seat;

        /// <summary>
        /// A field, since Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Asked;

        public MatchAction ChooseAction(in MoveRequest request)
        {
            Interlocked.Increment(ref Asked);
            // Must come before the wait on Gate: a test that awaits Entered before opening the
            // gate would otherwise be stuck.
            Entered.Release();
            // The result is ignored, so a gate that is never opened holds the worker for 30
            // seconds at most.
            Gate?.Wait(Hang);
            if (fails)
                throw new InvalidOperationException("no move");
            return MatchAction.ForMove(Seat, 1, 2);
        }

        public bool AcceptsDraw(SeatView view) => fails ? throw new InvalidOperationException("no view") : true;
    }

    /// <summary>
    /// An empty view is enough here because FakePlayer reads nothing from the request.
    /// </summary>
    private static MoveRequest Request(TimeSpan? budget = null) => new(new SeatView(), budget ?? TimeSpan.FromSeconds(5), 1);

    [Theory]
    [InlineData(Strength.Easy)]
    [InlineData(Strength.Normal)]
    [InlineData(Strength.Hard)]
    public async Task A_searching_player_answers_a_legal_move_of_its_seat_from_a_worker(Strength strength)
    {
        var f = new RoomFixture();
        f.StartAndConfirm();
        int seat = f.Current;
        var view = new SeatView();
        Assert.True(f.Room.FillView(seat, view));
        using var pool = Pool(2, 8, strength);
        // Asynchronous continuations keep the rest of the test off the worker that calls
        // SetResult; otherwise the thread comparison below could compare the worker with itself.
        var answer = new TaskCompletionSource<(MatchAction Action, int Thread)>(TaskCreationOptions.RunContinuationsAsynchronously);

        Assert.True(pool.Think(pool.NewPlayer(seat), new MoveRequest(view, TimeSpan.FromSeconds(5), 3), a =>
        {
            answer.SetResult((a, Environment.CurrentManagedThreadId));
            return Task.CompletedTask;
        }));

        var (action, thread) = await answer.Task.WaitAsync(Hang);
        Assert.Equal(seat, action.Seat);
        // The test never applies the move, so the referee still judges the position from which the
        // view was filled.
        Assert.Equal(MoveRefusal.None, f.Room.RulesReferee!.Check(action));
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(1, pool.Counts.Answered);
    }

    public enum Trouble
    {
        QueueFull,
        PlayerFails,
        WaitedPastBudget,
    }

    [Theory]
    [InlineData(Trouble.QueueFull)]
    [InlineData(Trouble.PlayerFails)]
    [InlineData(Trouble.WaitedPastBudget)]
    public async Task A_question_the_pool_cannot_answer_in_time_is_answered_with_a_pass_and_never_blocks(Trouble trouble)
    {
        // One worker and one queue slot give room for two questions, one in hand and one waiting,
        // so a third is turned away.
        using var pool = Pool(1, 1);
        using var gate = new ManualResetEventSlim(false);
        // One question holds the only worker; the next waits in the queue, which is then full.
        var holder = new FakePlayer(0) { Gate = gate };
        pool.Think(holder, Request(), _ => Task.CompletedTask);
        // Until the worker has taken the holder's question, that question may still fill the only
        // queue slot, and the next Think could be refused.
        Assert.True(await holder.Entered.WaitAsync(Hang));
        var waiting = trouble == Trouble.PlayerFails ? new FakePlayer(1, fails: true) : new FakePlayer(1);
        var waitingAnswer = new TaskCompletionSource<MatchAction>(TaskCreationOptions.RunContinuationsAsynchronously);
        var budget = trouble == Trouble.WaitedPastBudget ? TimeSpan.FromMilliseconds(1) : TimeSpan.FromSeconds(5);
        Assert.True(pool.Think(waiting, Request(budget), a => { waitingAnswer.SetResult(a); return Task.CompletedTask; }));

        if (trouble == Trouble.QueueFull)
        {
            var third = new FakePlayer(2);
            var thirdAnswer = new TaskCompletionSource<MatchAction>(TaskCreationOptions.RunContinuationsAsynchronously);

            // Answered while the worker is still held: the caller never waits for room in the queue.
            Assert.False(pool.Think(third, Request(), a => { thirdAnswer.SetResult(a); return Task.CompletedTask; }));
            Assert.Equal(MatchAction.ForPass(2), await thirdAnswer.Task.WaitAsync(Hang));
            // The player was never asked, so the pass came from the pool itself.
            Assert.Equal(0, third.Asked);
            Assert.Equal(1, pool.Counts.PassedFull);
        }
        // Even in the hand of a sleepy thread, a millisecond's budget has run out by the time the worker is free.
        Thread.Sleep(trouble == Trouble.WaitedPastBudget ? 20 : 0);
        // Frees the worker to reach the waiting question; opening the gate before the sleep could
        // let it arrive within the budget.
        gate.Set();

        var answer = await waitingAnswer.Task.WaitAsync(Hang);
        // With a full queue only the third question suffers, so seat 1 still gets its own move
        // from 1 to 2; a thrown exception or a spent budget gives a pass for seat 1.
        Assert.Equal(trouble == Trouble.QueueFull ? MatchAction.ForMove(1, 1, 2) : MatchAction.ForPass(1), answer);
        // A late question is dropped before its player is called, while a failing player is called
        // once and then replaced by a pass.
        Assert.Equal(trouble == Trouble.WaitedPastBudget ? 0 : 1, waiting.Asked);
    }

    [Fact]
    public async Task A_draw_question_is_answered_by_the_player_and_refused_when_it_fails()
    {
        using var pool = Pool(1, 4);
        var answers = new[] { new TaskCompletionSource<bool>(), new TaskCompletionSource<bool>() };

        pool.Appraise(new FakePlayer(0), new SeatView(), a => { answers[0].SetResult(a); return Task.CompletedTask; });
        pool.Appraise(new FakePlayer(1, fails: true), new SeatView(), a => { answers[1].SetResult(a); return Task.CompletedTask; });

        Assert.True(await answers[0].Task.WaitAsync(Hang));
        // The exception thrown by AcceptsDraw reaches the room's side as false, a refused draw.
        Assert.False(await answers[1].Task.WaitAsync(Hang));
    }

    [Fact]
    public async Task Many_computer_seats_on_few_workers_all_move_on()
    {
        const int seats = 400, rounds = 5;
        // Each seat has at most one open question, so a queue of 400 slots never has to turn one
        // away.
        using var pool = Pool(2, seats);
        var players = Enumerable.Range(0, seats).Select(i => new FakePlayer(i % 4)).ToArray();
        var done = new int[seats];
        var allDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int finished = 0, passes = 0;

        // Each seat asks again as soon as it is answered, as a room does when its next turn comes.
        void Ask(int i) => pool.Think(players[i], Request(TimeSpan.FromSeconds(20)), a =>
        {
            if (a.Kind == ActionKind.Pass)
                Interlocked.Increment(ref passes);
            // A plain increment is enough because one seat's callbacks follow one another;
            // finished and passes are shared between seats and need Interlocked.
            if (++done[i] < rounds)
                Ask(i);
            else if (Interlocked.Increment(ref finished) == seats)
                allDone.SetResult();
            return Task.CompletedTask;
        });
        for (int i = 0; i < seats; i++)
            Ask(i);

        await allDone.Task.WaitAsync(Hang);
        Assert.All(done, d => Assert.Equal(rounds, d));
        Assert.Equal(0, passes);
        // 400 seats times 5 rounds make 2000 answers.
        Assert.Equal(seats * rounds, pool.Counts.Answered);
    }

    /// <summary>
    /// Letter case is ignored; null, an unknown word and the text "2" come out as Normal instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("easy", Strength.Easy)]
    [InlineData("Hard", Strength.Hard)]
    [InlineData("NORMAL", Strength.Normal)]
    [InlineData("2", Strength.Normal)]
    [InlineData("fierce", Strength.Normal)]
    [InlineData(null, Strength.Normal)]
    public void The_strength_setting_names_a_strength_and_anything_else_is_normal(string? setting, Strength expected) =>
        Assert.Equal(expected, ComputerPlayerPool.StrengthOf(setting));
}
