using Motorworld.Controls;
using Motorworld.Platform.CarPhysics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Weather;
using Motorworld.Shell;

namespace Motorworld.Scenes;

/// <summary>
/// Adds the player's side of the world to a built world scene: the driving screen, the driving key map and
/// the session manager that spawns the selected vehicle at one of the world's spawn locations.
/// </summary>
public static class WorldSessionSetup
{
    public const string managerName = "SceneManager";

    /// <summary>Objects of the world's traffic systems carry this tag; they are switched on and off together.</summary>
    public const string trafficTag = "TrafficSystem";

    public static SceneManagerCustom Build(Scene scene)
    {
        Engine engine = scene.Engine;
        DrivingKeyMap.install(engine);
        (ControlCanvas canvas, DrivingScreen.MoneyTexts texts) = DrivingScreen.Build(engine);

        var world = scene.RootObjects.ToList();
        GarageData[] spawns = [.. world.SelectMany(r => r.GetComponentsInChildren<GarageData>(true)).Where(g => !isGarage(g.gameObject))];
        if (spawns.Length == 0)
        {
            // A world without spawn locations still gets its player: at the origin, facing north.
            engine.Log.Info("The world has no spawn locations; the vehicle starts at the origin.");
            spawns = [new GameObject(engine, "Spawn location").AddComponent<GarageData>()];
        }

        Camera? main = world.SelectMany(r => r.GetComponentsInChildren<Camera>(true)).FirstOrDefault(c => c.CompareTag("MainCamera"));
        if (main is not null)
        {
            canvas.MainCamera = main;
            canvas.cameraController = main.GetComponent<VehicleCamera>() ?? main.gameObject.AddComponent<VehicleCamera>();
        }

        var manager = new GameObject(engine, managerName);
        SceneManagerCustom session = manager.AddComponent<SceneManagerCustom>(m =>
        {
            m.vehicles = [.. VehicleCatalogue.All];
            m.garageDatas = spawns;
            m.trafficSystem = [.. world.SelectMany(tree).Where(g => g.CompareTag(trafficTag))];
            m.weatherSystem = world.Select(r => r.GetComponentInChildren<WeatherManager>(true)).FirstOrDefault(w => w is not null);
            m.MainCameraByTag = main;
            m.controlsUI = canvas;
        });
        // The session's hub and vehicle actions exist only while a session runs.
        if (engine.GetService<Platform.Net.NetworkManager>() is { IsListening: true })
        {
            var hub = new GameObject(engine, "NetworkSceneController");
            hub.AddComponent<Platform.Net.NetworkObject>();
            hub.AddComponent<Net.NetworkSceneController>();
            hub.AddComponent<Net.NetworkPlayerController>();
        }
        manager.AddComponent<UI.NewcomerHint>();
        manager.AddComponent<MoneySystem>(s =>
        {
            s.milageText = texts.milage;
            s.moneyText = texts.money;
            s.altitudeText = texts.altitude;
        });
        return session;
    }

    static IEnumerable<GameObject> tree(GameObject root)
    {
        yield return root;
        foreach (Transform child in root.transform.Children)
            foreach (GameObject go in tree(child.gameObject)) yield return go;
    }

    /// <summary>Garages carry their exit as <see cref="GarageData"/> too; those are not places to start from.</summary>
    static bool isGarage(GameObject go)
    {
        for (Transform? t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.CompareTag("triggerGarage")) return true;
        return false;
    }
}
