/*
 * Guards the rule that a warmed-up engine allocates no managed memory per frame, once for a mixed
 * scene and once for a car on streamed terrain. Both tests build their scene, run frames so that
 * one-time setup is over, and then measure a further run with Allocations.During. They also check
 * that the scene was really at work, since an idle one would allocate nothing either. Busy
 * supplies the load of callbacks and routines for the mixed scene.
 */
using System.Collections;
using System.Numerics;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Physics;
using Motorworld.Platform.UI;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Platform.Tests.Core;

public sealed class FrameAllocationTests
{
    sealed class Busy : Component
    {
        /// <summary>
        /// Counts physics steps and drives the two conditions in Waits, so they keep changing
        /// between true and false.
        /// </summary>
        public int ticks;
        protected internal override void Start()
        {
            StartCoroutine(EveryFrame());
            StartCoroutine(Waits());
        }

        protected internal override void Update() => transform.Rotate(0f, 1f, 0f);

        protected internal override void FixedUpdate() => ticks++;

        IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        IEnumerator Waits()
        {
            // The three wait objects are made once and yielded again on each round; making them
            // inside the loop would allocate and break the zero the test asks for.
            var seconds = new WaitForSeconds(0.1f);
            // With ticks at 15, for example, this wait ends at once, but the one after it holds
            // until ticks reaches 16.
            var until = new WaitUntil(() => ticks % 3 == 0);
            var whilst = new WaitWhile(() => ticks % 5 == 0);
            while (true)
            {
                yield return seconds;
                yield return until;
                yield return whilst;
            }
        }
    }

    [Fact]
    public void ASteadyFrameWithUiKeysPointersRoutinesAndBodiesAllocatesNothing()
    {
        using var f = new EngineFixture();
        Engine e = f.Engine;
        Canvas canvas = UiFactory.Canvas(e, "Canvas");
        UiFactory.Button(canvas.transform, "Gas", "GAS", new Vector2(100, 100), new Vector2(200, 100));
        KeyMap keys = e.Service<KeyMap>();
        keys.buttons.Add(new ButtonBinding("Gas", [Key.W]));
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject(e, "Busy " + i);
            go.transform.position = new Vector3(i * 3f, 2f, 0f);
            go.AddComponent<Busy>();
            // Ten of the fifty objects get bodies. There is no ground in this scene, so gravity is
            // off to keep them from falling.
            if (i % 5 == 0)
            {
                go.AddComponent<BoxCollider>();
                go.AddComponent<Rigidbody>(r => r.useGravity = false);
            }
        }
        // The key is never released, so the bound button stays pressed through the warm-up and the
        // measured frames.
        e.Input.PressKey(Key.W);
        e.Input.SetPointer(InputState.MousePointerId, new Vector2(640, 360), false);
        e.RunFrames(120);
        Assert.True(keys.IsPressed("Gas"));

        long allocated = Allocations.During(() => e.RunFrames(120));
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_car_driving_over_streamed_ground_allocates_nothing_once_warm()
    {
        using var f = new EngineFixture();
        Engine e = f.Engine;
        // 2 km of gently rolling ground in 128 m chunks, drawn to 600 m: the world's proportions, at a quarter of its size.
        var hf = new HeightField(new Vector2(-1024f, -1024f), 4f, 512);
        // Both loops include 512, because 512 cells along a side have 513 corner points.
        for (int z = 0; z <= 512; z++)
            for (int x = 0; x <= 512; x++) hf[x, z] = MathF.Sin(x * 0.05f) * 1.5f + MathF.Cos(z * 0.037f) * 1.5f;
        // Starts half a metre above the surface and 124 m inside the edge at z = -1024, facing +Z
        // with most of the map ahead.
        var start = new Vector3(0f, hf.SampleHeight(0f, -900f) + 0.5f, -900f);
        GameObject car = DrivingTestGround.BuildVehicle(e, start, Quaternion.Identity, TestVehicleKind.Car, visuals: false);
        car.tag = "car";
        TerrainStreamer ground = new GameObject(e, "Terrain") { layer = Layers.Ground }.AddComponent<TerrainStreamer>(t =>
        {
            t.heightField = hf;
            t.chunkCells = 32;
            t.viewDistance = 600f;
            t.colliderDistance = 100f;
            t.nearDetailDistance = 80f;
            t.midDetailDistance = 240f;
            t.farDetailDistance = 400f;
            t.target = car.transform;
            t.focusTag = "car";
            t.buildCollider = (go, field, x0, z0, n) => go.AddComponent<TerrainCollider>().SetHeightField(field, x0, z0, n);
        });
        // Loads the ground around the start before the first frame, so the car has something to
        // land on.
        ground.LoadAround(start);
        car.GetComponent<StandardInput>()!.throttleAndBrake = 1f;
        e.RunFrames(600);

        Vector3 from = car.transform.position;
        // Collected before measuring, because building the set allocates. It holds the chunks that
        // already had a collider, for comparison afterwards.
        HashSet<(int, int)> before = [.. ground.chunks.Where(c => c.Value.colliderObject is not null).Select(c => c.Key)];
        long allocated = Allocations.During(() => e.RunFrames(900), attempts: 2);

        // The car drove on over ground that streamed in under it (and out behind it) in the measured frames.
        Vector3 to = car.transform.position;
        Assert.True(to.Z - from.Z > 300f, $"the car went only from {from} to {to}");
        // Height above the terrain directly below: a car that had fallen through or taken off
        // would be outside this range.
        Assert.InRange(to.Y - hf.SampleHeight(to.X, to.Z), -0.5f, 2f);
        // Counts only chunks that gained a collider since the snapshot, so at least four prove
        // that streaming went on during the measurement.
        int fresh = ground.chunks.Count(c => c.Value.colliderObject is not null && !before.Contains(c.Key));
        Assert.True(fresh >= 4, $"only {fresh} chunks got ground under the car");
        Assert.Equal(0, allocated);
    }
}
