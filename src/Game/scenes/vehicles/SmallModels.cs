/*
 * Builds two motorcycles and a speedboat out of generated meshes, and records in a ModelLayout the
 * points where flames, lamps, physics and name tag belong. The two bikes share Bike, whose sport
 * flag picks measurements and parts, and Bike calls Rider and Limb for the figure on the seat;
 * Speedboat stands on its own. Visible parts hang under the context's model transform, wheels and
 * pivots under its wheels transform. Parts that take the body paint must also go into
 * layout.painted. Positions use x to the right, y up from the ground and z forward, so moving a
 * part means moving its layout point too.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>Motorcycles and the boat.</summary>
public static class SmallModels
{
    /// <summary>A sports bike: full fairing with a screen, raised tail, low bars.</summary>
    public static ModelLayout SportBike(ModelContext c) => Bike(c, sport: true);

    /// <summary>A cruiser: teardrop tank, low seat, wide bars, chrome and big fenders.</summary>
    public static ModelLayout Cruiser(ModelContext c) => Bike(c, sport: false);

    /// <summary>
    /// The origin lies on the ground midway between the axles. Positions written with zf, zr or r
    /// follow the wheelbase and the wheel size, while those written as plain numbers stay put, so
    /// after changing a measurement the fixed ones need checking by eye.
    /// </summary>
    static ModelLayout Bike(ModelContext c, bool sport)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // The axles sit half a wheelbase either side of zero: z = 0.71 and -0.71 on the sports
        // bike, 0.81 and -0.81 on the cruiser. Wheel centres are placed at height r, so the tyres
        // touch y = 0.
        float r = sport ? 0.31f : 0.33f, wb = sport ? 1.42f : 1.62f, zf = wb / 2, zr = -wb / 2;
        float tw = sport ? 0.16f : 0.14f;

        // Frame, engine and swing arm.
        var frame = new MeshBuilder();
        // Hexahedron expects the four top corners first and the matching bottom corners after
        // them, in the same order. The beam is 0.1 deep throughout and drops 0.07 from front to
        // rear.
        frame.Add(ModelShapes.Hexahedron(
        [
            new(-0.05f, 0.95f, zf - 0.35f), new(-0.05f, 0.88f, zr + 0.45f), new(0.05f, 0.88f, zr + 0.45f), new(0.05f, 0.95f, zf - 0.35f),
            new(-0.05f, 0.85f, zf - 0.35f), new(-0.05f, 0.78f, zr + 0.45f), new(0.05f, 0.78f, zr + 0.45f), new(0.05f, 0.85f, zf - 0.35f),
        ]), Matrix4x4.Identity);
        // The swing arm is centred halfway between the rear axle and z = 0.05. Since zr is
        // negative, -zr is a positive length, 0.71 on the sports bike.
        frame.AddBox(new Vector3(0, r + 0.05f, (zr + 0.05f) / 2), new Vector3(0.22f, 0.06f, -zr));
        Part(m, "Frame", frame.Build("Frame"), kit.Trim, Vector3.Zero);
        Part(m, "Engine", Boxes(
            (new Vector3(0, 0.55f, 0.02f), new Vector3(0.34f, 0.38f, 0.5f)),
            (new Vector3(0, 0.78f, 0.12f), new Vector3(0.26f, 0.16f, 0.3f))), kit.Metal, Vector3.Zero);
        if (!sport)
        {
            // V-twin cylinders, the cruiser's signature.
            Part(m, "Cylinders", Boxes(
                (new Vector3(0, 0.82f, 0.22f), new Vector3(0.2f, 0.26f, 0.16f)),
                (new Vector3(0, 0.82f, -0.12f), new Vector3(0.2f, 0.26f, 0.16f))), kit.Chrome, Vector3.Zero);
        }

        // Tank, seat and tail.
        layout.painted.Add(Part(m, "Tank", ModelShapes.Loft(sport
            ?
            [
                new(zf - 0.28f, 0.98f, 0.10f, 0.10f), new(zf - 0.45f, 1.04f, 0.19f, 0.14f), new(0.05f, 1.02f, 0.18f, 0.12f), new(-0.12f, 0.98f, 0.10f, 0.08f),
            ]
            :
            [
                new(zf - 0.30f, 0.98f, 0.08f, 0.08f), new(zf - 0.45f, 1.02f, 0.17f, 0.12f), new(0.05f, 1.00f, 0.19f, 0.12f, 2.2f), new(-0.15f, 0.95f, 0.07f, 0.06f),
            ]), kit.Paint, Vector3.Zero));
        // From here the two bikes differ in whole parts, not just in numbers. Both branches must
        // supply a seat, because Rider places the hips to suit each one.
        if (sport)
        {
            // The tail climbs from y = 0.92 to 1.06 and narrows to a half-width of 0.05 at z =
            // -0.85. The sports tail lamp is set at z = -0.86 to close that end, so the two have
            // to move together.
            layout.painted.Add(Part(m, "Tail", ModelShapes.Loft(
            [
                new(-0.15f, 0.92f, 0.15f, 0.07f), new(-0.45f, 0.98f, 0.12f, 0.08f), new(-0.85f, 1.06f, 0.05f, 0.04f),
            ]), kit.Paint, Vector3.Zero));
            // The pad's top comes to y = 1.02, and the sports rider's hip joint is set 0.05 above
            // that.
            Part(m, "Seat", Box(0.26f, 0.06f, 0.42f), kit.Seat, new Vector3(0, 0.99f, -0.32f));
            // Fairing around the front, and its screen.
            layout.painted.Add(Part(m, "Fairing", ModelShapes.Loft(
            [
                new(zf - 0.52f, 0.72f, 0.21f, 0.28f), new(zf - 0.25f, 0.80f, 0.20f, 0.24f), new(zf - 0.05f, 0.90f, 0.12f, 0.14f), new(zf + 0.02f, 0.92f, 0.04f, 0.05f),
            ]), kit.Paint, Vector3.Zero));
            // Panel takes its corners in order around the edge; swapping two neighbours would
            // cross the quad. The screen is 0.24 wide at the foot and 0.16 at the top, which lies
            // 0.18 further back.
            Part(m, "Screen", ModelShapes.Panel(new Vector3(-0.12f, 1.05f, zf - 0.16f), new Vector3(-0.08f, 1.22f, zf - 0.34f),
                new Vector3(0.08f, 1.22f, zf - 0.34f), new Vector3(0.12f, 1.05f, zf - 0.16f)), kit.Glass, Vector3.Zero);
        }
        else
        {
            // The middle section is the lowest and widest, which makes the dip the rider sits in,
            // and the last one rises toward the backrest.
            Part(m, "Seat", ModelShapes.Loft(
            [
                new(-0.12f, 0.86f, 0.14f, 0.05f), new(-0.35f, 0.84f, 0.19f, 0.06f), new(-0.55f, 0.90f, 0.12f, 0.07f),
            ]), kit.Seat, Vector3.Zero);
            // Heights are offsets from the axle height r, so the fender follows the wheel. It ends
            // 0.38 behind the axle, 0.05 beyond a tyre of radius 0.33, and the power of 3 squares
            // its cross-section.
            layout.painted.Add(Part(m, "Fenders", ModelShapes.Loft(
            [
                new(zr - 0.12f, r + 0.12f, 0.11f, 0.20f, 3f), new(zr - 0.30f, r - 0.05f, 0.11f, 0.18f, 3f), new(zr - 0.38f, r - 0.20f, 0.11f, 0.05f, 3f),
            ]), kit.Paint, Vector3.Zero));
            // The arch is highest over the axle: its centre is at r + 0.30 with a half-height of
            // 0.05, so its top is 0.35 above the axle and just clears the 0.33 tyre.
            layout.painted.Add(Part(m, "FrontFender", ModelShapes.Loft(
            [
                new(zf - 0.20f, r + 0.24f, 0.09f, 0.04f), new(zf, r + 0.30f, 0.09f, 0.05f), new(zf + 0.22f, r + 0.22f, 0.09f, 0.04f),
            ]), kit.Paint, Vector3.Zero));
            Part(m, "Backrest", Box(0.2f, 0.3f, 0.05f), kit.Seat, new Vector3(0, 1.05f, -0.6f));
        }

        // Forks lean back from the front axle to the head of the frame; bars across the top.
        Vector3 axleF = new(0, r, zf), head = new(0, sport ? 1.02f : 1.10f, zf - (sport ? 0.28f : 0.42f));
        // Both legs and the handlebar are merged into one mesh, since they share the chrome
        // material and the part does not steer separately.
        var fork = new MeshBuilder();
        foreach (float x in new[] { -0.09f, 0.09f })
        {
            // Both ends are shifted by the same x, so the legs stay parallel. On the sports bike a
            // leg runs 0.71 up and 0.28 back, which makes it about 0.76 long.
            Vector3 a = axleF + new Vector3(x, 0, 0), b = head + new Vector3(x, 0, 0);
            Vector3 d = b - a;
            Quaternion q = Rot.FromToRotation(Vector3.UnitY, d.Normalized());
            // A cylinder is made along y around its own centre, so it is turned first and then
            // moved to the midpoint of the leg. With these row-vector matrices the left factor
            // applies first; swapping them would swing the leg around the vehicle's origin.
            fork.Add(MeshBuilder.Cylinder(0.028f, d.Length(), 10), Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation((a + b) / 2));
        }
        float barWidth = sport ? 0.62f : 0.86f;
        // This offset from the fork head is the centre of the handlebar. The same numbers are
        // repeated for the grips and in the call to Rider, and the three must agree or the hands
        // leave the bar.
        fork.Add(CylinderX(0.016f, barWidth, 8), Matrix4x4.CreateTranslation(head + new Vector3(0, sport ? 0.03f : 0.16f, sport ? -0.02f : -0.08f)));
        Part(m, "Forks", fork.Build("Forks"), kit.Chrome, Vector3.Zero);
        // The grips are centred on the bar's ends, at x = 0.31 and -0.31 on the sports bike, and
        // stick out half their 0.12 width.
        Part(m, "Grips", Boxes(
            (head + new Vector3(barWidth / 2, sport ? 0.03f : 0.16f, sport ? -0.02f : -0.08f), new Vector3(0.12f, 0.04f, 0.04f)),
            (head + new Vector3(-barWidth / 2, sport ? 0.03f : 0.16f, sport ? -0.02f : -0.08f), new Vector3(0.12f, 0.04f, 0.04f))), kit.Seat, Vector3.Zero);

        // Rider gets the centre of the bar and its width, and works out each hand from them.
        Rider(m, kit, sport, head + new Vector3(0, sport ? 0.03f : 0.16f, sport ? -0.02f : -0.08f), barWidth, zf);

        // Exhaust along the right side.
        Vector3 tip = sport ? new Vector3(0.16f, 0.62f, zr - 0.05f) : new Vector3(0.2f, 0.42f, zr - 0.2f);
        var pipe = new MeshBuilder();
        // The tip is the rear mouth, so the pipe's centre lies about half its length ahead: 0.55
        // for the 1.1 long cruiser pipe, 0.26 for the 0.5 long sports one.
        pipe.Add(CylinderZ(0.05f, sport ? 0.06f : 0.045f, sport ? 0.5f : 1.1f, 12), Matrix4x4.CreateTranslation(tip + new Vector3(0, 0, sport ? 0.26f : 0.55f)));
        Part(m, "Exhaust", pipe.Build("Exhaust"), kit.Chrome, Vector3.Zero);
        // Each entry becomes one engine flame in VehicleAssembly, blowing along the given
        // direction, here straight back.
        layout.exhausts.Add((tip, -Vector3.UnitZ));

        // Lamps: two flares close together in the one headlamp, two in the tail lamp.
        float headY = sport ? 0.88f : 1.0f, headZ = sport ? zf + 0.03f : zf - 0.22f;
        Part(m, "HeadLamp", sport ? Box(0.16f, 0.08f, 0.05f) : CylinderZ(0.09f, 0.1f, 0.12f, 16), kit.HeadLens, new Vector3(0, headY, headZ - 0.02f));
        // The flares are 0.08 apart and symmetric about x = 0. VehicleAssembly aims its single
        // beam from their midpoint, which therefore falls on the lamp's centre line.
        layout.headLightLeft = new Vector3(-0.04f, headY, headZ + 0.03f);
        layout.headLightRight = new Vector3(0.04f, headY, headZ + 0.03f);
        // The sports lamp closes the raised tail, while the cruiser's is tied to zr and sits low
        // behind the rear fender.
        float tailY = sport ? 1.02f : 0.78f, tailZ = sport ? -0.86f : zr - 0.34f;
        Part(m, "TailLamp", Box(0.12f, 0.05f, 0.04f), kit.TailLens, new Vector3(0, tailY, tailZ));
        // The lens is 0.04 deep, so 0.03 behind its centre puts the flare 0.01 clear of the rear
        // face instead of inside it.
        layout.tailLightLeft = new Vector3(-0.03f, tailY, tailZ - 0.03f);
        layout.tailLightRight = new Vector3(0.03f, tailY, tailZ - 0.03f);

        // The physics needs four wheels: each visible wheel is paired with an empty pivot at the same spot.
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelF", axleF, r, tw), r, true, true));
        // The order of these four calls is part of the result: the front pair comes first, then
        // the rear pair, and only the front pair steers. VehicleAssembly refuses a layout with
        // fewer than four entries.
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "WheelF2", axleF), r, true, true));
        // The rear tyre is 0.04 wider than the front, 0.20 against 0.16 on the sports bike, but
        // has the same radius, so the bike stands level.
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelR", new Vector3(0, r, zr), r, tw + 0.04f), r, false, false));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "WheelR2", new Vector3(0, r, zr)), r, false, false));

        // Both nozzles lie 0.4 behind the rear axle, which is past the tyre on either bike.
        // VehicleAssembly sets two rocket flames 0.25 to each side of the first point and one jet
        // flame on the second.
        layout.rocketNozzle = new Vector3(0, 0.7f, zr - 0.4f);
        layout.jetNozzle = new Vector3(0, 0.9f, zr - 0.4f);
        layout.colliderCenter = new Vector3(0, 0.7f, 0);
        // The box runs from the front edge of one tyre to the rear edge of the other, 1.42 + 0.62
        // = 2.04 on the sports bike. Around its centre it covers y from 0.25 to 1.15, leaving the
        // wheels to carry the bike and the rider's upper body outside.
        layout.colliderSize = new Vector3(0.5f, 0.9f, wb + r * 2);
        layout.lightBarWidth = 0.3f;
        layout.nameTag = new Vector3(0, 2.0f, 0);
        return layout;
    }

    /// <summary>
    /// The rider: crouched over the tank on the sports bike, upright with feet forward on the cruiser, hands on
    /// the grips either way.
    /// </summary>
    static void Rider(Transform m, ModelKit kit, bool sport, Vector3 bars, float barWidth, float zf)
    {
        // Limbs and torso go into one suit mesh; helmet and visor are separate parts because they
        // use other materials.
        var suit = new MeshBuilder();
        Vector3 hip = sport ? new(0, 1.07f, -0.3f) : new(0, 0.93f, -0.4f);
        // The lean comes from hip and neck alone: the sports neck is 0.32 ahead of the hip, the
        // cruiser's only 0.04.
        Vector3 neck = sport ? new(0, 1.45f, 0.02f) : new(0, 1.5f, -0.36f);
        Limb(suit, hip, neck, 0.17f);
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 shoulder = neck + new Vector3(side * 0.19f, -0.06f, 0);
            // The hand is 0.06 inside the bar's end, at x = 0.25 on the sports bike, where the
            // 0.12 wide grip centred on 0.31 begins.
            Vector3 grip = bars + new Vector3(side * (barWidth * 0.5f - 0.06f), 0, 0);
            // The elbow is the midpoint of shoulder and hand pushed outward, and slightly up or
            // down, so the arm bends instead of forming a straight rod.
            Vector3 elbow = Vector3.Lerp(shoulder, grip, 0.5f) + new Vector3(side * 0.06f, sport ? 0.02f : -0.08f, 0);
            Limb(suit, shoulder, elbow, 0.05f);
            Limb(suit, elbow, grip, 0.045f);
            Vector3 thigh = hip + new Vector3(side * 0.11f, 0, 0);
            Vector3 knee = sport ? new(side * 0.19f, 0.98f, 0.06f) : new(side * 0.2f, 0.9f, 0.12f);
            // The sports foot is 0.26 behind the knee. The cruiser's is measured from the front
            // axle and comes to z = 0.36, which is 0.24 ahead of the knee.
            Vector3 foot = sport ? new(side * 0.17f, 0.52f, -0.2f) : new(side * 0.24f, 0.42f, zf - 0.45f);
            Limb(suit, thigh, knee, 0.075f);
            Limb(suit, knee, foot, 0.06f);
        }
        Part(m, "Rider", suit.Build("Rider"), kit.RiderSuit, Vector3.Zero);
        Vector3 headAt = neck + new Vector3(0, 0.17f, sport ? 0.05f : 0.01f);
        Part(m, "Helmet", MeshBuilder.Sphere(0.15f, 12, 8), kit.Helmet, headAt);
        // The visor's front face reaches 0.15 ahead of the head's centre, level with the front of
        // the helmet's sphere; set further back it would sink in.
        Part(m, "Visor", Box(0.2f, 0.08f, 0.04f), kit.Glass, headAt + new Vector3(0, 0.01f, 0.13f));
    }

    /// <summary>A round limb from one joint to the next.</summary>
    static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float radius)
    {
        // The two joints must differ, since the direction of the limb is taken from d.
        Vector3 d = to - from;
        Quaternion q = Rot.FromToRotation(Vector3.UnitY, d.Normalized());
        // The extra radius lengthens the cylinder by half a radius at each end, so limbs that meet
        // at an angle overlap and leave no gap. The sports torso is about 0.50 from hip to neck
        // and is built about 0.67 long.
        b.Add(MeshBuilder.Cylinder(radius, d.Length() + radius, 8), Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation((from + to) / 2));
    }

    /// <summary>A speedboat: V hull with a white deck, windscreen, seats and an outboard motor.</summary>
    public static ModelLayout Speedboat(ModelContext c)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // The hull is 6.2 long but not centred on the origin: its middle is at z = 0.2, which the
        // collider's centre repeats.
        const float stern = -2.9f, bow = 3.3f, deckY = 1.05f;
        // The last number of each section is the depth below its centre, larger than the height
        // above, so the stern reaches from y = 0.25 up to 1.06. Toward the bow the sections
        // narrow, rise and lose their squareness, down to a half-width of 0.06.
        Section[] hull =
        [
            new(stern, 0.80f, 1.10f, 0.26f, 3.5f, 0.55f), new(-1.2f, 0.80f, 1.18f, 0.26f, 3.2f, 0.58f), new(0.8f, 0.82f, 1.12f, 0.26f, 2.8f, 0.55f),
            new(2.2f, 0.88f, 0.80f, 0.22f, 2.4f, 0.45f), new(bow, 0.98f, 0.06f, 0.10f, 2f, 0.12f),
        ];
        layout.painted.Add(Part(m, "Hull", ModelShapes.Loft(hull, 20), kit.Paint, Vector3.Zero));
        // The deck is narrower than the hull but its top, at 1.08, stands 0.02 above the hull's
        // rim, so the white shows over the paint.
        Part(m, "Deck", ModelShapes.Loft(
        [
            new(stern + 0.02f, deckY, 1.06f, 0.03f, 6f), new(0.8f, deckY, 1.08f, 0.03f, 6f), new(2.2f, deckY + 0.04f, 0.74f, 0.03f, 4f), new(bow - 0.05f, deckY + 0.08f, 0.05f, 0.02f),
        ]), kit.White, Vector3.Zero);
        // Each section is 0.01 to 0.015 wider on each side than the hull at the same place (1.13
        // against 1.12 at z = 0.8). Without that margin the stripe would disappear into the hull.
        Part(m, "Boot stripe", ModelShapes.Loft(
        [
            new(stern - 0.01f, 0.56f, 1.115f, 0.035f, 3.5f), new(-1.2f, 0.56f, 1.19f, 0.035f, 3.2f), new(0.8f, 0.58f, 1.13f, 0.035f, 2.8f), new(2.2f, 0.68f, 0.81f, 0.035f, 2.4f),
        ]), kit.White, Vector3.Zero);
        // Cockpit well, console and seats.
        Part(m, "Cockpit", Box(1.7f, 0.05f, 2.2f), kit.Seat, new Vector3(0, deckY + 0.03f, -0.9f));
        Part(m, "Console", Boxes(
            (new Vector3(0.4f, deckY + 0.3f, 0.25f), new Vector3(0.6f, 0.55f, 0.35f)),
            (new Vector3(-0.4f, deckY + 0.3f, 0.25f), new Vector3(0.6f, 0.55f, 0.35f))), kit.White, Vector3.Zero);
        // The boxes are two front cushions, their two backs, then the rear bench and its back. The
        // front seats share x = 0.4 and -0.4 with the console halves.
        Part(m, "Seats", Boxes(
            (new Vector3(0.4f, deckY + 0.25f, -0.35f), new Vector3(0.5f, 0.18f, 0.5f)),
            (new Vector3(-0.4f, deckY + 0.25f, -0.35f), new Vector3(0.5f, 0.18f, 0.5f)),
            (new Vector3(0.4f, deckY + 0.55f, -0.58f), new Vector3(0.5f, 0.45f, 0.1f)),
            (new Vector3(-0.4f, deckY + 0.55f, -0.58f), new Vector3(0.5f, 0.45f, 0.1f)),
            (new Vector3(0, deckY + 0.25f, -1.7f), new Vector3(1.8f, 0.22f, 0.5f)),
            (new Vector3(0, deckY + 0.5f, -1.98f), new Vector3(1.8f, 0.35f, 0.1f))), kit.Interior, Vector3.Zero);
        Part(m, "Windscreen", ModelShapes.Panel(new Vector3(-0.95f, deckY + 0.05f, 0.55f), new Vector3(-0.85f, deckY + 0.55f, 0.35f),
            new Vector3(0.85f, deckY + 0.55f, 0.35f), new Vector3(0.95f, deckY + 0.05f, 0.55f)), kit.Glass, Vector3.Zero);
        // The steering wheel is in front of the right-hand seat, with about 0.01 between it and
        // the console's rear face at z = 0.075.
        Part(m, "Wheel", CylinderZ(0.14f, 0.14f, 0.03f, 14), kit.Trim, new Vector3(0.4f, deckY + 0.65f, 0.05f));
        // Rails along the bow.
        var rail = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // The rails draw in from 0.95 to 0.12 off the centre line toward the bow, each about
            // 2.35 long, and stop short of the bow's tip.
            Vector3 a = new(side * 0.95f, deckY + 0.28f, 0.9f), b = new(side * 0.12f, deckY + 0.3f, bow - 0.2f), d = b - a;
            rail.Add(MeshBuilder.Cylinder(0.02f, d.Length(), 8), Matrix4x4.CreateFromQuaternion(Rot.FromToRotation(Vector3.UnitY, d.Normalized())) * Matrix4x4.CreateTranslation((a + b) / 2));
        }
        Part(m, "Rails", rail.Build("Rails"), kit.Chrome, Vector3.Zero);
        // Outboard motor on the transom.
        Part(m, "Outboard", Boxes(
            (new Vector3(0, deckY + 0.2f, stern - 0.3f), new Vector3(0.45f, 0.55f, 0.55f)),
            (new Vector3(0, 0.45f, stern - 0.38f), new Vector3(0.14f, 0.7f, 0.2f)),
            (new Vector3(0, 0.12f, stern - 0.4f), new Vector3(0.2f, 0.12f, 0.35f))), kit.Trim, Vector3.Zero);
        // The cowl is 0.02 wider and longer than the motor's top box, so it wraps over that box
        // like a lid and the two do not share faces.
        layout.painted.Add(Part(m, "Cowl", Box(0.47f, 0.12f, 0.57f), kit.Paint, new Vector3(0, deckY + 0.44f, stern - 0.3f)));
        layout.exhausts.Add((new Vector3(0, 0.3f, stern - 0.55f), -Vector3.UnitZ));

        // Navigation lights: white at the bow, red at the stern.
        layout.headLightLeft = new Vector3(-0.15f, deckY + 0.14f, bow - 0.35f);
        layout.headLightRight = new Vector3(0.15f, deckY + 0.14f, bow - 0.35f);
        Part(m, "BowLamp", Boxes((new Vector3(0, deckY + 0.1f, bow - 0.35f), new Vector3(0.4f, 0.06f, 0.08f))), kit.HeadLens, Vector3.Zero);
        layout.tailLightLeft = new Vector3(-0.9f, deckY + 0.1f, stern - 0.03f);
        layout.tailLightRight = new Vector3(0.9f, deckY + 0.1f, stern - 0.03f);
        // The lamps are 1.8 apart and so get a lens each; the flares above are set 0.02 behind the
        // lenses' rear faces.
        Part(m, "SternLamps", Boxes(
            (new Vector3(-0.9f, deckY + 0.08f, stern + 0.02f), new Vector3(0.12f, 0.06f, 0.06f)),
            (new Vector3(0.9f, deckY + 0.08f, stern + 0.02f), new Vector3(0.12f, 0.06f, 0.06f))), kit.TailLens, Vector3.Zero);

        // Hidden wheels under the hull carry it on land; the water floats it.
        const float r = 0.3f;
        // Empty pivots at height r touch the ground at y = 0, while the hull's lowest point is at
        // 0.22, so on land the boat rolls with its hull clear. The order is again front pair, then
        // rear pair.
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "WheelFL", new Vector3(-0.5f, r, 1.4f)), r, true, true));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "WheelFR", new Vector3(0.5f, r, 1.4f)), r, true, true));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "WheelRL", new Vector3(-0.6f, r, -1.8f)), r, false, false));
        layout.wheels.Add(new WheelSpot(Node(c.wheels, "WheelRR", new Vector3(0.6f, r, -1.8f)), r, false, false));

        layout.rocketNozzle = new Vector3(0, 0.7f, stern - 0.1f);
        layout.jetNozzle = new Vector3(0, 0.9f, stern - 0.1f);
        layout.colliderCenter = new Vector3(0, 0.75f, 0.2f);
        // The length is taken from the hull alone, so the outboard motor sticks out behind the
        // collider. In height the box covers 0.3 to 1.2.
        layout.colliderSize = new Vector3(2.3f, 0.9f, bow - stern);
        layout.lightBarWidth = 0.8f;
        layout.nameTag = new Vector3(0, 2.6f, 0);
        return layout;
    }
}
