/*
 * Builds two trucks and a bus out of boxes, cylinders and extruded outlines, and records in a
 * ModelLayout where the wheels, lamps, collider and nozzles sit. Each public builder adds its body
 * parts, then calls Taillights, Axle and Finish on the same layout; the trucks get their front end
 * and headlights from Cab, while the bus sets its own. Coordinates run x across, y up and z along
 * the length, with the front at +z and the tyres touching y = 0. The front axle must be added
 * first, since Axle works out the front flag and wheel order from the wheels already listed.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>Trucks and the bus: a painted cab, a cargo box or trailer, and six or more wheels.</summary>
public static class HeavyModels
{
    /// <summary>A delivery truck: a snub-nosed cab and a tall box body on two axles, twin rear wheels.</summary>
    public static ModelLayout BoxTruck(ModelContext c)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // The cab ends at 3.3 - 1.9 = 1.4 and the box starts at boxFront = 1.35, which leaves a
        // gap of 0.05 between them. Changing front or cabLength means moving boxFront too.
        const float width = 2.3f, hw = width / 2, r = 0.48f, front = 3.3f, boxFront = 1.35f, back = -3.4f;
        // axleZ only places the wheel arch. The wheels come from the first Axle call below, so
        // both must use front - 0.95 or the tyres will not sit in the arch.
        Cab(c, layout, front, hw, cabLength: 1.9f, roof: 2.75f, floor: 0.75f, nose: 0.45f, axleZ: front - 0.95f, r);
        // Cargo box: a pale body with a painted band, on a dark chassis.
        Part(m, "Chassis", Box(1.0f, 0.25f, front - back - 0.5f), kit.Trim, new Vector3(0, 0.85f, (front + back) / 2 - 0.2f));
        Part(m, "CargoBox", Box(width + 0.05f, 2.45f, boxFront - back), kit.Canvas, new Vector3(0, 2.25f, (boxFront + back) / 2));
        // The band's centre is at hw + 0.035 and its half thickness is 0.005, so its outer face is
        // at 1.19 while the box side is at 1.175. It has to stand proud of the box to be seen.
        // Parts drawn with kit.Paint also go into layout.painted.
        layout.painted.Add(Part(m, "CargoBand", Boxes(
            (new Vector3(hw + 0.035f, 2.2f, (boxFront + back) / 2), new Vector3(0.01f, 0.5f, boxFront - back - 0.3f)),
            (new Vector3(-hw - 0.035f, 2.2f, (boxFront + back) / 2), new Vector3(0.01f, 0.5f, boxFront - back - 0.3f))), kit.Paint, Vector3.Zero));
        Part(m, "RearDoors", Boxes(
            (new Vector3(0, 2.2f, back - 0.01f), new Vector3(0.03f, 2.3f, 0.02f)),
            (new Vector3(0, 1.05f, back - 0.1f), new Vector3(width, 0.12f, 0.2f))), kit.Trim, Vector3.Zero);
        Part(m, "SideGuards", Boxes(
            (new Vector3(hw - 0.05f, 0.7f, -0.4f), new Vector3(0.05f, 0.22f, 1.6f)),
            (new Vector3(-hw + 0.05f, 0.7f, -0.4f), new Vector3(0.05f, 0.22f, 1.6f))), kit.Metal, Vector3.Zero);
        Taillights(kit, m, layout, hw, 0.95f, back);
        Axle(c, layout, front - 0.95f, r, hw, steer: true, dual: false);
        Axle(c, layout, back + 1.3f, r, hw, steer: false, dual: true);
        // The floor of 0.25 given here shapes the collider and the rocket nozzle; it is separate
        // from the 0.75 floor that shapes the cab.
        Finish(layout, width, 3.5f, front, back, 0.25f, new Vector3(hw - 0.2f, 0.55f, back + 1.9f), -Vector3.UnitX);
        return layout;
    }

    /// <summary>An articulated lorry: a long-nose tractor with exhaust stacks and a box trailer.</summary>
    public static ModelLayout SemiTruck(ModelContext c)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        const float width = 2.45f, hw = width / 2, r = 0.52f, front = 6.1f, back = -6.6f;
        // A nose of 1.35 is over Cab's 0.6 limit, so this cab gets the extra bonnet point that the
        // box truck's does not.
        Cab(c, layout, front, hw, cabLength: 2.6f, roof: 3.1f, floor: 0.8f, nose: 1.35f, axleZ: front - 1.25f, r);
        // Sleeper box and roof fairing behind the cab.
        float cabBack = front - 2.6f;
        // The sleeper spans z 2.55 to 3.55 and the cab ends at 3.5, so they overlap by 0.05 and
        // show no gap.
        layout.painted.Add(Part(m, "Sleeper", Box(width - 0.05f, 2.0f, 1.0f), kit.Paint, new Vector3(0, 2.05f, cabBack - 0.45f)));
        // The outline's z and y are absolute model coordinates, so the part itself stays at zero.
        // Its base at 3.05 meets the sleeper's top, 2.05 + 1.0. The half-width ignores height, so
        // the sides stay upright.
        layout.painted.Add(Part(m, "Fairing", ModelShapes.TaperedProfile(
            [new(cabBack + 0.9f, 3.05f), new(cabBack - 0.95f, 3.05f), new(cabBack - 0.95f, 3.75f), new(cabBack + 0.1f, 3.75f)], _ => hw - 0.05f), kit.Paint, Vector3.Zero));
        // side takes the values -1 and 1, which mirrors one stack and one tank across the centre
        // line.
        for (int side = -1; side <= 1; side += 2)
        {
            Part(m, "Stack", Cylinder(0.08f, 2.2f, 12), kit.Chrome, new Vector3(side * (hw - 0.05f), 2.6f, cabBack - 0.05f));
            Part(m, "Tank", CylinderZ(0.32f, 0.32f, 1.2f, 18), kit.Chrome, new Vector3(side * (hw - 0.32f), 0.85f, cabBack + 0.8f));
        }
        Part(m, "Chassis", Box(1.0f, 0.3f, 6.0f), kit.Trim, new Vector3(0, 1.0f, front - 3.4f));
        Part(m, "FifthWheel", Cylinder(0.55f, 0.08f, 20), kit.Metal, new Vector3(0, 1.2f, cabBack - 1.5f));
        // Trailer: a long box on its own axles, its nose over the tractor's rear axle.
        float tFront = cabBack - 1.0f;
        // The trailer runs from 2.5 back to -6.6, starting 0.05 behind the sleeper. It is a fixed
        // part of the same model, with no pivot of its own.
        Part(m, "Trailer", Box(width + 0.1f, 2.8f, tFront - back), kit.Canvas, new Vector3(0, 2.75f, (tFront + back) / 2));
        layout.painted.Add(Part(m, "TrailerStripe", Boxes(
            (new Vector3(hw + 0.06f, 1.55f, (tFront + back) / 2), new Vector3(0.01f, 0.25f, tFront - back - 0.2f)),
            (new Vector3(-hw - 0.06f, 1.55f, (tFront + back) / 2), new Vector3(0.01f, 0.25f, tFront - back - 0.2f))), kit.Paint, Vector3.Zero));
        Part(m, "TrailerFrame", Boxes(
            (new Vector3(0, 1.25f, (tFront + back) / 2), new Vector3(width, 0.2f, tFront - back)),
            (new Vector3(hw - 0.1f, 0.75f, tFront - 3.5f), new Vector3(0.08f, 0.6f, 0.08f)),
            (new Vector3(-hw + 0.1f, 0.75f, tFront - 3.5f), new Vector3(0.08f, 0.6f, 0.08f))), kit.Trim, Vector3.Zero);
        Taillights(kit, m, layout, hw, 1.2f, back);
        Axle(c, layout, front - 1.25f, r, hw, steer: true, dual: false);
        // The tractor's rear axle comes second so that its wheels take places 2 and 3, which
        // ModelLayout describes as the rear pair. The trailer axles then fill 4 to 7.
        Axle(c, layout, cabBack - 1.35f, r, hw, steer: false, dual: true);
        Axle(c, layout, back + 1.4f, r, hw, steer: false, dual: true);
        Axle(c, layout, back + 2.6f, r, hw, steer: false, dual: true);
        // The exhaust point repeats the x and z of the stack on the +x side and sends the exhaust
        // upward; move it along with the stack.
        Finish(layout, width, 4.1f, front, back, 0.3f, new Vector3(hw - 0.05f, 3.7f, cabBack - 0.05f), Vector3.UnitY);
        return layout;
    }

    /// <summary>A city bus: one long painted box with a band of windows, doors and a destination sign.</summary>
    public static ModelLayout CityBus(ModelContext c)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        const float width = 2.5f, hw = width / 2, r = 0.5f, front = 5.9f, back = -5.9f, floor = 0.38f, roof = 3.05f;
        // The axle positions front - 2.3 and back + 2.8 are repeated in the Axle calls below and
        // must match them. The half-width is 1.25 up to y = 2.7 and 1.21 at the roof, but
        // TaperedProfile samples it only at outline points, so at y = 2.85 it gives about 1.233.
        layout.painted.Add(Part(m, "Body", ModelShapes.TaperedProfile(BusOutline(front, back, floor, roof, r, front - 2.3f, back + 2.8f), y => hw - 0.04f * Mathx.Clamp01((y - 2.7f) / 0.35f)), kit.Paint, Vector3.Zero));
        // Window band along both sides and the big windscreen.
        var glass = new MeshBuilder();
        // The two side bands have equal length but are shifted 0.2 in opposite directions: this
        // one covers z -5.3 to 4.9, the other -4.9 to 5.3.
        glass.AddBox(new Vector3(hw + 0.005f, 2.05f, -0.2f), new Vector3(0.02f, 1.05f, front - back - 1.6f));
        glass.AddBox(new Vector3(-hw - 0.005f, 2.05f, 0.2f), new Vector3(0.02f, 1.05f, front - back - 1.6f));
        glass.AddBox(new Vector3(0, 1.85f, front + 0.005f), new Vector3(width - 0.2f, 1.6f, 0.02f));
        glass.AddBox(new Vector3(0, 2.25f, back - 0.005f), new Vector3(width - 0.5f, 0.7f, 0.02f));
        // Doors: glass panes reaching down to the step on the kerb side.
        glass.AddBox(new Vector3(hw + 0.006f, 1.5f, front - 0.75f), new Vector3(0.02f, 2.1f, 1.0f));
        glass.AddBox(new Vector3(hw + 0.006f, 1.5f, -0.6f), new Vector3(0.02f, 2.1f, 1.1f));
        Part(m, "Windows", glass.Build("Windows"), kit.Glass, Vector3.Zero);
        var trim = new MeshBuilder();
        // Seven pillars divide the band into six equal gaps, from z = -4.9 to 4.9 in steps of 9.8
        // / 6, about 1.63. They stand 0.007 proud of the glass.
        for (int i = 0; i < 7; i++)
        {
            float z = back + 1.0f + i * (front - back - 2.0f) / 6;
            trim.AddBox(new Vector3(hw + 0.012f, 2.05f, z), new Vector3(0.02f, 1.05f, 0.08f));
            trim.AddBox(new Vector3(-hw - 0.012f, 2.05f, z), new Vector3(0.02f, 1.05f, 0.08f));
        }
        trim.AddBox(new Vector3(0, floor + 0.15f, front + 0.05f), new Vector3(width, 0.3f, 0.1f));
        trim.AddBox(new Vector3(0, floor + 0.15f, back - 0.05f), new Vector3(width, 0.3f, 0.1f));
        trim.AddBox(new Vector3(0, roof - 0.02f, -1.0f), new Vector3(1.6f, 0.25f, 2.6f));
        trim.AddBox(new Vector3(hw + 0.09f, 2.5f, front + 0.05f), new Vector3(0.06f, 0.5f, 0.06f));
        trim.AddBox(new Vector3(-hw - 0.09f, 2.5f, front + 0.05f), new Vector3(0.06f, 0.5f, 0.06f));
        Part(m, "Trim", trim.Build("Trim"), kit.Trim, Vector3.Zero);
        Part(m, "Destination", Box(1.6f, 0.25f, 0.02f), kit.Amber, new Vector3(0, 2.8f, front + 0.012f));
        Part(m, "Stripe", Boxes(
            (new Vector3(hw + 0.01f, 1.35f, 0), new Vector3(0.01f, 0.12f, front - back - 0.2f)),
            (new Vector3(-hw - 0.01f, 1.35f, 0), new Vector3(0.01f, 0.12f, front - back - 0.2f))), kit.White, Vector3.Zero);
        // The lamp positions are stored first and then used as the centres of the lens boxes, so
        // the light and the visible lens stay together.
        layout.headLightLeft = new Vector3(-hw + 0.3f, 0.8f, front + 0.02f);
        layout.headLightRight = new Vector3(hw - 0.3f, 0.8f, front + 0.02f);
        Part(m, "HeadLamps", Boxes(
            (layout.headLightLeft, new Vector3(0.4f, 0.16f, 0.04f)), (layout.headLightRight, new Vector3(0.4f, 0.16f, 0.04f))), kit.HeadLens, Vector3.Zero);
        Taillights(kit, m, layout, hw, 0.9f, back);
        Axle(c, layout, front - 2.3f, r, hw, steer: true, dual: false);
        Axle(c, layout, back + 2.8f, r, hw, steer: false, dual: true);
        Finish(layout, width, roof, front, back, floor, new Vector3(-hw + 0.3f, 0.3f, back - 0.05f), -Vector3.UnitZ);
        return layout;
    }

    /// <summary>
    /// Side outline of the bus as (z, y) points: along the bottom from front to back with an arch
    /// at each axle, then up the rear and forward over the roof. zf must lie ahead of zr, or the
    /// bottom edge would double back on itself.
    /// </summary>
    static List<Vector2> BusOutline(float front, float back, float floor, float roof, float r, float zf, float zr)
    {
        var pts = new List<Vector2> { new(front, floor) };
        foreach (float z in new[] { zf, zr })
        {
            // The arch is 0.1 wider than the tyre on each side. Its top is r + 0.9a, so with r =
            // 0.5 and a = 0.6 it reaches 1.04, just clear of the tyre's top at 1.0.
            float a = r + 0.1f;
            pts.Add(new Vector2(z + a, floor));
            // t runs from 0 to half a turn, so the nine points go from the front of the arch to
            // its rear, in the same direction as the outline.
            for (int i = 0; i <= 8; i++)
            {
                float t = i * MathF.PI / 8;
                pts.Add(new Vector2(z + a * MathF.Cos(t), r + a * MathF.Sin(t) * 0.9f));
            }
            pts.Add(new Vector2(z - a, floor));
        }
        pts.AddRange([new(back, floor), new(back, roof - 0.2f), new(back + 0.2f, roof), new(front - 0.25f, roof), new(front, 2.85f)]);
        return pts;
    }

    /// <summary>A truck cab: a painted block with a leaning windscreen, side windows, grille, steps and lamps.</summary>
    static void Cab(ModelContext c, ModelLayout layout, float front, float hw, float cabLength, float roof, float floor, float nose, float axleZ, float r)
    {
        // Needs roof to be more than 0.6 above noseTop, because the side window height is that
        // difference less 0.6. The box truck has 2.75 - 1.7 - 0.6 = 0.45.
        Transform m = c.model;
        ModelKit kit = c.kit;
        float back = front - cabLength, noseTop = floor + 0.95f;
        // This outline goes up the front, back over the roof and forward along the bottom, the
        // opposite way round to BusOutline. Both work because TaperedProfile takes the winding
        // from the sign of the area.
        var side = new List<Vector2> { new(front, floor), new(front, noseTop) };
        if (nose > 0.6f) side.AddRange([new(front - nose, noseTop + 0.25f)]);
        side.AddRange([new(front - nose - 0.05f, noseTop + 0.35f), new(front - nose - 0.45f, roof), new(back, roof), new(back, floor)]);
        // The arch over the front wheels, walking the bottom edge from the back to the front.
        float a = r + 0.1f, centre = MathF.Max(floor, r);
        side.Add(new Vector2(axleZ - a, floor));
        // Counting down from 8 makes t fall from half a turn to 0, so the points run from rear to
        // front as the bottom edge does here.
        for (int i = 8; i >= 0; i--)
        {
            float t = i * MathF.PI / 8;
            side.Add(new Vector2(axleZ + a * MathF.Cos(t), centre + a * MathF.Sin(t) * 0.9f));
        }
        side.Add(new Vector2(axleZ + a, floor));
        // The cab keeps its full half-width up to noseTop and loses 0.06 by the roof.
        layout.painted.Add(Part(m, "Cab", ModelShapes.TaperedProfile(side, y => hw - 0.06f * Mathx.Clamp01((y - noseTop) / (roof - noseTop))), kit.Paint, Vector3.Zero));
        // These repeat the z of the windscreen's lower and upper outline points above; change them
        // together or the glass leaves the body.
        float ws0 = front - nose - 0.05f, ws1 = front - nose - 0.45f;
        var glass = new MeshBuilder();
        glass.Add(ModelShapes.Panel(
            new Vector3(-hw + 0.12f, noseTop + 0.42f, ws0 + 0.015f), new Vector3(-hw + 0.16f, roof - 0.12f, ws1 + 0.02f),
            new Vector3(hw - 0.16f, roof - 0.12f, ws1 + 0.02f), new Vector3(hw - 0.12f, noseTop + 0.42f, ws0 + 0.015f)), Matrix4x4.Identity);
        glass.AddBox(new Vector3(hw - 0.035f, (noseTop + roof) / 2 + 0.2f, ws1 - 0.45f), new Vector3(0.02f, roof - noseTop - 0.6f, 0.7f));
        glass.AddBox(new Vector3(-hw + 0.035f, (noseTop + roof) / 2 + 0.2f, ws1 - 0.45f), new Vector3(0.02f, roof - noseTop - 0.6f, 0.7f));
        Part(m, "CabGlass", glass.Build("CabGlass"), kit.Glass, Vector3.Zero);
        var trim = new MeshBuilder();
        trim.AddBox(new Vector3(0, floor + 0.12f, front + 0.06f), new Vector3(hw * 2 + 0.04f, 0.3f, 0.14f));
        // A dark backing, slightly larger than the chrome grille added below, which stands 0.015
        // in front of it and so gets a dark border.
        trim.AddBox(new Vector3(0, floor + 0.55f, front + 0.015f), new Vector3(hw * 1.1f, 0.5f, 0.03f));
        trim.AddBox(new Vector3(hw + 0.02f, floor - 0.15f, ws1 - 0.45f), new Vector3(0.2f, 0.06f, 0.6f));
        trim.AddBox(new Vector3(-hw - 0.02f, floor - 0.15f, ws1 - 0.45f), new Vector3(0.2f, 0.06f, 0.6f));
        trim.AddBox(new Vector3(hw + 0.18f, noseTop + 0.8f, ws0 - 0.05f), new Vector3(0.05f, 0.45f, 0.12f));
        trim.AddBox(new Vector3(-hw - 0.18f, noseTop + 0.8f, ws0 - 0.05f), new Vector3(0.05f, 0.45f, 0.12f));
        Part(m, "CabTrim", trim.Build("CabTrim"), kit.Trim, Vector3.Zero);
        Part(m, "Grille", Box(hw * 1.0f, 0.42f, 0.02f), kit.Chrome, new Vector3(0, floor + 0.55f, front + 0.035f));
        layout.headLightLeft = new Vector3(-hw + 0.25f, floor + 0.35f, front + 0.05f);
        layout.headLightRight = new Vector3(hw - 0.25f, floor + 0.35f, front + 0.05f);
        Part(m, "HeadLamps", Boxes(
            (layout.headLightLeft, new Vector3(0.34f, 0.16f, 0.04f)), (layout.headLightRight, new Vector3(0.34f, 0.16f, 0.04f))), kit.HeadLens, Vector3.Zero);
        Part(m, "RoofLamps", Boxes(
            (new Vector3(-0.4f, roof + 0.04f, ws1 - 0.05f), new Vector3(0.12f, 0.06f, 0.08f)),
            (new Vector3(0, roof + 0.04f, ws1 - 0.05f), new Vector3(0.12f, 0.06f, 0.08f)),
            (new Vector3(0.4f, roof + 0.04f, ws1 - 0.05f), new Vector3(0.12f, 0.06f, 0.08f))), kit.Amber, Vector3.Zero);
    }

    static void Taillights(ModelKit kit, Transform m, ModelLayout layout, float hw, float y, float back)
    {
        layout.tailLightLeft = new Vector3(-hw + 0.2f, y, back - 0.03f);
        layout.tailLightRight = new Vector3(hw - 0.2f, y, back - 0.03f);
        Part(m, "TailLamps", Boxes(
            (layout.tailLightLeft, new Vector3(0.3f, 0.14f, 0.04f)), (layout.tailLightRight, new Vector3(0.3f, 0.14f, 0.04f))), kit.TailLens, Vector3.Zero);
    }

    /// <summary>One axle: a left and a right wheel (twin tyres when <paramref name="dual"/>), added to the physics list in that order.</summary>
    internal static void Axle(ModelContext c, ModelLayout layout, float z, float r, float hw, bool steer, bool dual)
    {
        // x puts the tyre's outer face 0.02 inside hw whatever its width. With hw = 1.15, a single
        // wheel is centred at 0.97 and a twin at 0.855.
        float tw = dual ? 0.55f : 0.32f, x = hw - tw / 2 - 0.02f;
        // The count is read before this axle's wheels are added, so the names go Wheel0L, Wheel0R,
        // Wheel2L and so on.
        string tag = layout.wheels.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GameObject left = c.kit.Wheel(c.wheels, "Wheel" + tag + "L", new Vector3(-x, r, z), r, tw);
        GameObject right = c.kit.Wheel(c.wheels, "Wheel" + tag + "R", new Vector3(x, r, z), r, tw);
        if (dual)
            foreach (GameObject w in new[] { left, right })
                Part(w.transform, "Gap", CylinderX(r * 1.005f, 0.03f, 24), c.kit.Well, Vector3.Zero);
        // Only the first axle added to a layout counts as front; steer is separate and comes from
        // the caller.
        bool front = layout.wheels.Count == 0;
        layout.wheels.Add(new WheelSpot(left, r, steer, front));
        layout.wheels.Add(new WheelSpot(right, r, steer, front));
        // The bar reaches 0.02 into each tyre, so no gap shows. It hangs under the model, not a
        // wheel, and so does not spin.
        Part(c.model, "Axle", CylinderX(0.09f, hw * 2 - tw * 2, 10), c.kit.Trim, new Vector3(0, r, z));
    }

    /// <summary>
    /// Fills in what follows from the overall size. It appends an exhaust, so call it once per
    /// layout; height must exceed floor + 0.2 for a positive collider height.
    /// </summary>
    static void Finish(ModelLayout layout, float width, float height, float front, float back, float floor, Vector3 exhaust, Vector3 exhaustDirection)
    {
        layout.exhausts.Add((exhaust, exhaustDirection));
        layout.rocketNozzle = new Vector3(0, floor + 0.8f, back - 0.12f);
        layout.jetNozzle = new Vector3(0, height * 0.6f, back - 0.12f);
        // Centre and size together put the collider's top at height and its bottom at floor + 0.2.
        // For the box truck that is 3.5 and 0.45.
        layout.colliderCenter = new Vector3(0, (floor + height) / 2 + 0.1f, (front + back) / 2);
        layout.colliderSize = new Vector3(width, height - floor - 0.2f, front - back);
        layout.lightBarWidth = width * 0.6f;
        layout.nameTag = new Vector3(0, height + 0.9f, 0);
    }
}
