/*
 * Builds a tank from generated meshes and returns the layout that VehicleAssembly uses to add
 * lamps, flames and physics. Fixed parts hang under c.model, the turret and gun get nested pivots
 * there, and the road wheels go under c.wheels. Four constants for the half width, nose, tail and
 * track width place much of the hull and running gear, so changing one shifts several parts at
 * once. The order in which wheels are added matters, since names, steering flags and later physics
 * depend on it.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>A main battle tank: sloped hull on two tracks with road wheels, and a turret with a long gun.</summary>
public static class TankModel
{
    /// <summary>
    /// The turret turns about its own forward axis and the gun points along its own negative up axis (the tank
    /// controller's convention), so both pivots are turned a quarter up and their meshes sit under a counter-turned child.
    /// </summary>
    public static ModelLayout Build(ModelContext c)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // hw is half the overall width, front and back are the z of nose and tail, r is the road
        // wheel radius and trackW the width of one track.
        const float hw = 1.75f, front = 3.6f, back = -3.5f, r = 0.38f, trackW = 0.62f;

        // Hull: the glacis slopes up from the nose, the engine deck falls to the rear.
        Vector2[] hull =
        [
            new(front, 0.75f), new(front - 0.35f, 0.55f), new(back + 0.3f, 0.55f), new(back, 0.8f), new(back, 1.45f), new(back + 0.2f, 1.6f),
            new(1.4f, 1.6f), new(front - 0.1f, 1.15f),
        ];
        // The outline is given as (z, y) points: from the nose back along the belly, up the tail
        // and forward over the top. The width function returns the same 1.15 throughout, so the
        // sides stay parallel and reach 0.02 past the inner edge of the tracks at 1.13.
        layout.painted.Add(Part(m, "Hull", ModelShapes.TaperedProfile(hull, _ => hw - trackW + 0.02f), kit.Paint, Vector3.Zero));
        layout.painted.Add(Part(m, "Fenders", Boxes(
            (new Vector3(hw - trackW / 2, 1.32f, 0.05f), new Vector3(trackW + 0.06f, 0.06f, front - back + 0.1f)),
            (new Vector3(-hw + trackW / 2, 1.32f, 0.05f), new Vector3(trackW + 0.06f, 0.06f, front - back + 0.1f)),
            (new Vector3(hw - trackW / 2, 1.0f, 0.05f), new Vector3(0.03f, 0.55f, front - back - 0.6f)),
            (new Vector3(-hw + trackW / 2, 1.0f, 0.05f), new Vector3(0.03f, 0.55f, front - back - 0.6f))), kit.Paint, Vector3.Zero));
        Part(m, "EngineDeck", Boxes(
            (new Vector3(0, 1.62f, -2.6f), new Vector3(1.9f, 0.04f, 1.2f)),
            (new Vector3(0, 1.62f, -1.6f), new Vector3(1.9f, 0.04f, 0.5f))), kit.Trim, Vector3.Zero);

        // Tracks: one textured loop per side; the tank controller scrolls its texture.
        var tracks = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // The middle of the track: its outer edge lies at hw, so the centre is at 1.75 - 0.31
            // = 1.44 on either side.
            float x = side * (hw - trackW / 2);
            tracks.AddBox(new Vector3(x, 0.05f, 0.05f), new Vector3(trackW, 0.1f, front - back - 1.0f));
            tracks.AddBox(new Vector3(x, 1.2f, 0.05f), new Vector3(trackW, 0.08f, front - back - 0.5f));
            tracks.Add(CylinderX(0.5f, trackW, 18), Matrix4x4.CreateTranslation(x, 0.62f, front - 0.55f));
            tracks.Add(CylinderX(0.5f, trackW, 18), Matrix4x4.CreateTranslation(x, 0.62f, back + 0.55f));
        }
        // Both sides end up in one mesh with one material, so a texture shift on that material
        // moves the left and right tracks together.
        Part(m, "Tracks", tracks.Build("Tracks"), kit.Track, Vector3.Zero);
        // Road wheels, sprocket and idler inside the tracks.
        var rw = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (hw - trackW / 2);
            // The radius of 0.42 fits inside the 0.5 track ends, and the extra 0.04 of width lets
            // the wheel show 0.02 on either side of the track.
            rw.Add(CylinderX(0.42f, trackW + 0.04f, 16), Matrix4x4.CreateTranslation(x, 0.62f, front - 0.55f));
            rw.Add(CylinderX(0.42f, trackW + 0.04f, 16), Matrix4x4.CreateTranslation(x, 0.62f, back + 0.55f));
        }
        Part(m, "Sprockets", rw.Build("Sprockets"), kit.Metal, Vector3.Zero);

        // Turret on its pivot; gun on its own pivot inside.
        float turretY = 1.62f, turretZ = 0.15f;
        // The quarter turn points the pivot's forward axis straight up, so turning about that axis
        // swings the turret round. Its own negative up axis then points to the front of the tank.
        GameObject turret = Node(m, "Turret", new Vector3(0, turretY, turretZ), new Vector3(-90, 0, 0));
        // This turn cancels the pivot's, so the parts below can be placed in ordinary upright
        // coordinates, with y up and z forward.
        Transform turretBody = Node(turret.transform, "TurretBody", Vector3.Zero, new Vector3(90, 0, 0)).transform;
        layout.painted.Add(Part(turretBody, "Shell", ModelShapes.Loft(
        [
            new(1.7f, 0.35f, 0.5f, 0.3f, 3f), new(1.2f, 0.42f, 1.15f, 0.42f, 3.5f), new(-0.6f, 0.45f, 1.25f, 0.45f, 3.5f),
            new(-1.7f, 0.42f, 1.0f, 0.42f, 3.5f), new(-2.0f, 0.4f, 0.8f, 0.35f, 3f),
        ], 20), kit.Paint, Vector3.Zero));
        Part(turretBody, "Hatch", Cylinder(0.32f, 0.12f, 16), kit.Metal, new Vector3(0.45f, 0.92f, -0.4f));
        Part(turretBody, "Sight", Box(0.3f, 0.3f, 0.4f), kit.Metal, new Vector3(-0.55f, 0.95f, 0.4f));
        Part(turretBody, "Lens", Box(0.22f, 0.18f, 0.02f), kit.Glass, new Vector3(-0.55f, 0.97f, 0.61f));
        Part(turretBody, "Basket", Box(1.6f, 0.35f, 0.6f), kit.Trim, new Vector3(0, 0.45f, -2.1f));
        // The position is in the turret's turned axes, where -y is forward and z is up. The gun
        // pivot therefore sits 1.75 ahead of the turret pivot and 0.42 above it, at y 2.04 and z
        // 1.90 on the tank.
        GameObject gun = Node(turret.transform, "Gun", new Vector3(0, -1.75f, 0.42f));
        Transform gunBody = Node(gun.transform, "GunBody", Vector3.Zero, new Vector3(90, 0, 0)).transform;
        Part(gunBody, "Mantlet", Box(0.8f, 0.55f, 0.5f), kit.Metal, new Vector3(0, 0, -0.1f));
        Part(gunBody, "Barrel", CylinderZ(0.11f, 0.1f, 4.2f, 14), kit.Metal, new Vector3(0, 0, 2.2f));
        Part(gunBody, "Evacuator", CylinderZ(0.17f, 0.17f, 0.6f, 14), kit.Metal, new Vector3(0, 0, 2.2f));
        Part(gunBody, "Muzzle brake", CylinderZ(0.15f, 0.15f, 0.35f, 14), kit.Trim, new Vector3(0, 0, 4.2f));
        // An empty marker, 0.075 beyond the front of the muzzle brake, which ends at 4.375.
        Node(gunBody, "Muzzle", new Vector3(0, 0, 4.45f));

        layout.headLightLeft = new Vector3(-1.0f, 1.3f, front - 0.12f);
        layout.headLightRight = new Vector3(1.0f, 1.3f, front - 0.12f);
        // The lenses are placed from the flare positions, so those must be set first, and moving a
        // flare moves its lens.
        Part(m, "HeadLamps", Boxes((layout.headLightLeft + new Vector3(0, 0, -0.03f), new Vector3(0.2f, 0.14f, 0.1f)),
            (layout.headLightRight + new Vector3(0, 0, -0.03f), new Vector3(0.2f, 0.14f, 0.1f))), kit.HeadLens, Vector3.Zero);
        layout.tailLightLeft = new Vector3(-0.9f, 1.3f, back - 0.03f);
        layout.tailLightRight = new Vector3(0.9f, 1.3f, back - 0.03f);
        Part(m, "TailLamps", Boxes((layout.tailLightLeft + new Vector3(0, 0, 0.02f), new Vector3(0.18f, 0.1f, 0.04f)),
            (layout.tailLightRight + new Vector3(0, 0, 0.02f), new Vector3(0.18f, 0.1f, 0.04f))), kit.TailLens, Vector3.Zero);
        layout.exhausts.Add((new Vector3(1.0f, 1.25f, back - 0.05f), -Vector3.UnitZ));
        layout.exhausts.Add((new Vector3(-1.0f, 1.25f, back - 0.05f), -Vector3.UnitZ));

        // Road wheels as the physics wheels, left then right: the front pair, the rear pair, then the middle ones.
        float[] zs = [front - 1.3f, back + 1.3f, 1.1f, -0.05f, -1.2f];
        // Each z gives a left and then a right wheel, ten in all. The front and rear pairs have to
        // come first, because AddCarPhysics treats the first four wheels as the main ones.
        foreach (float z in zs)
            foreach (float side in new[] { -1f, 1f })
            {
                // The count is read before this wheel is added and halved as an integer, so both
                // wheels of a pair share a number: RoadWheelL0, RoadWheelR0, RoadWheelL1 and so on
                // up to 4.
                string name = (side < 0 ? "RoadWheelL" : "RoadWheelR") + layout.wheels.Count / 2;
                GameObject w = Node(c.wheels, name, new Vector3(side * (hw - trackW / 2), r, z));
                Part(w.transform, "Disc", CylinderX(r, trackW * 0.7f, 16), kit.Metal, Vector3.Zero);
                Part(w.transform, "Hub", CylinderX(r * 0.4f, trackW * 0.75f, 10), kit.Trim, Vector3.Zero);
                // True for the first two wheels only. It must be worked out before the Add below,
                // or the right front wheel would count as a rear one.
                bool isFront = layout.wheels.Count < 2;
                layout.wheels.Add(new WheelSpot(w, r, isFront, isFront));
            }

        layout.rocketNozzle = new Vector3(0, 1.1f, back - 0.1f);
        layout.jetNozzle = new Vector3(0, 1.4f, back - 0.1f);
        layout.colliderCenter = new Vector3(0, 1.1f, 0);
        // The box covers the hull from y 0.45 to 1.75 at full width, and its length is 3.6 + 3.5 =
        // 7.1.
        layout.colliderSize = new Vector3(hw * 2, 1.3f, front - back);
        layout.nameTag = new Vector3(0, 3.6f, 0);
        return layout;
    }
}
