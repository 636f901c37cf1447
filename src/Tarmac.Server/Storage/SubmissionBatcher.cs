using System.Threading.Channels;

namespace Tarmac.Server.Storage;

/// <summary>
/// Group commit for score submissions: concurrent callers queue, and one writer per store takes
/// everything waiting (up to a bound) as one <see cref="SubmissionBatch"/> that the store writes in
/// one transaction with one commit. Each caller is answered with its own result once the whole
/// batch is on disk, and only then are the boards in memory told. The writer may begin the next
/// batch while the last one's commit is still on its way to the disk (the store says when).
/// A failure of the store fails every submission of its batch, none of which is then stored; a
/// failure that one submission's data caused (a constraint or a value the database refuses)
/// sends its batch back to the queue one submission at a time, so it fails only its own sender.
/// </summary>
internal sealed class SubmissionBatcher : IAsyncDisposable
{
    private readonly ISubmissionBatchWriter _writer;
    private readonly int _maxBatch;
    private readonly ILogger _logger;
    private readonly Channel<Pending> _waiting;
    private readonly Task _loop;
    private int _completing;
    private readonly TaskCompletionSource _allCompleted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SubmissionBatcher(ISubmissionBatchWriter writer, int maxBatch, ILogger logger)
    {
        _writer = writer;
        _maxBatch = Math.Max(1, maxBatch);
        _logger = logger;
        // A full queue holds new callers back instead of growing without end.
        _waiting = Channel.CreateBounded<Pending>(new BoundedChannelOptions(Math.Max(10_000, _maxBatch * 4))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _loop = Task.Factory.StartNew(WriteLoopAsync, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <summary>Submissions waiting for the writer.</summary>
    internal int Waiting => _waiting.Reader.Count;

    private long _batches;
    private long _written;
    private long _busyTicks;

    /// <summary>For the load benchmark: batches and submissions written so far, and the time the writer spent writing them.</summary>
    internal (long Batches, long Submissions, TimeSpan Busy) Totals =>
        (Interlocked.Read(ref _batches), Interlocked.Read(ref _written), System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _busyTicks)));

    /// <summary>For tests: awaited before each batch is written, with the batch; holding it back lets the next batch gather.</summary>
    internal Func<SubmissionBatch, Task>? BeforeWrite { get; set; }

    /// <summary>For tests: called by the store inside the batch's transaction, after its rows and before the commit; a throw is a store failure mid-batch.</summary>
    internal Action<SubmissionBatch>? BeforeCommit { get; set; }

    public async Task<SubmitResult> SubmitAsync(ScoreSubmission submission, CancellationToken cancellationToken)
    {
        var pending = new Pending(submission);
        await _waiting.Writer.WriteAsync(pending, cancellationToken);
        return await pending.Completion.Task.WaitAsync(cancellationToken);
    }

    private async Task WriteLoopAsync()
    {
        var reader = _waiting.Reader;
        while (await reader.WaitToReadAsync())
        {
            var taken = new List<Pending>(Math.Min(_maxBatch, Math.Max(1, reader.Count)));
            // A submission sent back alone is written alone.
            while (taken.Count < _maxBatch && reader.TryPeek(out var next) && (taken.Count == 0 || !next.Alone) && reader.TryRead(out next))
            {
                taken.Add(next);
                if (next.Alone)
                    break;
            }
            if (taken.Count == 0)
                continue;
            Interlocked.Increment(ref _completing);
            var batch = new SubmissionBatch(taken.ConvertAll(pending => pending.Submission));
            Task durable;
            try
            {
                if (BeforeWrite is { } beforeWrite)
                    await beforeWrite(batch);
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                durable = await _writer.WriteAsync(batch);
                Interlocked.Add(ref _busyTicks, System.Diagnostics.Stopwatch.GetTimestamp() - started);
                Interlocked.Increment(ref _batches);
                Interlocked.Add(ref _written, taken.Count);
            }
            catch (Exception error)
            {
                durable = Task.FromException(error);
            }
            _ = CompleteWhenDurableAsync(taken, batch, durable);
        }
        if (Volatile.Read(ref _completing) == 0)
            _allCompleted.TrySetResult();
        await _allCompleted.Task;
    }

    /// <summary>Answers the batch once it is durable, while the writer goes on with the next one.</summary>
    private async Task CompleteWhenDurableAsync(List<Pending> taken, SubmissionBatch batch, Task durable)
    {
        try
        {
            await durable;
            _writer.Durable(batch);
            for (var i = 0; i < taken.Count; i++)
                taken[i].Completion.TrySetResult(batch.Results[i]);
        }
        catch (Exception error) when (taken.Count > 1 && _writer.IsCausedByData(error))
        {
            _logger.LogWarning("SubmissionBatcher: a batch of {Count} was refused by the database ({Error}); writing them one at a time", taken.Count, error.Message);
            foreach (var pending in taken)
            {
                var alone = new Pending(pending.Submission, alone: true, pending.Completion);
                if (!_waiting.Writer.TryWrite(alone))
                    await WriteOrFailAsync(alone, error);
            }
        }
        catch (Exception error)
        {
            _logger.LogError(error, "SubmissionBatcher: a batch of {Count} submissions could not be stored; none of them is", taken.Count);
            Fail(taken, error);
        }
        finally
        {
            if (Interlocked.Decrement(ref _completing) == 0 && _waiting.Reader.Completion.IsCompleted)
                _allCompleted.TrySetResult();
        }
    }

    private async Task WriteOrFailAsync(Pending pending, Exception error)
    {
        try
        {
            await _waiting.Writer.WriteAsync(pending);
        }
        catch (ChannelClosedException)
        {
            pending.Completion.TrySetException(error);
        }
    }

    private static void Fail(List<Pending> taken, Exception error)
    {
        foreach (var pending in taken)
            pending.Completion.TrySetException(error);
    }

    /// <summary>Takes no more submissions, and returns once every one taken is answered.</summary>
    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        await _loop;
    }

    private sealed class Pending(ScoreSubmission submission, bool alone = false, TaskCompletionSource<SubmitResult>? completion = null)
    {
        public ScoreSubmission Submission { get; } = submission;
        public bool Alone { get; } = alone;
        public TaskCompletionSource<SubmitResult> Completion { get; } = completion ?? new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}

/// <summary>What a store does for <see cref="SubmissionBatcher"/>.</summary>
internal interface ISubmissionBatchWriter
{
    /// <summary>
    /// Writes the whole batch in one transaction and commits it, filling its results; returns once
    /// the next batch may begin. The task returned completes once the commit is on disk (at once
    /// where the commit itself waits for the disk).
    /// </summary>
    Task<Task> WriteAsync(SubmissionBatch batch);

    /// <summary>Called once the batch is on disk, before any of its senders is answered: the boards in memory take its scores.</summary>
    void Durable(SubmissionBatch batch);

    /// <summary>Whether the failure came from a value in the batch rather than from the store itself.</summary>
    bool IsCausedByData(Exception error);
}
