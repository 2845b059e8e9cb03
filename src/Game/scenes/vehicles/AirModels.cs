/*
 * Builds three aircraft from lofted, box and cylinder meshes, one method for each. Each method
 * hangs its parts below the context's model transform and its wheel spots below the wheels
 * transform or a gear group, and fills a new ModelLayout with what the rest of the game needs to
 * know: painted parts, lights, exhausts, wheels, nozzles, collider and name tag. X runs across the
 * aircraft, Y up from the ground at zero, and Z forward, so the nose has positive Z and the tail
 * negative. Parts made with the kit's Paint material are also added to layout.painted, and parts
 * in other materials are not, a rule to keep when adding one. The methods share no state and can
 * be called in any order.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>The two airplanes and the helicopter. They stand on the ground on their gear.</summary>
public static class AirModels
{
    /// <summary>A high-wing propeller plane with struts, a fixed tricycle gear and a spinning propeller.</summary>
    public static ModelLayout LightPlane(ModelContext c)
    {
        // Collects the measurements as the parts are made and is returned at the end; nothing
        // outside sees it half filled.
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // The fuselage's two ends along Z and the height of its axis. Many parts are placed
        // relative to these, but the wings, struts and main gear use literal Z values and stay
        // behind if the ends are moved.
        const float nose = 3.4f, tail = -4.2f, axisY = 1.45f;
        // Each section gives its Z, the height of its centre and its half width and half height.
        // The centre climbs from 0.05 below the axis at the nose to 0.35 above it at the tail,
        // which makes the rear sweep upwards.
        layout.painted.Add(Part(m, "Fuselage", ModelShapes.Loft(
        [
            new(nose, axisY - 0.05f, 0.28f, 0.30f), new(nose - 0.5f, axisY, 0.52f, 0.55f), new(1.6f, axisY + 0.1f, 0.58f, 0.7f, 3f),
            new(-0.2f, axisY + 0.1f, 0.58f, 0.7f, 3f), new(-1.8f, axisY + 0.15f, 0.38f, 0.45f), new(tail, axisY + 0.35f, 0.08f, 0.14f),
        ], 20), kit.Paint, Vector3.Zero));
        // Cabin windows: wrapped glass above the wing root.
        Part(m, "Canopy", ModelShapes.Loft(
        [
            new(1.55f, axisY + 0.42f, 0.45f, 0.2f, 3f), new(1.1f, axisY + 0.55f, 0.57f, 0.32f, 3f), new(-0.25f, axisY + 0.5f, 0.57f, 0.32f, 3f), new(-0.7f, axisY + 0.45f, 0.35f, 0.2f, 3f),
        ]), kit.Glass, Vector3.Zero);
        // High wing on top of the cabin, struts down to the fuselage.
        float wingY = axisY + 0.82f;
        // Wings, tailplane and fin are merged into one mesh, so the layout has a single painted
        // part for all five surfaces.
        var wing = new MeshBuilder();
        // The sign of the span picks the side: 5.2 builds one wing and -5.2 its mirror image from
        // the same place. A change to one call must be repeated in the other or the plane becomes
        // lopsided.
        wing.Add(ModelShapes.Wing(1.5f, 1.1f, 5.2f, 0.1f, 0.16f), Matrix4x4.CreateTranslation(0, wingY, 0.35f));
        wing.Add(ModelShapes.Wing(1.5f, 1.1f, -5.2f, 0.1f, 0.16f), Matrix4x4.CreateTranslation(0, wingY, 0.35f));
        wing.Add(ModelShapes.Wing(1.0f, 0.6f, 1.8f, 0.3f, 0.08f), Matrix4x4.CreateTranslation(0, axisY + 0.35f, tail + 0.6f));
        wing.Add(ModelShapes.Wing(1.0f, 0.6f, -1.8f, 0.3f, 0.08f), Matrix4x4.CreateTranslation(0, axisY + 0.35f, tail + 0.6f));
        // With vertical set the span rises from the tail instead of running sideways, so one call
        // is enough for the fin.
        wing.Add(ModelShapes.Wing(1.3f, 0.6f, 1.35f, 0.7f, 0.08f, vertical: true), Matrix4x4.CreateTranslation(0, axisY + 0.35f, tail + 0.7f));
        layout.painted.Add(Part(m, "Wings", wing.Build("Wings"), kit.Paint, Vector3.Zero));
        // Each cap is 0.1 wide around 5.15, so it ends at 5.2, level with the wing's tip. Its
        // height of 0.18 is just over the wing's 0.16, which lets the white cover the paint.
        Part(m, "WingTips", Boxes(
            (new Vector3(5.15f, wingY, 0.25f), new Vector3(0.1f, 0.18f, 1.1f)), (new Vector3(-5.15f, wingY, 0.25f), new Vector3(0.1f, 0.18f, 1.1f))), kit.White, Vector3.Zero);
        var struts = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // Both ends of a strut are given and the cylinder is fitted between them. For side = 1
            // they are (0.5, 1.10, 0.3) and (2.6, 2.22, 0.35), so the strut is about 2.38 long
            // with its middle at (1.55, 1.66, 0.325).
            Vector3 a = new(side * 0.5f, axisY - 0.35f, 0.3f), b = new(side * 2.6f, wingY - 0.05f, 0.35f), d = b - a;
            // The cylinder stands along Y around its own middle, so it is first turned towards d
            // and then moved to the midpoint. In System.Numerics the left matrix applies first;
            // swapping the two would swing the strut around the model's origin.
            struts.Add(MeshBuilder.Cylinder(0.035f, d.Length(), 8), Matrix4x4.CreateFromQuaternion(Rot.FromToRotation(Vector3.UnitY, d.Normalized())) * Matrix4x4.CreateTranslation((a + b) / 2));
        }
        Part(m, "Struts", struts.Build("Struts"), kit.Metal, Vector3.Zero);
        // Fixed gear: a nose leg and two spring legs.
        var gear = new MeshBuilder();
        // The leg spans 0.15 to 1.05 in height. Its top ends inside the fuselage, whose underside
        // is at about 0.90 there, so no gap shows.
        gear.AddBox(new Vector3(0, 0.6f, nose - 0.55f), new Vector3(0.06f, 0.9f, 0.06f));
        foreach (float side in new[] { -1f, 1f })
        {
            // The lower end at (1.2, 0.3) meets the main wheel, whose centre is at 1.25 across and
            // 0.28 up. Move the wheels and these ends together.
            Vector3 a = new(side * 0.35f, axisY - 0.45f, -0.05f), b = new(side * 1.2f, 0.3f, -0.05f), d = b - a;
            gear.Add(MeshBuilder.Cylinder(0.04f, d.Length(), 8), Matrix4x4.CreateFromQuaternion(Rot.FromToRotation(Vector3.UnitY, d.Normalized())) * Matrix4x4.CreateTranslation((a + b) / 2));
        }
        Part(m, "Gear", gear.Build("Gear"), kit.Metal, Vector3.Zero);
        // Propeller: spinner and two blades on a pivot that turns about the nose axis.
        GameObject prop = Node(m, "Propeller", new Vector3(0, axisY - 0.05f, nose + 0.05f));
        Part(prop.transform, "Spinner", ModelShapes.Loft([new(0f, 0f, 0.2f, 0.2f, 2f), new(0.22f, 0f, 0.12f, 0.12f, 2f), new(0.36f, 0f, 0.01f, 0.01f, 2f)]), kit.Chrome, Vector3.Zero);
        // A single box 1.9 long through the pivot makes both blades. With the pivot 1.40 up, the
        // lowest point of a turn is 0.45 above the ground.
        Part(prop.transform, "Blades", Boxes((new Vector3(0, 0, 0.1f), new Vector3(0.14f, 1.9f, 0.03f))), kit.Rotor, Vector3.Zero);
        prop.AddComponent<RotorSpin>(s => { s.axis = Vector3.UnitZ; s.speed = 2400f; });

        // The lens boxes below are placed at these same two points, so the visible lamps follow
        // when the light positions change.
        layout.headLightLeft = new Vector3(-1.6f, wingY - 0.02f, 1.12f);
        layout.headLightRight = new Vector3(1.6f, wingY - 0.02f, 1.12f);
        Part(m, "LandingLights", Boxes((layout.headLightLeft, new Vector3(0.25f, 0.08f, 0.04f)), (layout.headLightRight, new Vector3(0.25f, 0.08f, 0.04f))), kit.HeadLens, Vector3.Zero);
        // Two light positions 0.12 apart share the one lamp box, which is 0.14 wide and so covers
        // both.
        layout.tailLightLeft = new Vector3(-0.06f, axisY + 0.35f, tail - 0.05f);
        layout.tailLightRight = new Vector3(0.06f, axisY + 0.35f, tail - 0.05f);
        Part(m, "TailLamp", Box(0.14f, 0.08f, 0.06f), kit.TailLens, new Vector3(0, axisY + 0.35f, tail));
        // An exhaust is a position and a direction. The direction is normalized because (0.5,
        // -0.2, -1) is about 1.14 long; the smoke leaves backwards, outwards and a little down.
        layout.exhausts.Add((new Vector3(0.3f, axisY - 0.35f, nose - 0.7f), new Vector3(0.5f, -0.2f, -1f).Normalized()));

        const float wr = 0.24f;
        // Each wheel's centre is as high as its radius, so it just touches the ground at zero.
        // Change the radius and the height together.
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "NoseWheel", new Vector3(0, wr, nose - 0.55f), wr, 0.12f), wr, true, true));
        // The nose has one visible wheel, but the layout gets four spots, two in front and two
        // behind, as in the other models. This empty node is the second front spot, at the same
        // place and with the same radius.
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "NoseWheel2", new Vector3(0, wr, nose - 0.55f)), wr, true, true));
        // The main wheels are 0.04 larger, and that amount is added to both the radius and the
        // height, 0.28 each, to keep them on the ground.
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "MainWheelL", new Vector3(-1.25f, wr + 0.04f, -0.05f), wr + 0.04f, 0.15f), wr + 0.04f, false, false));
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "MainWheelR", new Vector3(1.25f, wr + 0.04f, -0.05f), wr + 0.04f, 0.15f), wr + 0.04f, false, false));

        layout.rocketNozzle = new Vector3(0, axisY, tail + 0.8f);
        layout.jetNozzle = new Vector3(0, axisY + 0.2f, tail - 0.1f);
        // The centre's Z of -0.4 is the middle between nose and tail, (3.4 - 4.2) / 2. It is
        // written as a number while the length below is computed, so it has to be changed by hand
        // when an end moves.
        layout.colliderCenter = new Vector3(0, axisY + 0.2f, -0.4f);
        // A box 1.2 wide covers the fuselage but not the wings, which reach 5.2 to each side.
        layout.colliderSize = new Vector3(1.2f, 1.5f, nose - tail);
        // The full wingspan, twice 5.2.
        layout.shadowWidth = 10.4f;
        layout.nameTag = new Vector3(0, 3.6f, 0);
        return layout;
    }

    /// <summary>A jet fighter: delta wing, bubble canopy, retractable gear and four missiles under the wings.</summary>
    public static ModelLayout Jet(ModelContext c)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // The fuselage is 13.8 long between these ends. The wings, missiles and landing gear have
        // literal Z values and do not follow a change here.
        const float nose = 7.2f, tail = -6.6f, axisY = 1.75f;
        layout.painted.Add(Part(m, "Fuselage", ModelShapes.Loft(
        [
            new(nose, axisY - 0.05f, 0.02f, 0.02f), new(nose - 1.4f, axisY, 0.38f, 0.36f, 2.2f), new(3.0f, axisY + 0.05f, 0.65f, 0.55f, 2.4f),
            new(0.5f, axisY, 1.05f, 0.55f, 3f), new(-3.5f, axisY, 1.0f, 0.5f, 3f), new(tail + 0.4f, axisY, 0.6f, 0.45f, 2.5f), new(tail, axisY, 0.52f, 0.42f, 2.2f),
        ], 22), kit.Paint, Vector3.Zero));
        // The glass is sunk into the fuselage: its centre line is near the top of the hull, so
        // only the upper part shows as a bubble and no lower edge needs closing.
        Part(m, "Canopy", ModelShapes.Loft(
        [
            new(4.4f, axisY + 0.3f, 0.05f, 0.05f), new(3.6f, axisY + 0.55f, 0.36f, 0.32f, 2f), new(2.2f, axisY + 0.55f, 0.4f, 0.36f, 2f), new(1.2f, axisY + 0.45f, 0.2f, 0.2f),
        ]), kit.Glass, Vector3.Zero);
        // Main wings, tailplanes and the single fin become one mesh and one painted part. As on
        // the light plane, a negative span mirrors the surface to the other side.
        var wings = new MeshBuilder();
        wings.Add(ModelShapes.Wing(5.2f, 1.1f, 4.6f, 3.2f, 0.22f), Matrix4x4.CreateTranslation(0, axisY - 0.15f, -1.2f));
        wings.Add(ModelShapes.Wing(5.2f, 1.1f, -4.6f, 3.2f, 0.22f), Matrix4x4.CreateTranslation(0, axisY - 0.15f, -1.2f));
        wings.Add(ModelShapes.Wing(2.0f, 0.8f, 2.2f, 1.2f, 0.1f), Matrix4x4.CreateTranslation(0, axisY - 0.05f, tail + 1.0f));
        wings.Add(ModelShapes.Wing(2.0f, 0.8f, -2.2f, 1.2f, 0.1f), Matrix4x4.CreateTranslation(0, axisY - 0.05f, tail + 1.0f));
        wings.Add(ModelShapes.Wing(2.8f, 0.9f, 2.5f, 2.1f, 0.12f, vertical: true), Matrix4x4.CreateTranslation(0, axisY + 0.4f, tail + 1.6f));
        layout.painted.Add(Part(m, "Wings", wings.Build("Wings"), kit.Paint, Vector3.Zero));
        // Air intakes beside the cockpit and the dark engine nozzle.
        layout.painted.Add(Part(m, "Intakes", Boxes(
            (new Vector3(0.78f, axisY - 0.15f, 1.4f), new Vector3(0.45f, 0.6f, 2.4f)),
            (new Vector3(-0.78f, axisY - 0.15f, 1.4f), new Vector3(0.45f, 0.6f, 2.4f))), kit.Paint, Vector3.Zero));
        // The intake boxes end at Z 2.6. These dark plates reach from 2.60 to 2.62, just in front,
        // so they do not flicker against the paint, and being smaller they leave a painted rim
        // around the mouth.
        Part(m, "IntakeMouths", Boxes(
            (new Vector3(0.78f, axisY - 0.15f, 2.61f), new Vector3(0.36f, 0.5f, 0.02f)),
            (new Vector3(-0.78f, axisY - 0.15f, 2.61f), new Vector3(0.36f, 0.5f, 0.02f))), kit.Well, Vector3.Zero);
        // Reaches from -6.55 to -7.25, so it overlaps the fuselage's end at -6.6 and leaves no gap
        // between the two.
        Part(m, "Nozzle", CylinderZ(0.5f, 0.42f, 0.7f, 20), kit.Trim, new Vector3(0, axisY, tail - 0.3f));
        // The dark disc stands about 0.035 behind the nozzle's end face; level with it or further
        // in, the nozzle's closed end could hide it.
        Part(m, "NozzleHole", CylinderZ(0.38f, 0.38f, 0.05f, 20), kit.Well, new Vector3(0, axisY, tail - 0.66f));
        Part(m, "Roundels", Boxes(
            (new Vector3(3.0f, axisY - 0.07f, -2.4f), new Vector3(0.55f, 0.012f, 0.55f)),
            (new Vector3(-3.0f, axisY - 0.07f, -2.4f), new Vector3(0.55f, 0.012f, 0.55f))), kit.White, Vector3.Zero);

        // Missiles on pylons under the wings, in their own group for the weapons.
        GameObject weapons = Node(m, "Weapons", Vector3.Zero);
        foreach (float x in new[] { -3.0f, -1.9f, 1.9f, 3.0f })
        {
            // The outer missiles hang further back to follow the swept wing: at 3.0 across, Z is
            // -1.6 - 0.45 = -2.05, and at 1.9 it is -1.885. The absolute value gives both sides
            // the same result.
            GameObject missile = Node(weapons.transform, "Missile", new Vector3(x, axisY - 0.55f, -1.6f + MathF.Abs(x) * -0.15f));
            Part(missile.transform, "Body", CylinderZ(0.11f, 0.11f, 2.6f, 12), kit.Missile, Vector3.Zero);
            // The head starts at 1.3, half of the body's 2.6, because the body is centred on the
            // missile's node. A longer body needs the head moved by half the added length.
            Part(missile.transform, "Head", ModelShapes.Loft([new(1.3f, 0f, 0.11f, 0.11f, 2f), new(1.6f, 0f, 0.06f, 0.06f, 2f), new(1.75f, 0f, 0.01f, 0.01f, 2f)], 12), kit.Warhead, Vector3.Zero);
            // Two thin boxes crossed at the tail show as four fins.
            Part(missile.transform, "Fins", Boxes((new Vector3(0, 0, -1.1f), new Vector3(0.5f, 0.02f, 0.3f)), (new Vector3(0, 0, -1.1f), new Vector3(0.02f, 0.5f, 0.3f))), kit.Missile, Vector3.Zero);
            // Belongs to the missile's node, so it goes wherever the missile goes. It starts
            // inside the body, 0.07 above its middle, and ends at 0.37, just short of the wing's
            // middle plane at 0.40.
            Part(missile.transform, "Pylon", Box(0.05f, 0.3f, 1.0f), kit.Metal, new Vector3(0, 0.22f, 0));
        }

        // Landing gear, in one group so it can be raised: nose leg and two main legs.
        GameObject gear = Node(m, "LandingGear", Vector3.Zero);
        // The legs run from 0.25 to 1.45 in height, with their tops hidden in the hull. The last
        // two boxes are thin plates beside the main legs.
        Part(gear.transform, "Legs", Boxes(
            (new Vector3(0, 0.85f, 4.6f), new Vector3(0.12f, 1.2f, 0.12f)),
            (new Vector3(1.4f, 0.85f, -1.8f), new Vector3(0.14f, 1.2f, 0.14f)),
            (new Vector3(-1.4f, 0.85f, -1.8f), new Vector3(0.14f, 1.2f, 0.14f)),
            (new Vector3(1.25f, 1.1f, -1.8f), new Vector3(0.02f, 0.7f, 0.9f)),
            (new Vector3(-1.25f, 1.1f, -1.8f), new Vector3(0.02f, 0.7f, 0.9f))), kit.Metal, Vector3.Zero);

        layout.headLightLeft = new Vector3(-0.06f, 0.9f, 4.72f);
        layout.headLightRight = new Vector3(0.06f, 0.9f, 4.72f);
        // One lamp serves both head light positions, which are only 0.12 apart. It hangs on the
        // gear, so it is raised along with the leg.
        Part(gear.transform, "GearLamp", Box(0.16f, 0.1f, 0.05f), kit.HeadLens, new Vector3(0, 0.9f, 4.68f));
        // The tail lights are near the wing tips, 4.5 out of a span of 4.6, and not at the tail;
        // the lamps below are placed around the same points.
        layout.tailLightLeft = new Vector3(-4.5f, axisY - 0.15f, -4.5f);
        layout.tailLightRight = new Vector3(4.5f, axisY - 0.15f, -4.5f);
        Part(m, "NavLamps", Boxes(
            (new Vector3(-4.55f, axisY - 0.15f, -4.45f), new Vector3(0.08f, 0.08f, 0.15f)),
            (new Vector3(4.55f, axisY - 0.15f, -4.45f), new Vector3(0.08f, 0.08f, 0.15f))), kit.TailLens, Vector3.Zero);
        // Lies at Z -7.3, just behind the nozzle's dark disc, and points straight back. The jet
        // nozzle below uses the same point.
        layout.exhausts.Add((new Vector3(0, axisY, tail - 0.7f), -Vector3.UnitZ));

        const float wr = 0.3f;
        // The visible wheels are children of the gear group and not of c.wheels, so they move with
        // it. The empty second nose spot has nothing to draw and stays under c.wheels.
        layout.wheels.Add(new WheelSpot(kit.Wheel(gear.transform, "NoseWheel", new Vector3(0, wr, 4.6f), wr, 0.16f), wr, true, true));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "NoseWheel2", new Vector3(0, wr, 4.6f)), wr, true, true));
        layout.wheels.Add(new WheelSpot(kit.Wheel(gear.transform, "MainWheelL", new Vector3(-1.4f, wr + 0.05f, -1.8f), wr + 0.05f, 0.2f), wr + 0.05f, false, false));
        layout.wheels.Add(new WheelSpot(kit.Wheel(gear.transform, "MainWheelR", new Vector3(1.4f, wr + 0.05f, -1.8f), wr + 0.05f, 0.2f), wr + 0.05f, false, false));

        layout.rocketNozzle = new Vector3(0, axisY, tail - 0.5f);
        layout.jetNozzle = new Vector3(0, axisY, tail - 0.7f);
        // Z 0.3 is the middle between the ends, (7.2 - 6.6) / 2, and must be updated by hand if
        // either changes. The box is 2.2 wide and leaves the wings outside.
        layout.colliderCenter = new Vector3(0, axisY, 0.3f);
        layout.colliderSize = new Vector3(2.2f, 1.3f, nose - tail);
        layout.shadowWidth = 9.4f;
        layout.nameTag = new Vector3(0, 5.2f, 0);
        return layout;
    }

    /// <summary>An attack helicopter: a slim pod with a stepped canopy, stub wings with rockets and missiles, skids and two rotors.</summary>
    public static ModelLayout Helicopter(ModelContext c)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // Only the height is shared here; positions along Z are literal numbers, so lengthening
        // the body means moving each part behind or ahead of it.
        const float axisY = 1.55f;
        layout.painted.Add(Part(m, "Body", ModelShapes.Loft(
        [
            new(3.0f, axisY - 0.25f, 0.12f, 0.18f), new(2.6f, axisY - 0.1f, 0.5f, 0.5f, 2.4f), new(1.2f, axisY + 0.1f, 0.75f, 0.8f, 2.8f),
            new(-0.6f, axisY + 0.15f, 0.75f, 0.85f, 2.8f), new(-1.6f, axisY + 0.25f, 0.45f, 0.5f), new(-2.2f, axisY + 0.35f, 0.22f, 0.25f),
        ], 20), kit.Paint, Vector3.Zero));
        // Starts at -2.1 while the body ends at -2.2, so the two overlap by 0.1 and the joint
        // stays closed. The boom rises towards the tail, from 0.35 to 0.60 above the axis.
        layout.painted.Add(Part(m, "TailBoom", ModelShapes.Loft(
        [
            new(-2.1f, axisY + 0.35f, 0.24f, 0.26f), new(-6.0f, axisY + 0.55f, 0.12f, 0.14f), new(-6.6f, axisY + 0.6f, 0.1f, 0.12f),
        ], 14), kit.Paint, Vector3.Zero));
        Part(m, "Canopy", ModelShapes.Loft(
        [
            new(2.75f, axisY + 0.05f, 0.2f, 0.2f, 2.2f), new(2.2f, axisY + 0.4f, 0.55f, 0.45f, 2.4f), new(0.9f, axisY + 0.55f, 0.6f, 0.55f, 2.6f), new(0.3f, axisY + 0.5f, 0.4f, 0.4f),
        ]), kit.Glass, Vector3.Zero);
        // The tail fin, the small stabilizers and the stub wings share one mesh and one painted
        // part. The stub wings reach 1.8 to each side, and the weapons below hang at 1.0 and 1.6
        // to stay under them.
        var fins = new MeshBuilder();
        fins.Add(ModelShapes.Wing(0.9f, 0.5f, 1.1f, 0.5f, 0.08f, vertical: true), Matrix4x4.CreateTranslation(0, axisY + 0.55f, -6.3f));
        fins.Add(ModelShapes.Wing(0.6f, 0.4f, 0.9f, 0.1f, 0.06f), Matrix4x4.CreateTranslation(0, axisY + 0.5f, -5.4f));
        fins.Add(ModelShapes.Wing(0.6f, 0.4f, -0.9f, 0.1f, 0.06f), Matrix4x4.CreateTranslation(0, axisY + 0.5f, -5.4f));
        fins.Add(ModelShapes.Wing(0.9f, 0.7f, 1.8f, 0.1f, 0.1f), Matrix4x4.CreateTranslation(0, axisY - 0.05f, -0.3f));
        fins.Add(ModelShapes.Wing(0.9f, 0.7f, -1.8f, 0.1f, 0.1f), Matrix4x4.CreateTranslation(0, axisY - 0.05f, -0.3f));
        layout.painted.Add(Part(m, "Fins", fins.Build("Fins"), kit.Paint, Vector3.Zero));
        Part(m, "Engines", Boxes(
            (new Vector3(0.55f, axisY + 0.85f, -0.5f), new Vector3(0.38f, 0.38f, 1.6f)),
            (new Vector3(-0.55f, axisY + 0.85f, -0.5f), new Vector3(0.38f, 0.38f, 1.6f)),
            (new Vector3(0, axisY + 1.05f, -0.3f), new Vector3(0.3f, 0.3f, 0.3f))), kit.Metal, Vector3.Zero);

        // Weapons on the stub wings: rocket pods inboard, missiles outboard.
        GameObject weapons = Node(m, "Weapons", Vector3.Zero);
        // Runs once for each side, with side as the sign of X, so the left and right loads are
        // always the same.
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject pod = Node(weapons.transform, "RocketPod", new Vector3(side * 1.0f, axisY - 0.35f, -0.3f));
            Part(pod.transform, "Pod", CylinderZ(0.2f, 0.2f, 1.3f, 14), kit.Trim, Vector3.Zero);
            // The pod's front face is at 0.65, half of its length of 1.3; this disc covers 0.65 to
            // 0.67 and so shows as the dark opening.
            Part(pod.transform, "Holes", CylinderZ(0.14f, 0.14f, 0.02f, 14), kit.Well, new Vector3(0, 0, 0.66f));
            GameObject missile = Node(weapons.transform, "Missile", new Vector3(side * 1.6f, axisY - 0.3f, -0.3f));
            Part(missile.transform, "Body", CylinderZ(0.09f, 0.09f, 1.6f, 12), kit.Missile, Vector3.Zero);
            Part(missile.transform, "Head", ModelShapes.Loft([new(0.8f, 0f, 0.09f, 0.09f, 2f), new(1.05f, 0f, 0.01f, 0.01f, 2f)], 12), kit.Warhead, Vector3.Zero);
            Part(missile.transform, "Fins", Boxes((new Vector3(0, 0, -0.7f), new Vector3(0.36f, 0.02f, 0.2f)), (new Vector3(0, 0, -0.7f), new Vector3(0.02f, 0.36f, 0.2f))), kit.Missile, Vector3.Zero);
        }
        // Skids on struts.
        var skid = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // The tube's radius equals its height of 0.05, so its underside lies exactly at ground
            // level.
            skid.Add(CylinderZ(0.05f, 0.05f, 3.4f, 10), Matrix4x4.CreateTranslation(side * 1.0f, 0.05f, 0.2f));
            skid.AddBox(new Vector3(side * 0.85f, 0.45f, 1.1f), new Vector3(0.06f, 0.8f, 0.06f));
            skid.AddBox(new Vector3(side * 0.85f, 0.45f, -0.8f), new Vector3(0.06f, 0.8f, 0.06f));
        }
        Part(m, "Skids", skid.Build("Skids"), kit.Metal, Vector3.Zero);

        // Rotors on their own pivots so they can spin.
        GameObject main = Node(m, "MainRotor", new Vector3(0, axisY + 1.35f, -0.2f));
        Part(main.transform, "Mast", Cylinder(0.1f, 0.35f, 12), kit.Metal, new Vector3(0, -0.1f, 0));
        Part(main.transform, "Hub", Cylinder(0.25f, 0.12f, 14), kit.Rotor, new Vector3(0, 0.08f, 0));
        // Two crossed boxes, each 11.6 long, make four blades that reach 5.8 from the mast.
        Part(main.transform, "Blades", Boxes(
            (new Vector3(0, 0.1f, 0), new Vector3(11.6f, 0.04f, 0.38f)), (new Vector3(0, 0.1f, 0), new Vector3(0.38f, 0.04f, 11.6f))), kit.Rotor, Vector3.Zero);
        main.AddComponent<RotorSpin>(s => { s.axis = Vector3.UnitY; s.speed = 1400f; s.windUp = 0.3f; });
        // Set 0.18 to the side so that the blades turn beside the tail fin, which is only 0.08
        // thick, and not through it.
        GameObject tailRotor = Node(m, "TailRotor", new Vector3(0.18f, axisY + 0.85f, -6.35f));
        Part(tailRotor.transform, "Blades", Boxes(
            (Vector3.Zero, new Vector3(0.04f, 1.9f, 0.18f)), (Vector3.Zero, new Vector3(0.04f, 0.18f, 1.9f))), kit.Rotor, Vector3.Zero);
        // The axis points sideways, across the boom, and the blades are thin along that same axis;
        // a change of axis needs the boxes turned to match.
        tailRotor.AddComponent<RotorSpin>(s => { s.axis = Vector3.UnitX; s.speed = 2600f; s.windUp = 0.3f; });

        layout.headLightLeft = new Vector3(-0.25f, axisY - 0.45f, 2.55f);
        layout.headLightRight = new Vector3(0.25f, axisY - 0.45f, 2.55f);
        // The lens boxes are moved back by 0.03, which puts each light position just inside the
        // front face of its lens and not deep within it.
        Part(m, "Searchlights", Boxes((layout.headLightLeft - new Vector3(0, 0, 0.03f), new Vector3(0.16f, 0.1f, 0.08f)),
            (layout.headLightRight - new Vector3(0, 0, 0.03f), new Vector3(0.16f, 0.1f, 0.08f))), kit.HeadLens, Vector3.Zero);
        layout.tailLightLeft = new Vector3(-0.12f, axisY + 0.6f, -6.65f);
        layout.tailLightRight = new Vector3(0.12f, axisY + 0.6f, -6.65f);
        Part(m, "TailLamp", Box(0.2f, 0.08f, 0.06f), kit.TailLens, new Vector3(0, axisY + 0.6f, -6.62f));
        // Each engine box ends at Z -1.3; the exhaust starts 0.05 behind it and blows straight
        // back, one for each engine.
        layout.exhausts.Add((new Vector3(0.55f, axisY + 0.85f, -1.35f), -Vector3.UnitZ));
        layout.exhausts.Add((new Vector3(-0.55f, axisY + 0.85f, -1.35f), -Vector3.UnitZ));

        const float r = 0.32f; // a little over the skid height, so the skids rest on the ground once the springs settle
        // A helicopter on skids still gets four wheel spots for support, as empty nodes because
        // there is no wheel to draw. They lie along the skids at 1.0 to each side, within the
        // tubes' reach from -1.5 to 1.9.
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "SkidFL", new Vector3(-1.0f, r, 1.3f)), r, true, true));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "SkidFR", new Vector3(1.0f, r, 1.3f)), r, true, true));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "SkidRL", new Vector3(-1.0f, r, -1.0f)), r, false, false));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "SkidRR", new Vector3(1.0f, r, -1.0f)), r, false, false));

        layout.rocketNozzle = new Vector3(0, axisY, -2.3f);
        layout.jetNozzle = new Vector3(0, axisY + 0.85f, -1.4f);
        layout.colliderCenter = new Vector3(0, axisY + 0.1f, 0.2f);
        // Covers Z from -2.55 to 2.95, which is the body alone; the tail boom, the rotors and the
        // stub wings' ends are outside the box.
        layout.colliderSize = new Vector3(1.6f, 1.8f, 5.5f);
        layout.nameTag = new Vector3(0, 4.2f, 0);
        return layout;
    }
}
