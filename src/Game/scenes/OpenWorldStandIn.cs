/*
 * Builds a minimal scene in a single call, without progress steps: sun, static grass plane and
 * main camera, followed by the same scene loader and notification banner that the full world
 * creates.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Shell;
using Motorworld.UI;

namespace Motorworld.Scenes;

/// <summary>A plain lit ground with the world's loader and banner, standing in for the world until it is built.</summary>
public static class OpenWorldStandIn
{
    public static void Build(Scene scene)
    {
        Engine engine = Engine.Current;
        // Lighting settings belong to the engine, so without this the fog, sky and sun values of
        // the previous scene would carry over.
        SceneLighting.Reset(engine);
        var sun = new GameObject(engine, "Sun");
        sun.transform.rotation = Rot.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });
        var ground = new GameObject(engine, "Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = MeshBuilder.Plane(400, 400, 8, 8);
            r.sharedMaterial = new Material("Grass", new Color(0.32f, 0.55f, 0.28f)) { glossiness = 0f };
            r.isStatic = true;
        });
        var cam = new GameObject(engine, "Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 6, -14);
        // Needs the position set above, as the view direction is worked out from it.
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        SceneLoader.Create(engine);
        Notification.Create(engine);
    }
}
