/*
 * Checks VehicleExtra, which watches a vehicle in the world: speed and altitude records, mileage,
 * air control, rescue from falls and water, and the trigger volumes of petrol station, garage,
 * races and drag strip. The constructor builds a ground slab, the notification banner, the HUD
 * with hidden buttons and the scene manager with its money. A test then adds a car and tagged
 * volumes, runs a frame or two, teleports the car with MoveTo and looks at the buttons, banner,
 * money or position. Steps runs frames of one physics step each, so triggers and rays see each new
 * position.
 */
using System.Numerics;
using Motorworld.Controls;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class VehicleExtraTests : IDisposable
{
    readonly TestEngine _test = new(prefix: "mw-extra");
    readonly Engine _engine;
    readonly Notification _banner;
    readonly SceneManagerCustom _manager;
    readonly ControlCanvas _hud;

    public VehicleExtraTests()
    {
        _engine = _test.Engine;
        // The user data is saved in this folder, and the refuelling test reads the file back from
        // there.
        Directory.CreateDirectory(Path.Combine(_test.DataDir, "assets", "folderPath"));

        var ground = new GameObject(_engine, "Ground") { layer = Layers.Ground };
        // The slab is 1 m thick, so its top lies at Y = 0. It reaches 200 m each way, and a car at
        // X = 1000 has nothing below it.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400f, 1f, 400f));

        _banner = Notification.Create(_engine);
        var hud = new GameObject(_engine, "ControlCanvas");
        _hud = hud.AddComponent<ControlCanvas>(c =>
        {
            c.refuel = Hidden("ReFuel", hud);
            c.garage = Hidden("EnterGarage", hud);
            c.race = Hidden("EnterRace", hud);
            c.dragRace = Hidden("EnterDragRace", hud);
        });
        // The money must be known beforehand, since the refuelling tests compare against 1000.
        _manager = new GameObject(_engine, "SceneManager").AddComponent<SceneManagerCustom>(m =>
        {
            m.money = 1000f;
            m.controlsUI = _hud;
        });
    }

    public void Dispose()
    {
        _test.Dispose();
    }

    static GameObject Hidden(string name, GameObject parent)
    {
        var go = new GameObject(parent.Engine, name);
        go.transform.SetParent(parent.transform);
        // Buttons start hidden, so an active one proves that a volume has shown it.
        go.SetActive(false);
        return go;
    }

    VehicleExtra Car(Vector3 at, string name = "Car(Clone)")
    {
        var car = new GameObject(_engine, name) { tag = "car", layer = Layers.Player };
        car.transform.position = at;
        car.AddComponent<BoxCollider>(b => b.size = new Vector3(1.8f, 1.2f, 4f));
        // Without gravity the car stays where a test puts it, which keeps heights and distances
        // exact.
        car.AddComponent<Rigidbody>(r => { r.mass = 1200f; r.useGravity = false; });
        car.AddComponent<Vehicle>();
        // Added after the body and the vehicle, since tests use the vehicle reference before the
        // first frame. The spawn height shows up as 0.5 m on top of each rescue position.
        return car.AddComponent<VehicleExtra>(e => e.adjustSpawnHeight = 0.5f);
    }

    GameObject Volume(string tag, Vector3 at, string? name = null)
    {
        var v = new GameObject(_engine, name ?? tag) { tag = tag };
        v.transform.position = at;
        // A volume reaches 5 m from its centre along X and Z and 3 m up and down. Cars moved 30 m
        // or more away are clearly outside.
        v.AddComponent<BoxCollider>(b => { b.size = new Vector3(10f, 6f, 10f); b.isTrigger = true; });
        return v;
    }

    void Steps(int n) => _engine.RunFrames(n, 1f / 50f);

    void MoveTo(VehicleExtra car, Vector3 at)
    {
        car.transform.position = at;
        // A teleport changes only the transform; physics steps have to run before entering or
        // leaving a trigger is noticed.
        Steps(3);
    }

    /// <summary>Pitch rate of an airborne car held nose-down for 0.4 s of game time, at a given frame time.</summary>
    static Vector3 AirSpin(string dir, float frameSeconds)
    {
        using var e = new Engine(new EngineOptions { Headless = true, DataDir = dir, Seed = 1, LogToConsole = false });
        var ground = new GameObject(e, "Ground") { layer = Layers.Ground };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400f, 1f, 400f));
        var car = new GameObject(e, "Car(Clone)") { layer = Layers.Player };
        car.transform.position = new Vector3(0f, 30f, 0f);
        car.AddComponent<BoxCollider>(b => b.size = new Vector3(1.8f, 1.2f, 4f));
        Rigidbody body = car.AddComponent<Rigidbody>(r => { r.mass = 1200f; r.useGravity = false; });
        Vehicle v = car.AddComponent<Vehicle>();
        car.AddComponent<VehicleExtra>(x => x.adjustSpawnHeight = 0.5f);
        // A frame of zero length lets the components start without using up any of the 0.4
        // seconds.
        e.RunFrames(1, 0f);
        v.forward = true;
        // Gives 20 frames at 1/50, 40 at 1/100 and 10 at 1/25, the same game time each. Rounding
        // first keeps the cast from dropping a frame when the division comes out slightly low.
        e.RunFrames((int)MathF.Round(0.4f / frameSeconds), frameSeconds);
        return body.angularVelocity;
    }

    [Theory]
    [InlineData(1f / 100f)] // two frames a physics step
    [InlineData(1f / 25f)] // two physics steps a frame
    public void AirControlTurnsTheCarPerPhysicsStepWhateverTheFrameRate(float frameSeconds)
    {
        // Each run gets its own data folder, so nothing saved by one can reach the other.
        Vector3 reference = AirSpin(Path.Combine(_test.DataDir, "a"), 1f / 50f);
        // Without this, two cars that do not turn at all would count as equal.
        Assert.True(reference.Length() > 0.1f, $"no air control: {reference}");
        // Exact equality holds only if the turning is applied once per physics step, as the three
        // frame rates share the same 20 steps.
        Assert.Equal(reference, AirSpin(Path.Combine(_test.DataDir, "b"), frameSeconds));
    }

    [Fact]
    public void FirstRecordCheckComparesAgainstFortyMetresPerSecondAndTwentyMetres()
    {
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(1);
        Assert.Equal(40f, car.topSpeedRecord);
        Assert.Equal(20f, car.topAltitudeRecord);
        // Just below the starting limits of 40 m/s and 20 m, so nothing counts as a record yet.
        car.CheckRecords(39.9f, 19.9f);
        Assert.False(car.breakRecordSpeed);
        Assert.False(car.breakRecordAltitude);
        car.CheckRecords(40.1f, 20.1f);
        Assert.True(car.breakRecordSpeed);
        Assert.True(car.breakRecordAltitude);
    }

    [Theory]
    [InlineData(true, "NEW RECORD 180 KMH")]
    [InlineData(false, "NEW RECORD 111 MPH")]
    public void SpeedRecordIsAnnouncedOnlyAfterSlowingMoreThanFiveBelowIt(bool kmh, string expected)
    {
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(1);
        car.vehicle!.kmhOrMph = kmh;
        // The record climbs to 50. At 45 the car is exactly five below it, which is not yet
        // enough, but 44.9 is.
        foreach (float speed in new[] { 41f, 50f, 47f, 45f })
        {
            car.CheckRecords(speed, 0f);
            Assert.False(_banner.isShown, $"announced at {speed}");
        }
        car.CheckRecords(44.9f, 0f);
        Assert.True(_banner.isShown);
        Assert.Equal("TOP SPEED", _banner.title!.text);
        // 50 m/s is 180 km/h or 111.85 mph, and the fraction is dropped.
        Assert.Equal(expected, _banner.message!.text);
        Assert.False(car.breakRecordSpeed);
        // The record is stored in metres per second, whichever unit is displayed.
        Assert.Equal(50f, _engine.Prefs.GetFloat(PreferenceKeys.TopSpeedRecord));
    }

    [Fact]
    public void AltitudeRecordIsAnnouncedTruncatedInMetres()
    {
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(1);
        car.CheckRecords(0f, 27.8f);
        // 4.9 m below the record of 27.8 keeps the banner hidden; the next call at 22.7 is 5.1
        // below and shows it.
        car.CheckRecords(0f, 22.9f);
        Assert.False(_banner.isShown);
        car.CheckRecords(0f, 22.7f);
        Assert.Equal("ALTITUDE", _banner.title!.text);
        Assert.Equal("NEW RECORD 27m", _banner.message!.text);
        // Only the text is truncated; the stored record keeps its fraction.
        Assert.Equal(27.8f, _engine.Prefs.GetFloat(PreferenceKeys.TopAltitudeRecord));
    }

    [Fact]
    public void TheGroundRaySeesOnlyLayerFifteen()
    {
        // This box is not on the ground layer, and it lies between the car and the ground.
        var roof = new GameObject(_engine, "Roof");
        roof.transform.position = new Vector3(0f, 4f, 0f);
        roof.AddComponent<BoxCollider>(b => b.size = new Vector3(10f, 1f, 10f));
        VehicleExtra car = Car(new Vector3(0, 10, 0));
        Steps(2);
        Assert.True(car.measure);
        Assert.True(car.flymode);
        // The reading is about 1.5 above the car's height of 10 m. A ray stopped by the roof,
        // whose top is at 4.5, would give a value 4.5 lower.
        Assert.InRange(car.altitude, 11.4f, 11.6f);
        MoveTo(car, new Vector3(0, 1.5f, 0));
        Assert.False(car.flymode);
    }

    [Fact]
    public void WithoutGroundBelowNoMileageIsCounted()
    {
        VehicleExtra car = Car(new Vector3(1000, 5, 0));
        Steps(2);
        Assert.False(car.measure);
        Assert.True(car.flymode);
        // With no ground found, altitude stays 0 although the vehicle counts as flying, and the
        // 100 m move below adds no mileage.
        Assert.Equal(0f, car.altitude);
        MoveTo(car, new Vector3(1100, 5, 0));
        Assert.Equal(0f, car.milage);
    }

    [Fact]
    public void MileageIsATenthOfTheDistanceMoved()
    {
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        car.milage = 100f;
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 30));
        // The moves are 30 m and 50 m (40 sideways, 30 ahead), together 80 m, which adds 8 to the
        // 100.
        MoveTo(car, new Vector3(40, 1, 60));
        Assert.Equal(108f, car.milage, 2);
    }

    [Fact]
    public void FallingBelowMinusThirtyPutsTheVehicleUprightOnTheNearestSpawnPoint()
    {
        new GameObject(_engine, "Spawns").AddComponent<SpawnPointPositions>(s => s.positions = [new(100, 2, 0), new(10, 2, 0), new(-10, 2, 0)]);
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(2);
        // Just past the limit of -30 and tilted on each axis. From X = -4 the point at -10 is 6 m
        // away across the ground and the one at 10 is 14 m, so the nearest is not the first in the
        // list.
        car.transform.SetPositionAndRotation(new Vector3(-4, -31, 0), Rot.Euler(40, 10, 80));
        Steps(1);
        Assert.Equal(new Vector3(-10, 2.5f, 0), car.transform.position);
        Assert.Equal(Quaternion.Identity, car.transform.rotation);
        // After the rescue the body must be left to the physics again, or the car could not drive
        // on.
        Assert.False(car.rigidbody!.isKinematic);
        Assert.Contains("Position Updated!", _engine.Log.Recent);
    }

    [Fact]
    public void NearestPositionTakesTheEarlierPointOnATieAndTheOriginWithoutPoints()
    {
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        // Both points are 5 m away, so the first in the list wins.
        Assert.Equal(new Vector3(5, 0.5f, 0), car.getNearestPosition([new(5, 0, 0), new(-5, 0, 0)], Vector3.Zero));
        // An empty list leads to the origin plus the spawn height, wherever the vehicle is.
        Assert.Equal(new Vector3(0, 0.5f, 0), car.getNearestPosition([], new Vector3(50, 0, 50)));
    }

    [Fact]
    public void LeavingWaterPutsTheVehicleOnTheNearestSpawnPoint()
    {
        new GameObject(_engine, "Spawns").AddComponent<SpawnPointPositions>(s => s.positions = [new(0, 1, -50), new(0, 1, 80)]);
        Volume("water", new Vector3(0, 0, 60));
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 60));
        // Entering the water moves nothing; the rescue comes on the way out.
        Assert.Equal(60f, car.transform.position.Z, 2);
        // Z = 70 is outside the water, which ends at 65, and 10 m from the spawn point at 80, but
        // 120 m from the other one.
        MoveTo(car, new Vector3(0, 1, 70));
        Assert.Equal(new Vector3(0, 1.5f, 80), car.transform.position);
    }

    [Fact]
    public void RefuelAndLeaveChargesFivePerUnitAndSaves()
    {
        Volume("triggerFuel", new Vector3(0, 0, 40));
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Vehicle v = car.vehicle!;
        v.fuel = 50f;
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 40));
        Assert.True(_hud.refuel!.activeSelf);
        // The level on arrival is remembered when the car enters the volume.
        Assert.Equal(50f, car.lastFuel);
        // Raises fuel and fuelPay together, as refuelling does.
        v.fuel += 12f;
        v.fuelPay += 12f;
        MoveTo(car, new Vector3(0, 1, 80));
        Assert.False(_hud.refuel.activeSelf);
        // Twelve units at 5 each cost 60, leaving 940. The charge is made on leaving, and fuelPay
        // then goes back to zero so that it is not paid twice.
        Assert.Equal(940f, _manager.money);
        Assert.Equal(0f, v.fuelPay);
        UserData saved = JsonRecord.FromJson<UserData>(File.ReadAllText(Path.Combine(_test.DataDir, "assets", "folderPath", "userdata.json")));
        Assert.Equal(940f, saved.money);
    }

    [Fact]
    public void LeavingThePetrolStationWithoutRefuellingChargesNothing()
    {
        Volume("triggerFuel", new Vector3(0, 0, 40));
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 40));
        MoveTo(car, new Vector3(0, 1, 80));
        Assert.Equal(1000f, _manager.money);
        // Without a purchase nothing is written either, so the file must not exist.
        Assert.False(File.Exists(Path.Combine(_test.DataDir, "assets", "folderPath", "userdata.json")));
    }

    [Fact]
    public void WhileRacingTheGarageShowsNothingButTheFinishStillCounts()
    {
        int finishes = 0;
        // The race code is reached through this link object, so a counter can take its place here.
        _engine.Service<VehicleExtraLinks>().finishRace = _ => finishes++;
        Volume("triggerGarage", new Vector3(0, 0, 40));
        Volume("triggerFinish", new Vector3(0, 0, 80), "Finish Race");
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        car.vehicle!.isRacing = true;
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 40));
        Assert.False(_hud.garage!.activeSelf);
        MoveTo(car, new Vector3(0, 1, 80));
        Assert.Equal(1, finishes);
        // The same volume works again once the race is over: the button appears on entry and goes
        // away on leaving.
        car.vehicle.isRacing = false;
        MoveTo(car, new Vector3(0, 1, 40));
        Assert.True(_hud.garage.activeSelf);
        MoveTo(car, new Vector3(0, 1, 0));
        Assert.False(_hud.garage.activeSelf);
    }

    [Fact]
    public void TheGarageVolumeHandsItsExitToTheGarage()
    {
        Vector3 exitPosition = default, exitRotation = default;
        // Catches both vectors, so the test can compare them with the exit set on the garage
        // volume.
        _engine.Service<VehicleExtraLinks>().setGarageSpawn = (p, r) => (exitPosition, exitRotation) = (p, r);
        GameObject garage = Volume("triggerGarage", new Vector3(0, 0, 40));
        garage.AddComponent<GarageData>(g => { g.position = new Vector3(3, 0, 44); g.rotation = new Vector3(0, 90, 0); });
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 40));
        Assert.Equal(new Vector3(3, 0, 44), exitPosition);
        Assert.Equal(new Vector3(0, 90, 0), exitRotation);
    }

    [Fact]
    public void TheDragStripOutsideASessionShowsTheNoticeAndNoButton()
    {
        Volume("triggerDragRace", new Vector3(0, 0, 40), "TriggerDragRaceR");
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 40));
        // The banner takes the place of the button, as no multiplayer session is running.
        Assert.False(_hud.dragRace!.activeSelf);
        Assert.Equal("Drag Race", _banner.title!.text);
        Assert.Equal("Works only in multiplayer!", _banner.message!.text);
    }

    [Fact]
    public void AnotherPlayersVehicleIgnoresTheVolumes()
    {
        Volume("triggerFuel", new Vector3(0, 0, 40));
        VehicleExtra car = Car(new Vector3(0, 1, 0));
        // Set before the first frame, so the car never acts as the local player's.
        car.vehicle!.isLocalPlayer = false;
        Steps(2);
        MoveTo(car, new Vector3(0, 1, 40));
        Assert.False(_hud.refuel!.activeSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void GasInTheAirPitchesTheNoseUpUnlessTheWingsAreOut(bool wings, bool pitches)
    {
        VehicleExtra car = Car(new Vector3(0, 30, 0));
        car.vehicle!.flyMode = wings;
        car.vehicle.forward = true;
        Steps(10);
        // The turning rate about the car's own right axis; a negative value lifts the nose.
        float pitch = Vector3.Dot(car.rigidbody!.angularVelocity, car.transform.right);
        if (pitches) Assert.True(pitch < -0.01f, $"pitch rate {pitch}");
        else Assert.Equal(0f, pitch, 4);
    }
}
