namespace Verdigo.Backend.Tests.Storage;

/// <summary>The writer's byte budget: who passes at once, who waits, in what order, and what a close does.</summary>
public sealed class QueueBudgetTests
{
    [Fact]
    public async Task Takers_that_fit_pass_at_once_and_the_rest_wait_in_order_for_room()
    {
        var budget = new QueueBudget(100);
        Assert.True(budget.TakeAsync(40).IsCompleted);
        // Exactly up to the limit still fits.
        Assert.True(budget.TakeAsync(60).IsCompletedSuccessfully);
        Assert.Equal(100, budget.Used);

        var big = budget.TakeAsync(70);
        Assert.False(big.IsCompleted, "70 more do not fit in 100 with 100 held");
        budget.Return(60);
        Assert.False(big.IsCompleted, "70 more do not fit with 40 held");
        // Small enough to fit now, but it comes after the big one and waits behind it.
        var small = budget.TakeAsync(30);
        Assert.False(small.IsCompleted, "a later taker does not pass one that waits");

        budget.Return(40);
        Assert.True(await big);
        Assert.True(await small);
        Assert.Equal(100, budget.Used);
        Assert.Equal(100, budget.Peak);
        budget.Return(70);
        Assert.Equal(30, budget.Used);
        Assert.Equal(100, budget.Peak);
    }

    [Fact]
    public async Task A_record_larger_than_the_whole_budget_passes_alone_when_nothing_is_held()
    {
        var budget = new QueueBudget(100);
        Assert.True(await budget.TakeAsync(500));
        Assert.Equal(500, budget.Peak);
        var next = budget.TakeAsync(1);
        Assert.False(next.IsCompleted, "nothing more fits beside it");
        budget.Return(500);
        Assert.True(await next);
        Assert.Equal(1, budget.Used);
    }

    [Fact]
    public async Task A_close_refuses_every_waiter_and_every_later_taker()
    {
        var budget = new QueueBudget(10);
        Assert.True(await budget.TakeAsync(10));
        var waiting = budget.TakeAsync(5);
        budget.Close();
        Assert.False(await waiting);
        Assert.False(await budget.TakeAsync(1));
        // Room given back after the close lets nobody in.
        budget.Return(10);
        Assert.Equal(0, budget.Used);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-5, false)]
    [InlineData(1, true)]
    public void A_budget_holds_at_least_one_byte(long limit, bool valid)
    {
        var made = Xunit.Record.Exception(() => new QueueBudget(limit));
        Assert.Equal(valid, made is null);
        if (!valid) Assert.IsType<ArgumentOutOfRangeException>(made);
    }
}
