using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace HitchHaul.Platform.Hosting;

/// <summary>
/// The thread that owns the window (the process's first thread, which the windowing library
/// wants), taking calls from the worker that runs the rest of the start-up: the window opens
/// there while the worker reads the command line and builds the game, then the worker hands it
/// the frame loop. Calls made on the window's thread itself run at once.
/// </summary>
public sealed class WindowThread
{
    private readonly BlockingCollection<Action> _calls = new();
    private readonly int _owner = Environment.CurrentManagedThreadId;

    /// <summary>Runs <paramref name="call"/> on the window's thread and waits for it; its exception is thrown here.</summary>
    public T Invoke<T>(Func<T> call)
    {
        if (Environment.CurrentManagedThreadId == _owner) return call();
        T result = default!;
        ExceptionDispatchInfo? fault = null;
        using var done = new ManualResetEventSlim();
        _calls.Add(() =>
        {
            try { result = call(); }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        fault?.Throw();
        return result;
    }

    public void Invoke(Action call) => Invoke(() =>
    {
        call();
        return 0;
    });

    /// <summary>On the window's thread: runs the calls as they come until <paramref name="work"/> has ended, and returns its result.</summary>
    public T Serve<T>(Task<T> work)
    {
        work.ContinueWith(_ => _calls.CompleteAdding(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        foreach (var call in _calls.GetConsumingEnumerable()) call();
        return work.GetAwaiter().GetResult();
    }
}
