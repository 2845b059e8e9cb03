using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Races;
using Motorworld.Scenes;
using Motorworld.Scenes.Vehicles;
using Motorworld.Scenes.World;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Races;

/// <summary>Runs on the world's drag strip, from a lane's start line to the finish, flat out.</summary>
public sealed class DragStripRunTests
{
    public static TheoryData<int> Cars()
    {
        var data = new TheoryData<int>();
        foreach (VehicleDefinition d in VehicleCatalogue.Definitions)
            if (d.vehicleType == VehicleType.CAR) data.Add(d.uniqueID);
        return data;
    }

    /// <summary>
    /// The host frees the strip a fixed time after its green light; a racer who has not crossed the finish by then
    /// gets no time. Every car the strip admits, unupgraded, must finish well inside it: room is left for a player's
    /// start after green and for a client's green arriving after the host's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_car_reaches_the_finish_well_before_the_host_frees_the_strip(int id)
    {
        const float startAndSkew = 3f, dt = 0.02f;
        using var test = new TestEngine(prefix: "mw-drag-run");
        Engine engine = test.Engine;
        engine.Scenes.Register(OpenWorldScene.Name, OpenWorldScene.Builder);
        engine.Scenes.LoadSceneNow(OpenWorldScene.Name);
        engine.RunFrames(2);
        DragStrip strip = OpenWorldScene.LastBuilt(engine)!.dragStrip;
        float timeOut = new GameObject(engine, "Drag Race").AddComponent<DragRaceCanvas>().timeOutSeconds;
        foreach (GameObject other in engine.Objects.FindAllWithTag("car")) GameObject.Destroy(other);

        Transform lane = strip.leftDriverPos!;
        GameObject car = VehicleCatalogue.Find(id)!.Instantiate(engine, lane.position, lane.rotation);
        Vehicle v = car.GetComponent<Vehicle>()!;
        engine.RunFrames(50, dt);
        v.engineOnOff();
        v.forward = true;
        // The finish volume's near face, along the lane's heading.
        Vector3 heading = lane.forward;
        float finish = Vector3.Dot(strip.finishTrigger!.transform.position - lane.position, heading);
        float run = 0f;
        while (Vector3.Dot(car.transform.position - lane.position, heading) < finish - 1.5f && run < timeOut)
        {
            engine.RunFrames(1, dt);
            run += dt;
        }
        Assert.True(run + startAndSkew <= timeOut,
            $"{car.name} takes {run:0.0} s to the finish ({finish:0} m); the strip is freed {timeOut} s after green");
    }
}
