/*
 * Builds and runs a multiplayer session for the network benchmarks. The constructor starts the
 * host, joins the clients to its port, spawns one car per peer and sets each driving; only then
 * can a caller measure. Each BenchPeer owns an engine that is ticked on that peer's thread, and
 * other threads reach it by queueing work through Run or WaitUntil. Frame costs are summed on the
 * peer threads and read from outside, while BenchHub records when numbered actions arrive.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Net;
using Motorworld.Platform.Physics;
using Motorworld.Scenes;
using Motorworld.Vehicles;

namespace Motorworld.Bench;

/// <summary>
/// A host and clients on loopback in one process, each engine on its own thread at 60 frames a second of real
/// time, in a flat arena; every player drives a catalogue car (engine on, throttle held, a slight turn). Each
/// peer keeps the cost of its frames, and each transport counts the bytes it puts on the wire.
/// </summary>
sealed class NetSessionRig : IDisposable
{
    public const string Scene = "NetBenchArena";
    public const int Sedan = 1;
    /// <summary>
    /// Upper limit in milliseconds for a peer to start, to join, to receive all the cars, to run
    /// queued work and to end its thread.
    /// </summary>
    const int WaitMs = 30_000;

    /// <summary>
    /// The host is at index 0. The index also fixes a car's spawn place, which RequireDriving
    /// computes again, so the order must not change after construction.
    /// </summary>
    public List<BenchPeer> Peers { get; } = [];
    public BenchPeer Host => Peers[0];

    public NetSessionRig(int players)
    {
        var host = new BenchPeer("host");
        Peers.Add(host);
        // Port 0 lets the system choose a free port. The transport knows the real one only once
        // the host has started, so it is returned from here for the clients to connect to.
        int port = host.Run(e =>
        {
            var t = new UdpTransport("127.0.0.1", 0);
            e.Service<NetworkManager>().Transport = t;
            e.Scenes.LoadSceneNow(Scene);
            if (!e.Service<NetworkManager>().StartHost()) throw new InvalidOperationException("The host did not start.");
            return t.BoundPort;
        });
        for (int i = 1; i < players; i++)
        {
            var c = new BenchPeer("client" + i);
            Peers.Add(c);
            c.Run(e =>
            {
                e.Service<NetworkManager>().Transport = new UdpTransport("127.0.0.1", port);
                if (!e.Service<NetworkManager>().StartClient()) throw new InvalidOperationException("A client did not start.");
            });
        }
        // Being connected is not enough: the client must also have finished loading and have the
        // arena as its active scene before cars are spawned.
        foreach (BenchPeer p in Peers.Skip(1))
            if (!p.WaitUntil(e => e.Service<NetworkManager>().IsConnectedClient && !e.Scenes.IsLoading && e.Scenes.ActiveScene.name == Scene, WaitMs))
                throw new TimeoutException($"{p.Name} did not join.");
        // Read in peer order, so owners[i] belongs to Peers[i] and its car starts at x = 15 * i;
        // the car of Peers[3] starts at x = 45.
        ulong[] owners = [.. Peers.Select(p => p.Run(e => e.Service<NetworkManager>().LocalClientId))];
        Host.Run(e =>
        {
            for (int i = 0; i < owners.Length; i++)
                if (e.Service<NetworkManager>().SpawnAsPlayerObject(Sedan, owners[i], new Vector3(15f * i, 0.6f, 0f), Quaternion.Identity) is null)
                    throw new InvalidOperationException("A car was not spawned.");
        });
        // Each peer must hold all the cars before the next step, where First would throw if the
        // peer's own car had not arrived.
        foreach (BenchPeer p in Peers)
            if (!p.WaitUntil(e => e.Service<NetworkManager>().SpawnedObjects.Count(o => o.IsPlayerObject) == players, WaitMs))
                throw new TimeoutException($"{p.Name} did not get every car.");
        foreach (BenchPeer p in Peers)
            p.Run(e =>
            {
                ulong me = e.Service<NetworkManager>().LocalClientId;
                Vehicle v = e.Service<NetworkManager>().SpawnedObjects.First(o => o.IsPlayerObject && o.OwnerClientId == me).GetComponent<Vehicle>()!;
                // The call is made only while the engine is off, so a car that is already running
                // is left alone.
                if (!v.engine) v.engineOnOff();
                v.forward = true;
                v.right = true;
            });
    }

    /// <summary>Throws unless every car has gone at least <paramref name="metres"/> from where it was spawned, as its owner sees it.</summary>
    public void RequireDriving(float metres = 3f)
    {
        for (int i = 0; i < Peers.Count; i++)
        {
            // Must match the spawn position used in the constructor. The distance is a straight
            // line from there, not the length of the path driven.
            var spawn = new Vector3(15f * i, 0.6f, 0f);
            float gone = Peers[i].Run(e =>
            {
                ulong me = e.Service<NetworkManager>().LocalClientId;
                return Vector3.Distance(e.Service<NetworkManager>().SpawnedObjects.First(o => o.IsPlayerObject && o.OwnerClientId == me).transform.position, spawn);
            });
            if (gone < metres) throw new InvalidOperationException($"The car of {Peers[i].Name} is not driving ({gone:0.0} m from its spawn).");
        }
    }

    /// <summary>
    /// Runs on the peer's thread before the constructor of BenchPeer returns, so host and clients
    /// register the same scene, template lookup and spawn preparation before any networking starts.
    /// </summary>
    static void Setup(Engine e)
    {
        e.Scenes.Register(Scene, _ =>
        {
            var ground = new GameObject(e, "Ground") { layer = Layers.Ground };
            ground.transform.position = new Vector3(0f, -1f, 0f);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(4000f, 2f, 4000f));
            var hub = new GameObject(e, "BenchHub");
            hub.AddComponent<NetworkObject>();
            hub.AddComponent<BenchHub>();
        });
        NetworkManager net = e.Service<NetworkManager>();
        net.TemplateResolver = VehicleCatalogue.Find;
        net.PrepareSpawn = go => go.AddComponent<NetworkTransform>();
    }

    /// <summary>
    /// Call it on the peer's thread, inside Run, once the arena is loaded; Single throws unless
    /// exactly one hub exists.
    /// </summary>
    public static BenchHub Hub(Engine e) => e.Objects.FindObjectsOfType<BenchHub>().Single();

    /// <summary>Bytes every transport has put on the wire so far, LiteNetLib's headers and acknowledgements included.</summary>
    public long BytesSent() => Peers.Sum(p => p.Run(e => ((UdpTransport)e.Service<NetworkManager>().Transport).BytesSent));

    /// <summary>Every peer's frame cost from now for <paramref name="seconds"/> of real time.</summary>
    public FrameMeasure[] MeasureFrames(double seconds)
    {
        // The peers keep running throughout: counters are cleared, time passes, then the means are
        // read. Results follow the order of Peers, so index 0 is the host.
        foreach (BenchPeer p in Peers) p.ResetCost();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return [.. Peers.Select(p => p.Cost())];
    }

    /// <summary>Round trip of a small datagram between two loopback sockets, in milliseconds (median).</summary>
    public static double LoopbackRoundTripMs(int trips = 2000)
    {
        using var a = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        using var b = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        a.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        b.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A lost datagram makes Receive throw after two seconds instead of blocking forever.
        a.ReceiveTimeout = b.ReceiveTimeout = 2000;
        EndPoint aEnd = a.LocalEndPoint!, bEnd = b.LocalEndPoint!;
        // Echoes exactly as many datagrams as the loop below sends, then ends. Each trip waits for
        // its reply, so only one datagram is in flight at a time.
        var echo = new Thread(() =>
        {
            byte[] buffer = new byte[256];
            for (int i = 0; i < trips; i++)
            {
                int n = b.Receive(buffer);
                b.SendTo(buffer.AsSpan(0, n), aEnd);
            }
        }) { IsBackground = true };
        echo.Start();
        byte[] payload = new byte[40], reply = new byte[256];
        double[] ms = new double[trips];
        for (int i = 0; i < trips; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a.SendTo(payload, bEnd);
            a.Receive(reply);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        echo.Join(2000);
        Array.Sort(ms);
        // The median keeps a few slow trips from shifting the result; for 2,000 trips this is
        // index 1000, the upper of the two middle values.
        return ms[trips / 2];
    }

    public void Dispose()
    {
        // Goes backwards so that the clients leave first and the host, at index 0, shuts down
        // last.
        for (int i = Peers.Count - 1; i >= 0; i--) Peers[i].Dispose();
    }

    /// <summary>One engine on its own thread at 60 frames a second; work runs there between two frames.</summary>
    public sealed class BenchPeer : IDisposable
    {
        /// <summary>
        /// Length of a frame in Stopwatch ticks, rounded down: at 10,000,000 ticks a second it is
        /// 166,666.
        /// </summary>
        static readonly long FrameTicks = Stopwatch.Frequency / 60;

        /// <summary>
        /// Filled by other threads and emptied by Loop before each tick, which keeps engine access
        /// on the peer's thread.
        /// </summary>
        readonly BlockingCollection<Action> _work = [];
        readonly Thread _thread;
        readonly string _dir = Path.Combine(Path.GetTempPath(), "mw-bench-" + Guid.NewGuid().ToString("N"));
        readonly ManualResetEventSlim _ready = new();
        volatile bool _stop;
        Engine? _engine;
        Exception? _setupError;
        /// <summary>
        /// Totals written by the peer's thread and read or cleared by others, hence the Interlocked
        /// calls wherever they are used.
        /// </summary>
        long _costTicks, _frames, _bytes;

        /// <summary>
        /// Blocks until Loop has built the engine or failed. A setup error is caught on the peer's
        /// thread and rethrown here as the inner exception.
        /// </summary>
        public BenchPeer(string name)
        {
            Name = name;
            _thread = new Thread(Loop) { IsBackground = true, Name = "bench " + name };
            _thread.Start();
            if (!_ready.Wait(WaitMs)) throw new TimeoutException($"Peer {name} did not start.");
            if (_setupError is not null) throw new InvalidOperationException($"Peer {name} setup failed.", _setupError);
        }

        public string Name { get; }

        void Loop()
        {
            try
            {
                _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 7, LogToConsole = false });
                Setup(_engine);
            }
            catch (Exception e) { _setupError = e; }
            // Signalled after success and failure alike; otherwise a failed setup would leave the
            // constructor waiting for its full timeout.
            _ready.Set();
            if (_setupError is not null) return;
            long next = Stopwatch.GetTimestamp();
            while (!_stop)
            {
                while (_work.TryTake(out Action? a)) a();
                // Read after the queued work has run, so that work counts neither as frame time
                // nor as allocation. The counter covers the current thread only, so it has to be
                // read on this one.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                _engine!.Tick(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                Interlocked.Add(ref _costTicks, t1 - t0);
                Interlocked.Add(ref _bytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
                Interlocked.Increment(ref _frames);
                // Deadlines advance by a fixed step, so sleep errors do not add up. If a frame due
                // at 100 ms ends at 130 ms, the next deadline of 116.7 ms is moved to 130 ms and
                // the next frame starts at once.
                next += FrameTicks;
                if (next < t1) next = t1;  // behind: never catch up in a burst
                while (Stopwatch.GetTimestamp() < next) Thread.Sleep(1);
            }
            _engine!.Service<NetworkManager>().Shutdown();
            _engine.Dispose();
        }

        public void ResetCost()
        {
            Interlocked.Exchange(ref _costTicks, 0);
            Interlocked.Exchange(ref _bytes, 0);
            Interlocked.Exchange(ref _frames, 0);
        }

        /// <summary>Mean cost of the frames since <see cref="ResetCost"/>.</summary>
        public FrameMeasure Cost()
        {
            // At least 1, so that a read before any frame has finished gives zero cost instead of
            // dividing by zero.
            long frames = Math.Max(1, Interlocked.Read(ref _frames));
            return new FrameMeasure(Interlocked.Read(ref _costTicks) * 1000.0 / Stopwatch.Frequency / frames, Interlocked.Read(ref _bytes) / (double)frames);
        }

        /// <summary>
        /// Queues the work, then blocks until the peer's thread has run it between frames. An
        /// exception in the work reaches the caller wrapped in an AggregateException. Never call it
        /// from the peer's own thread: that thread would wait for a queue only it can empty. Work
        /// that timed out stays queued and may still run later.
        /// </summary>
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

        /// <summary>
        /// Each check goes through Run and so waits for the peer's next gap between frames. False
        /// means the time ran out; an exception in the condition ends the wait.
        /// </summary>
        public bool WaitUntil(Func<Engine, bool> condition, int timeoutMs)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < timeoutMs)
            {
                if (Run(condition)) return true;
                Thread.Sleep(5);
            }
            return false;
        }

        public void Dispose()
        {
            // Loop sees the flag after its current frame, then shuts down the network and disposes
            // the engine on its own thread. The folder is deleted only after the join, since the
            // engine uses it until then.
            _stop = true;
            _thread.Join(WaitMs);
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A discrete action through the host: a client calls the host, the host broadcasts to every peer, each stamps its arrival.</summary>
sealed class BenchHub : NetworkBehaviour
{
    /// <summary>Arrival of each action number on this peer (Stopwatch timestamps).</summary>
    public readonly ConcurrentDictionary<int, long> arrivals = new();

    /// <summary>
    /// Give each action its own number, since arrivals are stored and counted by it.
    /// </summary>
    public void Act(int n) => Rpc(actServerRPC, n);

    [ServerRpc]
    void actServerRPC(int n) => Rpc(actClientsRPC, n);

    /// <summary>
    /// Runs on each peer that receives the broadcast. A repeated number would overwrite the earlier
    /// time and leave the count unchanged.
    /// </summary>
    [ClientRpc]
    void actClientsRPC(int n) => arrivals[n] = Stopwatch.GetTimestamp();
}
