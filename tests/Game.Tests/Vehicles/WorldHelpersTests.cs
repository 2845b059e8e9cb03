/*
 * Headless tests for small world components: the registered spawn point list, the random particle
 * material, the traffic stand-down, the camera-facing sign and the four-wheel drive helper. A
 * typical test builds bare objects on the inherited engine, runs frames so the components can
 * start and update, then reads back the state they left. Frame counts matter, since several
 * results appear only after the engine has stepped.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Motorworld.Vehicles;
using DriveType = Motorworld.Vehicles.DriveType;
using Motorworld.Game.Tests.Shell;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class WorldHelpersTests : HeadlessEngine
{
    [Fact]
    public void SecondSpawnPointListLeavesTheFirstRegistered()
    {
        // The first list gets a frame to register before the second one exists, so the expected
        // winner is decided by age and not by creation within one frame.
        var first = new GameObject(engine, "Spawns A").AddComponent<SpawnPointPositions>();
        engine.RunFrames(1);
        var second = new GameObject(engine, "Spawns B").AddComponent<SpawnPointPositions>();
        engine.RunFrames(2);
        Assert.Same(first, SpawnPointPositions.getInstance(engine));
        Assert.NotSame(second, SpawnPointPositions.getInstance(engine));
    }

    [Fact]
    public void SpawnPointSlotFreedWhenTheOwnerGoes()
    {
        var first = new GameObject(engine, "Spawns A").AddComponent<SpawnPointPositions>();
        engine.RunFrames(1);
        // A frame runs between the destroy and the new list, so the slot has to be free by then,
        // not at the moment Destroy returns. Without the release, getInstance would keep answering
        // with a dead component and the newcomer would stay unregistered.
        GameObject.Destroy(first.gameObject);
        engine.RunFrames(1);
        var next = new GameObject(engine, "Spawns B").AddComponent<SpawnPointPositions>();
        engine.RunFrames(1);
        Assert.Same(next, SpawnPointPositions.getInstance(engine));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void RandomMaterialNeverDrawsTheFirst(int count)
    {
        // With two materials index 1 is the sole candidate; with five, indices 1 to 4 are. Two
        // hundred draws make it practically impossible for an allowed one to be missed by chance,
        // so the exact set comparison below is stable.
        var mats = Enumerable.Range(0, count).Select(i => new Material("m" + i)).ToList();
        var go = new GameObject(engine, "Smoke");
        var particles = go.AddComponent<ParticleSystem>();
        var selector = go.AddComponent<RandomMaterialSelector>(s => s.materials = mats);
        var drawn = new HashSet<Material>();
        for (int i = 0; i < 200; i++)
        {
            // Switching the selector off and on makes it draw again. No frame runs in between, so
            // the new material must be set during the enable itself.
            selector.enabled = false;
            selector.enabled = true;
            drawn.Add(particles.material!);
        }
        Assert.DoesNotContain(mats[0], drawn);
        Assert.Equal(mats.Skip(1).ToHashSet(), drawn);
    }

    [Fact]
    public void RandomMaterialWithOneEntryKeepsTheEffectsOwnMaterial()
    {
        // Leaving out the first entry of a one-item list leaves nothing to draw. The log is
        // watched because that case must pass quietly, as well as keep the material already on the
        // particles.
        var errors = new List<string>();
        engine.Log.LineWritten += (line, error) => { if (error) errors.Add(line); };
        var own = new Material("own");
        var go = new GameObject(engine, "Spark");
        var particles = go.AddComponent<ParticleSystem>(p => p.material = own);
        go.AddComponent<RandomMaterialSelector>(s => s.materials = [new Material("only")]);
        engine.RunFrames(1);
        Assert.Same(own, particles.material);
        Assert.Empty(errors);
    }

    [Fact]
    public void TrafficVehicleStandsDownForThirtySeconds()
    {
        var holder = new GameObject(engine, "Traffic").AddComponent<TrafficHolder>();
        var car = new GameObject(engine, "Taxi");
        car.transform.SetParent(holder.transform);
        engine.RunFrames(1);
        holder.toggleExplosion(car);
        Assert.False(car.activeSelf);
        // 50 × 29 frames of 1/50 s make 29 seconds, just short of the stand-down; the next 100
        // frames carry the clock to 31, just past it. The holder stays active meanwhile, while the
        // car is switched off.
        engine.RunFrames(50 * 29, 1 / 50f);
        Assert.False(car.activeSelf);
        engine.RunFrames(50 * 2, 1 / 50f);
        Assert.True(car.activeSelf);
    }

    [Fact]
    public void LookAtCameraTurnsOnlyAboutTheVertical()
    {
        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Seen from the sign at the origin, the camera lies at (10, 50, 10). Dropping the height
        // leaves (10, 0, 10), which normalises to about (0.707, 0, 0.707); a sign that also
        // pitched upwards would show a large Y.
        cam.transform.position = new Vector3(10, 50, 10);
        var sign = new GameObject(engine, "Sign");
        sign.AddComponent<LookAtCamera>();
        engine.RunFrames(2);
        Vector3 f = sign.transform.forward;
        Assert.Equal(0f, f.Y, 4);
        Assert.Equal(MathF.Sqrt(0.5f), f.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), f.Z, 3);
    }
}

public sealed class WheelDriveTests : HeadlessEngine
{
    [Theory]
    [InlineData(DriveType.RearWheelDrive, 0f, 300f)]
    [InlineData(DriveType.FrontWheelDrive, 300f, 0f)]
    [InlineData(DriveType.AllWheelDrive, 300f, 300f)]
    public void FrontWheelsSteerRearWheelsBrakeAndTheDriveTypePicksTheTorquedAxle(DriveType type, float frontTorque, float rearTorque)
    {
        var car = new GameObject(engine, "Cart");
        // There is no ground under the cart, so gravity is off to keep it from falling while the
        // frames run.
        car.AddComponent<Platform.Physics.Rigidbody>(r => r.useGravity = false);
        var wheels = new Dictionary<string, Platform.Physics.WheelCollider>();
        foreach ((string name, float x, float z) in new[] { ("a0l", -0.8f, 1.3f), ("a0r", 0.8f, 1.3f), ("a1l", -0.8f, -1.3f), ("a1r", 0.8f, -1.3f) })
        {
            // Wheels and their visuals are in place before WheelDrive is added, so it can find
            // them. The a0 pair sits at positive Z and counts as the front, the a1 pair at
            // negative Z as the rear. The visual must be child 0, which is where the last check
            // looks.
            var w = new GameObject(engine, name);
            w.transform.SetParent(car.transform, false);
            w.transform.localPosition = new Vector3(x, 0f, z);
            wheels[name] = w.AddComponent<Platform.Physics.WheelCollider>();
            new GameObject(engine, name + " visual").transform.SetParent(w.transform, false);
        }
        WheelDrive drive = car.AddComponent<WheelDrive>(d => d.driveType = type);
        // The three inputs are only stored until frames run; the wheel colliders are read after
        // that.
        drive.setTorque(300f);
        drive.setSteeringAngle(20f);
        drive.setBrakeTorque(50f);
        engine.RunFrames(2);

        Assert.Equal(4, drive.m_Wheels.Length);
        foreach (string front in new[] { "a0l", "a0r" })
        {
            Assert.Equal(20f, wheels[front].steerAngle);
            Assert.Equal(frontTorque, wheels[front].motorTorque);
            Assert.Equal(0f, wheels[front].brakeTorque);
        }
        foreach (string rear in new[] { "a1l", "a1r" })
        {
            Assert.Equal(0f, wheels[rear].steerAngle);
            Assert.Equal(rearTorque, wheels[rear].motorTorque);
            Assert.Equal(50f, wheels[rear].brakeTorque);
        }
        // Left wheel visuals face the other way.
        Vector3 left = wheels["a0l"].transform.GetChild(0).forward, right = wheels["a0r"].transform.GetChild(0).forward;
        // Both front wheels are given the same steering angle, so it cancels out of the comparison
        // and a dot product of -1 means exactly opposite headings.
        Assert.Equal(-1f, Vector3.Dot(left, right), 3);
    }
}
