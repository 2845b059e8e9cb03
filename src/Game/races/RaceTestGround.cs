/*
 * Builds a small drivable scene that holds one complete race. Ground, light, camera and course are
 * laid out first, then the session and race setup run over the scene, because that setup finds
 * courses by walking the scene's objects. The course method supplies only grid markers, a line and
 * a finish group through a RaceCourse; the Race that uses them is added to the same object
 * afterwards.
 */
using System.Numerics;
using Motorworld.Core;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Scenes;
using Motorworld.Scenes.World;
using Motorworld.Shell;
using Motorworld.UI;

namespace Motorworld.Races;

/// <summary>
/// A test ground for the races: the flat driving ground with one straight 240 m course whose start volume
/// the car spawns in, the race screen and the acceleration timer.
/// </summary>
public static class RaceTestGround
{
    public const string Name = "RaceTestGround";
    public const string raceName = "Test Sprint";

    /// <summary>
    /// Origin of the course, which runs along +z; spawn, camera, grid, triggers and gate are
    /// offsets from it, so changing it moves them together.
    /// </summary>
    static readonly Vector3 Start = new(100f, 0f, -170f);
    const float Length = 240f;

    public static void Build(Scene scene)
    {
        Engine engine = scene.Engine;
        SceneLighting.Reset(engine);
        DrivingTestGround.Build(engine);
        var sun = new GameObject(engine, "Sun");
        sun.transform.rotation = Rot.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1.1f; });
        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClipPlane = 0.3f; c.farClipPlane = 1200f; });
        cam.transform.position = Start + new Vector3(0, 6, -40);

        Course(engine);
        var spawn = new GameObject(engine, "Spawn location");
        // Matches the start trigger's centre in x and z, so the two offsets of -20 must change
        // together or the car no longer starts inside the volume.
        spawn.AddComponent<GarageData>(g => g.position = Start + new Vector3(0f, 0f, -20f));
        Notification.Create(engine, Notification.WorldTop);
        // The argument is evaluated first, so the session exists before the races are attached to
        // it.
        RaceSetup.Build(WorldSessionSetup.Build(scene));
    }

    static void Course(Engine engine)
    {
        GameObject root = WorldKit.Group(engine, raceName);
        Transform t = root.transform;
        LineRenderer line = root.AddComponent<LineRenderer>(l =>
        {
            var points = new List<Vector3>();
            // The bound is inclusive: steps of 10 give 25 points, the last at 240, level with the
            // finish.
            for (float z = 0; z <= Length; z += 10f) points.Add(Start + new Vector3(0, 0.3f, z));
            l.SetPositions(points);
            l.startWidth = l.endWidth = 1.3f;
            l.startColor = l.endColor = new Color(0.1f, 0.9f, 1f, 0.85f);
        });
        line.enabled = false;
        var grid = new List<Transform>();
        // Integer division pairs the slots into rows: 0 and 1 are 8 behind the start, 2 and 3 are
        // 16 behind, 8 and 9 are 40 behind.
        for (int i = 0; i < 10; i++)
            grid.Add(WorldKit.Marker($"Grid {i}", t, Start + new Vector3(i % 2 == 0 ? -2f : 2f, 0.5f, -8f - i / 2 * 8f)).transform);
        WorldKit.Trigger("Race Start", "triggerRace", t, Start + new Vector3(0, 2f, -20f), new Vector3(14f, 4f, 16f));
        GameObject finish = WorldKit.Group("Finish Line", t);
        WorldKit.Trigger("Finish Race", "triggerFinish", finish.transform, Start + new Vector3(0, 2f, Length), new Vector3(20f, 5f, 4f));
        var banner = new MeshBuilder { CurrentColor = new Color(0.9f, 0.9f, 0.92f) };
        banner.AddBox(new Vector3(0, 6f, 0), new Vector3(18f, 1.4f, 0.3f));
        banner.CurrentColor = new Color(0.85f, 0.15f, 0.12f);
        banner.AddBox(new Vector3(-9f, 3f, 0), new Vector3(0.5f, 6f, 0.5f));
        banner.AddBox(new Vector3(9f, 3f, 0), new Vector3(0.5f, 6f, 0.5f));
        WorldKit.Static("Finish Gate", finish.transform, banner.Build("Finish Gate"), new Material("Finish Gate", Color.White), Start + new Vector3(0, 0, Length), Quaternion.Identity);
        // Trigger and gate are both children of this group, so one switch hides or shows them
        // together.
        finish.SetActive(false);
        root.AddComponent<RaceCourse>(c =>
        {
            c.gridPosition = [.. grid];
            c.raceLine = line;
            c.finishLine = finish;
        });
    }
}
