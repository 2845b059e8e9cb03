using System.Collections;
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Input;
using Motorworld.Platform.Mathematics;
using Motorworld.Shell;
using Motorworld.Vehicles;

namespace Motorworld.Scenes;

/// <summary>
/// The flying and weapons sandbox: the island with the player on the airport runway's west end, heading east,
/// in any armed or flying vehicle of the catalogue without buying it. Keys 1 to 5 bring the trainer, the jet,
/// the helicopter, the tank or a winged car to the runway.
/// </summary>
public static class FlightTestGround
{
    public const string Name = "FlightTestGround";

    public static IEnumerable<float> Build(Scene scene)
    {
        foreach (float progress in OpenWorldScene.Builder(scene)) yield return progress;
        SceneManagerCustom session = WorldSessionSetup.Build(scene);
        session.gameObject.AddComponent<FlightSandbox>();
    }
}

/// <summary>Puts the chosen vehicle on the runway threshold once the session has spawned the saved one.</summary>
public sealed class FlightSandbox : Component
{
    /// <summary>The runway's west end, on the centre line, a little above the tarmac.</summary>
    public Vector3 threshold = new(-1070f, 6.6f, -1000f);

    public int vehicleId = 15;

    static readonly (Key key, int id)[] Choices = [(Key.D1, 14), (Key.D2, 15), (Key.D3, 16), (Key.D4, 17), (Key.D5, 1)];

    protected override void Start() => StartCoroutine(PutAfterSpawn());

    IEnumerator PutAfterSpawn()
    {
        yield return null;
        Put(vehicleId);
    }

    protected override void Update()
    {
        foreach ((Key key, int id) in Choices)
            if (Engine.Input.GetKeyDown(key)) Put(id);
    }

    public void Put(int id)
    {
        if (VehicleCatalogue.Find(id) is not { } template || SceneManagerCustom.getInstance(Engine) is not { } session) return;
        if (session.currentVehicle.Alive()) Destroy(session.currentVehicle);
        GameObject car = template.Instantiate(Engine, threshold, Rot.Euler(0f, 90f, 0f));
        vehicleId = id;
        session.currentVehicle = car;
        Engine.LocalPlayer = car;
        if (car.GetComponent<VehicleInfo>() is { } info) info.flyModeOwned = true;
        if (car.GetComponent<Vehicle>() is { } v && v.playerName is Component tag) tag.gameObject.SetActive(false);
        if (session.weatherSystem.Alive())
        {
            session.weatherSystem.player = car;
            session.weatherSystem.playerCamera = session.MainCameraByTag;
        }
        Engine.Log.Info($"Flight test ground: vehicle {id} on the runway.");
    }
}
