using System.Collections.Concurrent;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;

namespace Motorworld.Platform.Tests.Net;

/// <summary>One peer of a networked test: an engine ticking on its own thread; work runs there through <see cref="Run"/>.</summary>
public sealed class NetPeer : IDisposable
{
    public const int WaitMs = 30_000;

    readonly BlockingCollection<Action> _work = [];
    readonly Thread _thread;
    readonly string _dir = Directory.CreateTempSubdirectory("mw-net").FullName;
    readonly ManualResetEventSlim _ready = new();
    volatile bool _stop;
    Engine? _engine;
    Exception? _setupError;

    public NetPeer(string name, Action<Engine> setup)
    {
        Name = name;
        _thread = new Thread(() => Loop(setup)) { IsBackground = true, Name = "peer " + name };
        _thread.Start();
        if (!_ready.Wait(WaitMs)) throw new TimeoutException($"Peer {name} did not start.");
        if (_setupError is not null) throw new InvalidOperationException($"Peer {name} setup failed.", _setupError);
    }

    public string Name { get; }

    void Loop(Action<Engine> setup)
    {
        try
        {
            _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 7, LogToConsole = false });
            // Work posted between frames runs on this thread too, so its awaits must resume here, not on the pool.
            SynchronizationContext.SetSynchronizationContext(_engine.SyncContext);
            setup(_engine);
        }
        catch (Exception e) { _setupError = e; }
        _ready.Set();
        if (_setupError is not null) return;
        while (!_stop)
        {
            while (_work.TryTake(out Action? a)) a();
            _engine!.Tick(1f / 60f);
            Thread.Sleep(2);
        }
        _engine!.Service<NetworkManager>().Shutdown();
        _engine.Dispose();
    }

    /// <summary>Runs <paramref name="f"/> on the peer's thread between two frames and returns its result.</summary>
    public T Run<T>(Func<Engine, T> f)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(f(_engine!)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(WaitMs)) throw new TimeoutException($"Peer {Name} did not run the work in time.");
        return done.Task.Result;
    }

    public void Run(Action<Engine> a) => Run(e => { a(e); return true; });

    public NetworkManager Net(Engine e) => e.Service<NetworkManager>();

    /// <summary>Waits (bounded) until the condition holds on the peer's thread.</summary>
    public bool WaitUntil(Func<Engine, bool> condition, int timeoutMs = WaitMs)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (Run(condition)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public IReadOnlyList<string> LogLines() => Run(e => e.Log.Recent);

    public void Dispose()
    {
        _stop = true;
        _thread.Join(WaitMs);
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
