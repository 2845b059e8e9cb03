using Motorworld.Platform.Core;

namespace Motorworld.Platform.Tests.Core;

public sealed class EnginePhaseTests
{
    /// <summary>Notes the component callbacks between the phases.</summary>
    sealed class PhaseProbe : Component
    {
        /// <summary>
        /// Has no usable default: it must be set in the AddComponent callback, before the first
        /// frame, or the first logged callback would fail on null.
        /// </summary>
        public List<string> log = null!;
        protected internal override void FixedUpdate() => log.Add("FixedUpdate");
        protected internal override void Update() => log.Add("Update");
        protected internal override void LateUpdate() => log.Add("LateUpdate");
    }

    /// <summary>
    /// Shares the probe's list, so network calls are placed relative to component callbacks and
    /// hooks.
    /// </summary>
    sealed class RecordingNetwork(List<string> log) : INetworkSystem
    {
        public void Receive() => log.Add("Receive");
        public void Send() => log.Add("Send");
        public void Shutdown() => log.Add("Shutdown");
    }

    [Fact]
    public void OneFrameRunsThePhasesInTheirDeclaredOrder()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        new GameObject(f.Engine, "Probe").AddComponent<PhaseProbe>(p => p.log = log);
        f.Engine.Network = new RecordingNetwork(log);
        // One hook per enum value logs the phase's own name. A phase added to the enum therefore
        // shows up in the log and fails the test until the expected list includes it.
        foreach (EnginePhase phase in Enum.GetValues<EnginePhase>())
            f.Engine.AddHook(phase, () => log.Add(phase.ToString()));
        f.Engine.Tick(0.02f); // exactly one physics step

        // Update and LateUpdate appear twice, once from the probe and once from the hook; since
        // both write the same word, their order within the pair is not checked.
        Assert.Equal(["Receive", "NetworkReceive", "Input", "FixedUpdate", "FixedStep", "Update", "Update", "LateUpdate",
            "LateUpdate", "Send", "NetworkSend", "Render"], log);
        log.Clear();
        // Closed by hand so that Shutdown can be checked while the list is still in reach;
        // clearing the list first leaves it as the only entry.
        f.Close();
        Assert.Equal(["Shutdown"], log);
    }

    [Fact]
    public void HooksRunByOrderThenByRegistration()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        f.Engine.AddHook(EnginePhase.Update, () => log.Add("a0"));
        f.Engine.AddHook(EnginePhase.Update, () => log.Add("b5"), order: 5);
        // Registered third but runs first. The hooks without an order sort between -1 and 5 and
        // keep their registration order, which gives c-1, a0, d0, b5.
        f.Engine.AddHook(EnginePhase.Update, () => log.Add("c-1"), order: -1);
        f.Engine.AddHook(EnginePhase.Update, () => log.Add("d0"));
        f.Engine.RunFrames(1);
        Assert.Equal(["c-1", "a0", "d0", "b5"], log);
    }

    [Fact]
    public void AHookRemovedMidPhaseDoesNotRunAndOneAddedMidPhaseRunsFromTheNextFrame()
    {
        using var f = new EngineFixture();
        var log = new List<string>();
        Action later = () => log.Add("later");
        Action added = () => log.Add("added");
        // A placeholder, needed because the real lambda refers to first in order to remove itself,
        // and C# requires a captured variable to be assigned beforehand.
        Action first = () => { };
        first = () =>
        {
            log.Add("first");
            f.Engine.RemoveHook(EnginePhase.LateUpdate, later);
            f.Engine.RemoveHook(EnginePhase.LateUpdate, first);
            f.Engine.AddHook(EnginePhase.LateUpdate, added);
        };
        f.Engine.AddHook(EnginePhase.LateUpdate, first);
        f.Engine.AddHook(EnginePhase.LateUpdate, later);
        f.Engine.RunFrames(1);
        Assert.Equal(["first"], log);
        f.Engine.RunFrames(1);
        Assert.Equal(["first", "added"], log);
        // The one hook left is added; first took out both itself and later, so removing later
        // again returns false.
        Assert.Equal(1, f.Engine.HookCount(EnginePhase.LateUpdate));
        Assert.False(f.Engine.RemoveHook(EnginePhase.LateUpdate, later));
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        using var f = new EngineFixture();
        bool ran = false;
        // Registered ahead of the hook that sets ran, so ran can turn true only if the phase
        // carries on after the exception.
        f.Engine.AddHook(EnginePhase.Update, () => throw new InvalidOperationException("boom"));
        f.Engine.AddHook(EnginePhase.Update, () => ran = true);
        f.Engine.RunFrames(1);
        Assert.True(ran);
        Assert.Contains(f.Engine.Log.Recent, l => l.Contains("boom"));
    }

    sealed class Counter : IEngineService<Counter>
    {
        /// <summary>
        /// Static, so it counts across engines; the test compares it with its value at the start
        /// rather than with a fixed number.
        /// </summary>
        public static int made;
        public Engine owner = null!;
        public static Counter Create(Engine engine)
        {
            Interlocked.Increment(ref made);
            return new Counter { owner = engine };
        }
    }

    [Fact]
    public void AServiceIsMadeOncePerEngine()
    {
        using var a = new EngineFixture();
        using var b = new EngineFixture();
        int before = Counter.made;
        Counter first = a.Engine.Service<Counter>();
        Assert.Same(first, a.Engine.Service<Counter>());
        Assert.Same(first, a.Engine.GetService<Counter>());
        Assert.NotSame(first, b.Engine.Service<Counter>());
        Assert.Same(b.Engine, b.Engine.Service<Counter>().owner);
        Assert.Equal(before + 2, Counter.made);
    }

    [Fact]
    public void TheLocalPlayerSlotRaisesItsEventOnChangeAndReadsGoneOnceDestroyed()
    {
        using var f = new EngineFixture();
        var seen = new List<string?>();
        f.Engine.LocalPlayerChanged += p => seen.Add(p?.name);
        var car = new GameObject(f.Engine, "Car");
        f.Engine.LocalPlayer = car;
        f.Engine.LocalPlayer = car;
        Assert.Same(car, f.Engine.LocalPlayer);
        GameObject.Destroy(car);
        f.Engine.RunFrames(1);
        Assert.Null(f.Engine.LocalPlayer);
        f.Engine.LocalPlayer = null;
        // Setting the same car twice raises the event once, and the destroy and the explicit null
        // together account for a single null entry.
        Assert.Equal(["Car", null], seen);
    }
}
