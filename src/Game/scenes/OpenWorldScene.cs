/*
 * Builds the driving world step by step, so that a loading screen can show progress while it
 * happens. Build is an iterator: each MoveNext does one stage, hands back a fraction and leaves
 * its results in a Built object that is registered on the engine at the first step. Stages depend
 * on earlier ones: the layout gives the height field, then the road network and site plan, and
 * meshes, scenery, races, traffic, cameras and the tour are made from those. PavedSites and Inside
 * decide which ground cells the terrain leaves out, and TourStops supplies the camera tour.
 * Builder only reshapes Build for the scene list.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;
using Motorworld.Platform.World.Weather;
using Motorworld.Scenes.World;
using Motorworld.Shell;
using Motorworld.UI;
using Motorworld.Vehicles;

namespace Motorworld.Scenes;

/// <summary>
/// The world the game is played in: an island of about 4 × 4 km with a city, a highway loop, a mountain road,
/// an airport, a harbour, a drag strip and five race courses, built from the layout in content/world.
/// </summary>
public static class OpenWorldScene
{
    /// <summary>
    /// SceneList registers the world under its own constant with the same text, so the two have to
    /// change together.
    /// </summary>
    public const string Name = "OpenWorld";

    /// <summary>What the last build made, for the scene's managers and for tests.</summary>
    public sealed class Built
    {
        /// <summary>
        /// The reference fields here stay null, and the lists empty, until Build passes the stage
        /// that assigns them, so read them only once the build has run to its end.
        /// </summary>
        public WorldLayout layout = null!;
        public HeightField heightField = null!;
        public RoadNetwork roads = null!;
        public TerrainStreamer terrain = null!;
        public WeatherManager weather = null!;
        public List<GameObject> trafficSystems = [];
        /// <summary>
        /// Same element type as garageExits but a different source: these come from
        /// SitesBuilder.SpawnLocations, the exits from SitesBuilder.Garages.
        /// </summary>
        public List<GarageData> spawnLocations = [];
        public List<GarageData> garageExits = [];
        public List<RaceCourse> races = [];
        public DragStrip dragStrip = null!;
        public GameObject worldOcean = null!;
        public Camera mainCamera = null!;
        public FreeCamera freeCamera = null!;
        public Ambience.Aircraft aircraft = null!;
        public GarageRoom garageRoom = null!;
        public GameObject mainLightSystem = null!;
        public WorldAmbience ambience = null!;
        public WorldMapView mapView = null!;
        /// <summary>
        /// Count reported by the city builder; zero until that stage has run.
        /// </summary>
        public int buildings;
    }

    /// <summary>The result of the latest build on an engine.</summary>
    public static Built? LastBuilt(Engine engine) => engine.GetService<Built>();

    /// <summary>The builder in the form the scene list takes.</summary>
    public static IEnumerable<float> Builder(Scene scene)
    {
        // An iterator body starts only when it is enumerated, so each enumeration of the result
        // runs a new build.
        IEnumerator<float> e = Build(scene);
        while (e.MoveNext()) yield return e.Current;
    }

    public static IEnumerator<float> Build(Scene scene) => Build(scene, null);

    /// <summary>
    /// A null layout means the stored one is loaded; passing one builds that world instead. The
    /// caller has to keep advancing until MoveNext returns false, because work remains after the
    /// last progress value.
    /// </summary>
    public static IEnumerator<float> Build(Scene scene, WorldLayout? layout)
    {
        Engine engine = scene.Engine;
        layout ??= WorldLayout.Load();
        // One generator, seeded by the layout, goes to the city, the countryside, the harbour and
        // traffic in turn. Keep that order, and the seed, if a layout is to give the same world
        // again.
        var rng = new Rng(layout.seed);
        var kit = new WorldKit();
        var built = new Built { layout = layout };
        // Registered before the first yield, so LastBuilt can already return this object while
        // most of it is still unfilled.
        engine.AddService(built);
        yield return 0.05f;

        HeightField hf = IslandTerrain.Generate(layout);
        built.heightField = hf;
        yield return 0.15f;
        RoadNetwork net = RoadNetwork.Build(layout, hf);
        built.roads = net;
        // The site plan has to exist before the terrain object below, since the ground counts as
        // final from there on. Petrol stations and garages are later built from this same plan.
        SitesBuilder.Plan plan = SitesBuilder.Prepare(layout, net, hf);
        yield return 0.3f;

        // From here on the ground is final: meshes and colliders are made from it.
        var terrainGo = new GameObject(engine, "Terrain") { layer = Layers.Ground };
        built.terrain = terrainGo.AddComponent<TerrainStreamer>(t =>
        {
            t.heightField = hf;
            t.chunkCells = 64;
            // Equal to the far clip plane of the main and free cameras. The three detail distances
            // below rise towards it: 180, 500, 1000, then 1600.
            t.viewDistance = 1600f;
            t.nearDetailDistance = 180f;
            t.midDetailDistance = 500f;
            t.farDetailDistance = 1000f;
            t.material = kit.Terrain;
            t.colorize = IslandTerrain.Colorizer(layout.seed);
            t.buildCollider = (go, field, x0, z0, cells) => go.AddComponent<TerrainCollider>().SetHeightField(field, x0, z0, cells);
            t.focusTag = "car";
            // Worked out once and captured by the lambda below, so the list is not rebuilt for
            // each cell that is tested.
            List<(float x0, float z0, float x1, float z1)> paved = PavedSites(layout);
            t.hidden = (x, z) => CityBuilder.Paved(layout.city, hf, x, z) || Inside(paved, hf, x, z);
        });

        GameObject roadsGo = WorldKit.Group(engine, "Roads");
        RoadMeshes.Build(net, hf, kit, roadsGo.transform);
        yield return 0.4f;

        GameObject cityGo = WorldKit.Group(engine, "City");
        CityBuilder.Result city = CityBuilder.Build(layout, hf, kit, cityGo.transform, rng);
        built.buildings = city.buildings;
        yield return 0.5f;

        GameObject lightsGo = WorldKit.Group(engine, "Street Lights");
        // The lamp heads are kept because the city lights component below switches them together
        // with the glowing buildings, by the same on and off times.
        List<MeshRenderer> heads = Scenery.StreetLights(net, hf, kit, lightsGo.transform, layout);
        var cityLights = new GameObject(engine, "City Lights");
        cityLights.AddComponent<World.CityLights>(c =>
        {
            c.buildings = [.. city.glowing, .. heads];
            c.lightsOnTime = layout.ambience.lightsOnTime;
            c.lightsOffTime = layout.ambience.lightsOffTime;
        });
        GameObject nature = WorldKit.Group(engine, "Countryside");
        Scenery.Countryside(layout, hf, net, kit, nature.transform, rng, 320);
        foreach (PlaceLayout ramp in layout.jumpRamps) Scenery.JumpRamp(ramp, hf, kit, nature.transform);
        yield return 0.6f;

        GameObject sites = WorldKit.Group(engine, "Sites");
        SitesBuilder.PetrolStations(plan, kit, WorldKit.Group("Petrol Stations", sites.transform).transform);
        built.garageExits = SitesBuilder.Garages(plan, kit, WorldKit.Group("Garages", sites.transform).transform);
        // Needs the finished road network and height field, not the site plan that the garages
        // above use.
        built.spawnLocations = SitesBuilder.SpawnLocations(layout, net, hf, sites.transform);
        SitesBuilder.RespawnPoints(layout, net, hf, sites.transform);
        SitesBuilder.Airport(layout, hf, kit, sites.transform);
        SitesBuilder.Harbour(layout, hf, kit, sites.transform, rng);
        built.dragStrip = SitesBuilder.BuildDragStrip(layout, hf, kit, sites.transform);
        built.worldOcean = SitesBuilder.Water(layout, hf, kit, sites.transform);
        sites.AddComponent<UnderwaterView>(u => u.ground = hf);
        SitesBuilder.Boundary(layout, sites.transform);
        SitesBuilder.Markers(kit, sites.transform);
        built.garageRoom = SitesBuilder.Room(kit, sites.transform);
        yield return 0.7f;

        built.races = RaceBuilder.Build(layout, net, hf, kit, WorldKit.Group(engine, "Races").transform);
        built.aircraft = Ambience.Build(layout, kit, WorldKit.Group(engine, "Ambient Aircraft").transform);
        // Last user of the shared generator, so extra draws made earlier can shift the traffic
        // too.
        built.trafficSystems = TrafficBuilder.Build(layout, net, kit, WorldKit.Group(engine, "Traffic").transform, rng);
        yield return 0.8f;

        built.mainLightSystem = WorldKit.Group(engine, "Main Light System");
        SitesBuilder.Probes(built.mainLightSystem.transform,
            ("Reflection Probe City", new Vector3(250, 40, 0), 700f),
            ("Reflection Probe Airport", new Vector3(-300, 30, -950), 900f),
            ("Reflection Probe Harbour", new Vector3(1450, 20, -50), 400f),
            ("Reflection Probe Mountain", new Vector3(-700, 250, 640), 900f),
            ("Reflection Probe Drag Strip", new Vector3(950, 20, -750), 400f));

        // The controller's settings: reflections sampled from the sky of each listed hour, aircraft, ocean.
        var ambience = new GameObject(engine, "World Ambience");
        built.ambience = ambience.AddComponent<WorldAmbience>(a =>
        {
            // One plain texture for each entry of WorldAmbience.hours, in the same order, so index
            // i here belongs to hours[i]. Its colour is halfway between the clear-weather sky and
            // horizon colours of that hour.
            a.reflections = [.. WorldAmbience.hours.Select(h => Texture.Solid($"Reflection {h:00}",
                Color.Lerp(SkyModel.Evaluate(h, WeatherLook.Of(WeatherKind.Clear)).skyColor, SkyModel.Evaluate(h, WeatherLook.Of(WeatherKind.Clear)).horizonColor, 0.5f)))];
            // Relies on the aircraft stage above having filled built.aircraft; moving this block
            // ahead of it would dereference null.
            a.airplane = built.aircraft.airplane;
            a.helicopter = built.aircraft.helicopter;
            a.airplanePath = built.aircraft.airplanePath;
            a.helicopterPath = built.aircraft.helicopterPath;
            a.distanceToReset = layout.ambience.distanceToReset;
            a.distanceToPlay = layout.ambience.distanceToPlay;
            a.worldOcean = built.worldOcean;
            a.triggerDistance = layout.ambience.oceanTriggerDistance;
            a.centerPointOfTheMap = Vector3.Zero;
        });

        // The world map looks straight down from high above; it pans over the island only.
        var mapGo = new GameObject(engine, "Map Camera");
        // A pitch of 90 degrees turns the view straight down. From 1200 up, the far plane of 2000
        // reaches 800 below height zero, so low ground and water stay in view.
        mapGo.transform.SetPositionAndRotation(new Vector3(0f, 1200f, 0f), Rot.Euler(90f, 0f, 0f));
        Camera mapCamera = mapGo.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 420f; c.farClipPlane = 2000f; c.depth = 2f; });
        // Starts switched off, so the map is not drawn until something enables this camera.
        mapCamera.enabled = false;
        float reach = layout.terrain.coastRadius;
        // The two upper limits come first, then the two lower ones: a coast radius of 1900 gives
        // 1900, 1900, -1900, -1900.
        built.mapView = mapGo.AddComponent<WorldMapView>(m => { m.cameraMap = mapCamera; m.limitis = [reach, reach, -reach, -reach]; });

        var weatherGo = new GameObject(engine, "Weather System");
        built.weather = weatherGo.AddComponent<WeatherManager>(w => { w.startHour = 12; w.dayLengthMinutes = 24f; });

        RenderSettings rs = SceneLighting.Reset(engine);
        // Has to follow the reset, which puts the default draw distance back.
        rs.drawDistance = 1200f;

        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        built.mainCamera = cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClipPlane = 0.5f; c.farClipPlane = 1600f; });
        var start = new Vector3(-120f, 95f, -260f);
        cam.transform.position = start;
        cam.transform.LookAt(new Vector3(260f, 20f, 60f));
        var freeGo = new GameObject(engine, "Free Camera");
        // Same field of view and clip planes as the main camera, and the same start and aim
        // through LookFrom below, so both begin with the same picture.
        freeGo.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClipPlane = 0.5f; c.farClipPlane = 1600f; c.depth = 10f; });
        FreeCamera free = freeGo.AddComponent<FreeCamera>(f => f.ground = hf);
        free.LookFrom(start, new Vector3(260f, 20f, 60f));
        built.freeCamera = free;
        // Terrain streaming follows the main camera from the start; the tour below also receives
        // the terrain.
        built.terrain.target = cam.transform;
        freeGo.AddComponent<WorldTour>(t =>
        {
            t.freeCamera = free;
            t.weather = built.weather;
            t.terrain = built.terrain;
            t.races = built.races;
            // AddRange runs the TourStops iterator to its end here, so the road network must be
            // complete by now.
            t.stops.AddRange(TourStops(layout, net));
        });

        // The way back to the menu and the banner every screen speaks through.
        SceneLoader.Create(engine);
        Notification.Create(engine, Notification.WorldTop);

        // Comes after the scenery has been created, because objects made later miss this pass.
        StaticBatcher.Build(engine, scene, chunkSize: 256f);
        yield return 0.9f;
        // Runs on the step after 0.9, so a caller that stops at that value has no ground loaded
        // around the camera. It uses the camera position set above.
        built.terrain.LoadAround(cam.transform.position);
    }

    /// <summary>Flat paved rectangles drawn over the ground: runway, apron, drag strip, quay.</summary>
    static List<(float x0, float z0, float x1, float z1)> PavedSites(WorldLayout l)
    {
        // The runway is centred on its z, so half its width goes to each side. The second
        // rectangle starts one unit inside the taxiway's far edge, which leaves no gap between
        // taxiway and apron.
        AirportLayout a = l.airport;
        DragStripLayout d = l.dragStrip;
        HarbourLayout h = l.harbour;
        // Half the strip's width: a lane spacing of 4 gives 7, a band 14 wide. The rectangle also
        // begins 40 before the start line.
        float dragHalf = d.laneSpacing + 3f;
        return
        [
            (a.runwayX0, a.runwayZ - a.runwayWidth * 0.5f, a.runwayX1, a.runwayZ + a.runwayWidth * 0.5f),
            (-320f, a.taxiwayZ + a.taxiwayWidth * 0.5f - 1f, 420f, a.apronZ + 28f),
            (d.start[0] - 40f, d.start[1] - dragHalf, d.start[0] + d.length, d.start[1] + dragHalf),
            (h.quayX - 150f, h.z0, h.quayX, h.z1),
        ];
    }

    /// <summary>
    /// True only when the whole cell lies in one rectangle, so cells cut by an edge keep their
    /// ground and no hole shows beside the paving. With origin 0 and cell size 4, cell 2 spans 8 to
    /// 12: a rectangle ending at 12 hides it, one ending at 11 does not.
    /// </summary>
    static bool Inside(List<(float x0, float z0, float x1, float z1)> rects, HeightField hf, int cx, int cz)
    {
        // The origin is two-dimensional, and its Y holds the world z.
        float x = hf.origin.X + cx * hf.cellSize, z = hf.origin.Y + cz * hf.cellSize;
        foreach ((float x0, float z0, float x1, float z1) in rects)
            if (x >= x0 && x + hf.cellSize <= x1 && z >= z0 && z + hf.cellSize <= z1) return true;
        return false;
    }

    static IEnumerable<WorldTour.Stop> TourStops(WorldLayout l, RoadNetwork net)
    {
        Vector2 drag = WorldLayout.P(l.dragStrip.start);
        yield return new("City at noon", new(-150f, 110f, -330f), new(250f, 15f, 50f), 12, WeatherKind.Clear);
        yield return new("Sunset", new(900f, 60f, -520f), new(150f, 30f, 100f), 17, WeatherKind.Clear, minute: 40);
        yield return new("Rain", new(196f, 9f, -420f), new(200f, 14f, 150f), 14, WeatherKind.Rain);
        yield return new("Night", new(303f, 24f, -500f), new(300f, 4f, 60f), 22, WeatherKind.Clear);
        yield return new("Airport", new(-360f, 28f, -1060f), new(-60f, 8f, -850f), 10, WeatherKind.Clear);
        yield return new("Harbour", new(1350f, 45f, -330f), new(1620f, 0f, -30f), 16, WeatherKind.Clear);
        yield return new("Drag strip", new(drag.X - 35f, 14f, drag.Y - 28f), new(drag.X + 120f, 4f, drag.Y + 4f), 11, WeatherKind.Clear);
        yield return new("Racing line", new(-4f, 30f, -470f), new(0f, 8f, -120f), 15, WeatherKind.Clear, "Sprint Race");
        yield return new("Highway interchange", new(1230f, 70f, -120f), new(1390f, 5f, 40f), 9, WeatherKind.Cloudy);
        // A missing or short road simply drops this stop. Above 400 points, the look-ahead index
        // stays in range: 401 points give 200 and 260.
        if (net.Find("Mountain Road") is WorldRoad m && m.Count > 400)
        {
            // Above a bend half way up, looking on up the climb.
            Vector3 at = m.At(m.Count / 2), ahead = m.At(m.Count / 2 + 60);
            // Unit vector from the point ahead back to the bend. If the road runs towards +x it is
            // (-1, 0, 0), which puts the camera 70 behind the bend and 45 above it.
            Vector3 back = Vector3.Normalize(at - ahead);
            yield return new("Mountain road", at + back * 70f + new Vector3(0, 45f, 0), ahead, 15, WeatherKind.Clear, "Race Extreme Expedition");
        }
    }
}
