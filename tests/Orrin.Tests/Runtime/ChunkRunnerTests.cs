namespace Orrin.Tests.Runtime;

/// <summary>A step's chunks shared among the calling thread and pool helpers: each runs once, and a failure comes back.</summary>
public sealed class ChunkRunnerTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(200)]
    public void Steps_run_back_to_back_run_each_chunk_exactly_once(int chunks)
    {
        var runner = new ChunkRunner();
        var runs = new int[chunks];
        // Many short steps in a row: helpers of one step still starting while the next runs must take nothing of it.
        for (var step = 1; step <= 500; step++)
        {
            runner.Run(chunks, c => Interlocked.Increment(ref runs[c]));
            var expected = step;
            Assert.All(runs, n => Assert.Equal(expected, n));
        }
    }

    [Fact]
    public void A_chunk_that_throws_is_reported_to_the_caller_after_every_other_chunk_ran()
    {
        var runner = new ChunkRunner();
        var ran = 0;
        var e = Assert.Throws<InvalidOperationException>(() => runner.Run(50, c =>
        {
            if (c == 7) throw new InvalidOperationException("chunk 7");
            Interlocked.Increment(ref ran);
        }));
        Assert.Equal("chunk 7", e.Message);
        Assert.Equal(49, ran);
        // The runner is whole afterwards.
        var after = 0;
        runner.Run(10, _ => Interlocked.Increment(ref after));
        Assert.Equal(10, after);
    }
}
