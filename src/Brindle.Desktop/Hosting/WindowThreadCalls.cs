using System.Runtime.ExceptionServices;

namespace Brindle.Desktop.Hosting;

/// <summary>
/// The window's thread (the one that made this) runs every Raylib call. While the scene is built on a worker
/// during the window's opening, a call the build makes to the window, the sound device or the clipboard is handed
/// here: the worker waits, and the window's thread runs it once the window is open, while it waits for the build
/// (<see cref="Join{T}"/>). On the window's thread a call runs at once, so after the join nothing is queued.
/// </summary>
public sealed class WindowThreadCalls
{
    private readonly int _windowThread = Environment.CurrentManagedThreadId;
    private readonly Queue<Posted> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);
    private bool _closed;

    /// <summary>A call handed over from a worker, and the worker waiting for its answer.</summary>
    private sealed class Posted(Action call)
    {
        public readonly ManualResetEventSlim Done = new();
        public ExceptionDispatchInfo? Failure;

        public void Run()
        {
            try { call(); }
            catch (Exception e) { Failure = ExceptionDispatchInfo.Capture(e); }
            finally { Done.Set(); }
        }

        public void Refuse()
        {
            Failure = ExceptionDispatchInfo.Capture(new InvalidOperationException("The window is gone: nothing more runs on its thread"));
            Done.Set();
        }
    }

    public bool OnWindowThread => Environment.CurrentManagedThreadId == _windowThread;

    /// <summary>How many handed-over calls wait for the window's thread now.</summary>
    internal int Waiting { get { lock (_queue) return _queue.Count; } }

    /// <summary>Runs <paramref name="call"/> on the window's thread and returns what it returned (or throws what it threw).</summary>
    public T Run<T>(Func<T> call)
    {
        if (OnWindowThread) return call();
        T result = default!;
        var posted = new Posted(() => result = call());
        lock (_queue)
        {
            if (_closed) posted.Refuse();
            else _queue.Enqueue(posted);
        }
        _signal.Release();
        posted.Done.Wait();
        posted.Done.Dispose();
        posted.Failure?.Throw();
        return result;
    }

    public void Run(Action call) => Run(() => { call(); return true; });

    /// <summary>
    /// On the window's thread: waits for <paramref name="work"/>, running the calls it hands over meanwhile, and
    /// returns its result (or throws its failure).
    /// </summary>
    public T Join<T>(Task<T> work)
    {
        work.ContinueWith(_ => _signal.Release(), TaskContinuationOptions.ExecuteSynchronously);
        while (!work.IsCompleted)
        {
            RunQueued();
            if (!work.IsCompleted) _signal.Wait();
        }
        RunQueued();
        return work.GetAwaiter().GetResult();
    }

    /// <summary>
    /// The window's thread runs nothing more (a start that stopped): calls waiting and calls to come fail on their
    /// own threads instead of waiting for ever.
    /// </summary>
    public void Close()
    {
        lock (_queue)
        {
            _closed = true;
            while (_queue.Count > 0) _queue.Dequeue().Refuse();
        }
    }

    private void RunQueued()
    {
        while (true)
        {
            Posted next;
            lock (_queue)
            {
                if (_queue.Count == 0) return;
                next = _queue.Dequeue();
            }
            next.Run();
        }
    }
}
