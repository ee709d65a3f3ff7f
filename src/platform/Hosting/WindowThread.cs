using System.Runtime.ExceptionServices;

namespace HitchHaul.Platform.Hosting;

/// <summary>
/// The thread that owns the window (the process's first thread, which the windowing library
/// wants), taking calls from the worker that runs the rest of the start-up: the window opens
/// there while the worker reads the command line and builds the game, then the worker hands it
/// the frame loop. Calls made on the window's thread itself run at once. Nothing here is generic
/// over a value type, so the window's thread runs no JIT before the window is open.
/// </summary>
public sealed class WindowThread
{
    private readonly List<Action> _calls = new();
    private readonly int _owner = Environment.CurrentManagedThreadId;
    private bool _done;

    /// <summary>Runs <paramref name="call"/> on the window's thread and waits for it; its exception is thrown here.</summary>
    public T Invoke<T>(Func<T> call)
    {
        if (Environment.CurrentManagedThreadId == _owner) return call();
        T result = default!;
        ExceptionDispatchInfo? fault = null;
        using var finished = new ManualResetEventSlim();
        Post(() =>
        {
            try { result = call(); }
            catch (Exception e) { fault = ExceptionDispatchInfo.Capture(e); }
            finally { finished.Set(); }
        });
        finished.Wait();
        fault?.Throw();
        return result;
    }

    public void Invoke(Action call) => Invoke(() =>
    {
        call();
        return true;
    });

    /// <summary>From the worker, when it has nothing more for the window's thread: <see cref="Serve"/> returns.</summary>
    public void Done()
    {
        lock (_calls)
        {
            _done = true;
            Monitor.PulseAll(_calls);
        }
    }

    /// <summary>On the window's thread: runs the calls as they come until <see cref="Done"/>.</summary>
    public void Serve()
    {
        while (true)
        {
            Action call;
            lock (_calls)
            {
                while (_calls.Count == 0 && !_done) Monitor.Wait(_calls);
                if (_calls.Count == 0) return;
                call = _calls[0];
                _calls.RemoveAt(0);
            }
            call();
        }
    }

    private void Post(Action call)
    {
        lock (_calls)
        {
            _calls.Add(call);
            Monitor.PulseAll(_calls);
        }
    }
}
