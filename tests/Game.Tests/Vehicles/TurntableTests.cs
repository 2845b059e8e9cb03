/*
 * Loads the real menu scene and checks that the car on display stands still on its turning table.
 * It lets the scene settle for about three seconds, notes the car's local position and yaw, runs
 * about ten seconds more and compares. It does so at 60 and at 12 frames a second, because long
 * frames must not make the car creep.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Scenes;
using Motorworld.Shell;

namespace Motorworld.Game.Tests.Vehicles;

public class TurntableTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 12f)]
    public void The_showroom_vehicle_settles_on_the_turntable_and_turns_with_it_without_sliding(float frameTime)
    {
        using var test = new TestEngine(prefix: "mw-turntable");
        Engine engine = test.Engine;
        {
            SceneList.Register(engine);
            engine.Scenes.LoadSceneNow(SceneList.Menu);
            engine.RunFrames((int)(3f / frameTime), frameTime);
            GameObject car = engine.Objects.FindByName("Save")!.GetComponent<Save>()!.currentVehicle!;
            Transform showRoom = engine.Objects.FindByName("ShowRoom")!.transform;
            Vector3 settled = car.transform.localPosition;
            float yaw = car.transform.localEulerAngles.Y;
            float roomYaw = showRoom.eulerAngles.Y;
            engine.RunFrames((int)(10f / frameTime), frameTime);

            // Guards the checks below, since a table at rest would meet them trivially. DeltaAngle
            // gives the shortest angle, so a nearly complete turn would read as a small one.
            Assert.True(MathF.Abs(Mathx.DeltaAngle(roomYaw, showRoom.eulerAngles.Y)) > 10f, "the turntable turns");
            // Wheels on the disc (its top is 0.3 m up): the body rests at its modelled height over the table.
            Assert.InRange(settled.Y, 0.28f, 0.32f);
            Vector3 now = car.transform.localPosition;
            // Small drift is allowed, because the car rests on the table through physics rather
            // than at a fixed spot.
            Assert.True(Vector3.Distance(settled, now) < 0.03f, $"moved from {settled} to {now} over the turning table");
            Assert.True(new Vector2(now.X, now.Z).Length() < 0.1f, "the vehicle stays in the middle of the table");
            Assert.InRange(Mathx.DeltaAngle(yaw, car.transform.localEulerAngles.Y), -1f, 1f);
        }
    }
}
