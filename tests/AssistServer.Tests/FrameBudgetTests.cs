/*
 * Checks how FrameBudget shares a fixed number of bytes among frames. A taker passes its size and
 * its connection's cancellation source and gets a lease, whose disposal gives the bytes back. When
 * a request does not fit, the budget cancels the source of an earlier holder, and the request
 * waits in order of arrival until there is room.
 */
namespace QuorelCode.AssistServer.Tests;

public class FrameBudgetTests
{
    [Fact]
    public async Task A_frame_that_does_not_fit_cuts_the_oldest_and_gets_its_room_only_once_that_is_given_back()
    {
        var budget = new FrameBudget(100);
        using CancellationTokenSource oldest = new(), newer = new(), waiting = new();
        FrameBudget.Lease first = await budget.TakeAsync(60, oldest);
        FrameBudget.Lease second = await budget.TakeAsync(30, newer);

        // 90 of 100 are taken. Cutting the 60 alone is enough, since 30 + 40 = 70 fits, so the
        // newer holder is left in peace.
        Task<FrameBudget.Lease> third = budget.TakeAsync(40, waiting);
        Assert.True(oldest.IsCancellationRequested);
        Assert.False(newer.IsCancellationRequested);
        // The cut connection may still be writing into its buffer: its bytes count until it lets go.
        Assert.False(third.IsCompleted);
        Assert.Equal(90, budget.Held);

        first.Dispose();
        using FrameBudget.Lease granted = await third.WaitAsync(TestServer.Deadline);
        Assert.Equal(70, budget.Held);
        second.Dispose();
        Assert.Equal(40, budget.Held);
    }

    [Fact]
    public async Task A_waiter_whose_connection_ends_leaves_the_line_and_the_next_one_gets_in()
    {
        var budget = new FrameBudget(100);
        using CancellationTokenSource holder = new(), big = new(), small = new();
        FrameBudget.Lease held = await budget.TakeAsync(80, holder);
        Task<FrameBudget.Lease> bigWait = budget.TakeAsync(100, big);
        Task<FrameBudget.Lease> smallWait = budget.TakeAsync(10, small);
        Assert.True(holder.IsCancellationRequested);

        // First come, first served: the small frame waits behind the big one until it gives up.
        Assert.False(smallWait.IsCompleted);
        await big.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => bigWait);
        using FrameBudget.Lease granted = await smallWait.WaitAsync(TestServer.Deadline);
        // The 10 was granted beside the 80 still held, so giving that back leaves 10.
        held.Dispose();
        Assert.Equal(10, budget.Held);
    }
}
