using System.Collections.Concurrent;
using Tarmac.Engine;

namespace Tarmac.Game.Core;

/// <summary>
/// Writes the progress files off the main thread, so that the save at the end of every ride never
/// shows as a hitch (a save reads and checks the previous file, keeps it as the backup and makes two
/// flushed writes: about 10 ms). The hub hands it each file's finished text, made on the main thread
/// from the live dictionaries, so the writer never sees data the ride is changing. One write runs at
/// a time, in the order handed in; <see cref="Flush"/> waits for all of them (the quit does, so
/// nothing queued is lost). The writer's log lines and whether the disk refused a file reach the
/// main thread at the next <see cref="Drain"/>.
/// </summary>
public sealed class ProgressWriter
{
    private readonly record struct Job(string Owner, string Path, ProgressFileBytes Bytes, Func<string, PropertyDictionary>? Parse, ProgressFiles.Validator? Validate);

    // What each file looked like right after this writer wrote it; a file still like that is ours and
    // needs no re-reading before it becomes the backup. Touched only by the writing thread.
    private readonly Dictionary<string, (long Length, DateTime WrittenUtc)> _written = new(StringComparer.Ordinal);
    private readonly Func<string, bool> _isOurs;
    private readonly Action<LogLevel, string> _logLine;

    public ProgressWriter()
    {
        _isOurs = IsOurs;
        _logLine = (level, message) => _log.Enqueue((level, message));
    }

    private readonly object _gate = new();
    private readonly Queue<Job> _jobs = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _log = new();
    private readonly ConcurrentQueue<string> _refused = new();
    private bool _running;

    /// <summary>Raised on the main thread, from <see cref="Drain"/>, with the path of each file the disk refused.</summary>
    public event Action<string>? SaveRefused;

    /// <summary>Queues one file; the write starts at once on a pool thread if none is running.</summary>
    public void Enqueue(string owner, string path, ProgressFileBytes bytes, Func<string, PropertyDictionary> parse, ProgressFiles.Validator? validate) =>
        Add(new Job(owner, path, bytes, parse, validate));

    /// <summary>Queues a file that is not progress (a ghost): written atomically in its turn, with no backup and no check of the one it replaces.</summary>
    public void EnqueueFile(string owner, string path, ProgressFileBytes bytes) => Add(new Job(owner, path, bytes, null, null));

    private void Add(Job job)
    {
        lock (_gate)
        {
            _jobs.Enqueue(job);
            if (_running) return;
            _running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.Run(), this, preferLocal: false);
    }

    /// <summary>True while queued files are still being written.</summary>
    public bool IsBusy
    {
        get
        {
            lock (_gate) return _running;
        }
    }

    /// <summary>Waits until every queued file is on disk, then passes the writer's news on.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_running) Monitor.Wait(_gate);
        }
        Drain();
    }

    /// <summary>On the main thread: the writer's log lines into the game's log, refusals to <see cref="SaveRefused"/>.</summary>
    public void Drain()
    {
        while (_log.TryDequeue(out var line)) Debug.Write(line.Level, line.Message);
        while (_refused.TryDequeue(out var path)) SaveRefused?.Invoke(path);
    }

    private bool WritePlain(Job job)
    {
        try
        {
            Storage.WriteAllBytesAtomic(job.Path, job.Bytes.Span);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Enqueue((LogLevel.Error, $"{job.Owner} : cannot write {System.IO.Path.GetFileName(job.Path)} ({e.Message}); the previous one is kept"));
            return false;
        }
    }

    private bool IsOurs(string path)
    {
        if (!_written.TryGetValue(path, out var mark)) return false;
        var file = new FileInfo(path);
        return file.Exists && file.Length == mark.Length && file.LastWriteTimeUtc == mark.WrittenUtc;
    }

    private void Remember(string path)
    {
        var file = new FileInfo(path);
        if (file.Exists) _written[path] = (file.Length, file.LastWriteTimeUtc);
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                if (_jobs.Count == 0)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                job = _jobs.Dequeue();
            }
            bool written;
            try
            {
                if (job.Parse is null)
                {
                    written = WritePlain(job);
                }
                else
                {
                    written = ProgressFiles.WriteBytes(job.Owner, job.Path, job.Bytes.Span, job.Parse, job.Validate, _logLine, _isOurs);
                }
                if (written) Remember(job.Path);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Nothing may end the writer with files still queued behind this one.
                _log.Enqueue((LogLevel.Error, $"{job.Owner} : cannot save {System.IO.Path.GetFileName(job.Path)} ({e.Message}); the previous save is kept"));
                written = false;
            }
            finally
            {
                job.Bytes.Release();
            }
            if (!written)
            {
                _written.Remove(job.Path);
                _refused.Enqueue(job.Path);
            }
        }
    }
}
