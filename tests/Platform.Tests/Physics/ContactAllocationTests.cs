/*
 * Drives a kinematic box back and forth through a trigger and checks two things over the same
 * steps: that both sides count the same entries and exits, and that reporting them allocates no
 * memory. A first run of 200 steps fills whatever is built on first use, and only the following
 * steps are measured. The counts are compared as differences from the end of that first run.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Tests.Physics;

public sealed class ContactAllocationTests
{
    sealed class Counter : Component
    {
        public int enters, exits;
        public Collider? last;
        protected internal override void OnTriggerEnter(Collider other) { enters++; last = other; }
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    /// <summary>Moves a kinematic body back and forth through a still volume, 20 m each way.</summary>
    sealed class Shuttle : Component
    {
        int _frame;
        protected internal override void FixedUpdate()
        {
            _frame++;
            // A triangle wave with a period of 80 steps: step 40 gives x = -10, step 80 gives x =
            // 10, and step 20 is in the middle at 0. Each step moves 0.5 m.
            float x = -10f + 20f * MathF.Abs((_frame % 80) / 40f - 1f);
            GetComponent<Rigidbody>()!.MovePosition(new Vector3(x, 1f, 0f));
        }
    }

    [Fact]
    public void Bodies_passing_through_a_trigger_report_each_pass_and_allocate_nothing_once_warm()
    {
        using var f = new PhysicsFixture();
        Engine e = f.Engine;
        var volume = new GameObject(e, "Volume");
        volume.transform.position = new Vector3(0f, 1f, 0f);
        // The volume reaches 1 m each way and the car's box half a metre, so they overlap while x
        // is within 1.5 of the centre, about five steps in each pass.
        volume.AddComponent<BoxCollider>(b => { b.size = new Vector3(2f, 2f, 2f); b.isTrigger = true; });
        Counter atVolume = volume.AddComponent<Counter>();
        var car = new GameObject(e, "Car");
        car.transform.position = new Vector3(-10f, 1f, 0f);
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        Counter atCar = car.AddComponent<Counter>();
        car.AddComponent<Shuttle>();
        f.Steps(200);
        Assert.True(atVolume.enters >= 4, $"{atVolume.enters} entries");

        // After 200 steps the car is at x = -10, outside the volume, and it is there again after
        // each further 400. No pass is cut in half, so entries and exits must match.
        int enters = atVolume.enters, exits = atVolume.exits;
        long allocated = Allocations.During(() => f.Steps(400));

        // Each run of five round trips of 80 steps crosses the volume ten times; both sides are told of each entry and exit.
        Assert.Equal(0, (atVolume.enters - enters) % 10);
        // The two checks together accept any whole number of runs, should the measured action be
        // run more than once, but not zero passes.
        Assert.True(atVolume.enters - enters >= 10);
        Assert.Equal(atVolume.enters - enters, atVolume.exits - exits);
        Assert.Equal(atVolume.enters, atCar.enters);
        Assert.Equal(atVolume.exits, atCar.exits);
        Assert.Same(car.GetComponent<BoxCollider>(), atVolume.last);
        Assert.Equal(0, allocated);
    }
}
