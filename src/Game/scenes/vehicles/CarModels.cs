/*
 * Turns a short table of proportions into a complete car model and its ModelLayout. Each public
 * method only chooses a Shape, and the shared Build does the rest: it draws the side outline, cuts
 * the arches with AddArch, adds cabin, trim and optional parts, then places lamps, exhausts,
 * wheels and collider. Almost every position comes from the Shape and a few derived half sizes, so
 * parts stay together when a proportion changes. Parts made with kit.Paint also go into
 * layout.painted. A caller that wants other layout values sets them after Build returns.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>Road cars: a painted lower body with wheel arches, a glass cabin that leans in, a painted roof, lamps and four wheels.</summary>
public static class CarModels
{
    /// <summary>Proportions of a car in metres; z runs forward, y up, the origin on the ground under the middle.</summary>
    sealed record Shape(float length, float width, float wheelRadius, float wheelbase, float sill, float belt, float hoodFront,
        float roof, float windshieldBase, float roofFront, float roofRear, float rearGlassBase, float deck)
    {
        /// <summary>
        /// In the record above, sill, belt, hoodFront, roof and deck are heights, while
        /// windshieldBase, roofFront, roofRear and rearGlassBase are z positions that must fall in
        /// that order from front to back. The flags are off by default and each adds or changes
        /// parts in Build. Here the body steps down to the load floor behind the cab, and floor and
        /// walls are added.
        /// </summary>
        public bool openBed { get; init; }
        public bool spoiler { get; init; }
        public bool hoodScoop { get; init; }
        public bool roofRack { get; init; }
        public bool spareWheel { get; init; }
        public bool stripes { get; init; }
        public bool policeLivery { get; init; }
        /// <summary>
        /// Leaves out the middle pillar and the rear door seam, and moves the end of the front door
        /// further back.
        /// </summary>
        public bool twoDoor { get; init; }
        /// <summary>
        /// Also decides how far in the wheels sit, since Build keeps the outer tyre face 0.02
        /// inside the body.
        /// </summary>
        public float tyreWidth { get; init; } = 0.24f;
        /// <summary>
        /// The cabin's width at the roof as a share of the body's. With a half width of 0.91, 0.84
        /// puts the roof edge at about 0.76; a smaller value makes the sides lean in more.
        /// </summary>
        public float tumble { get; init; } = 0.84f;
    }

    /// <summary>
    /// Five proportions are read from the definition by name, each with a fallback. The glass
    /// positions stay fixed, so the length must remain above about 3.14; below that the tail corner
    /// would move ahead of the rear glass base at -1.45 and the outline would fold back.
    /// </summary>
    public static ModelLayout Sedan(ModelContext c) => Build(c, new Shape(
        length: c.definition.Body("length", 4.6f), width: c.definition.Body("width", 1.82f), wheelRadius: c.definition.Body("wheelRadius", 0.34f),
        wheelbase: c.definition.Body("wheelbase", 2.75f), sill: 0.30f, belt: 0.95f, hoodFront: 0.78f, roof: c.definition.Body("roof", 1.44f),
        windshieldBase: 0.85f, roofFront: 0.10f, roofRear: -0.95f, rearGlassBase: -1.45f, deck: 0.97f));

    /// <summary>
    /// A longer sedan shape with the livery parts switched on; the light bar is added to the
    /// finished layout.
    /// </summary>
    public static ModelLayout Police(ModelContext c)
    {
        ModelLayout layout = Build(c, new Shape(4.8f, 1.86f, 0.35f, 2.85f, 0.30f, 0.96f, 0.80f, 1.46f, 0.90f, 0.10f, -1.00f, -1.52f, 0.98f)
        { policeLivery = true });
        // These lines must follow Build, which sets lightBarWidth itself: 1.86 * 0.7 would give
        // 1.302 instead of 1.25. The height of 1.50 is the roof of 1.46 plus 0.04, so a change of
        // roof height must be repeated here.
        layout.lightBar = new Vector3(0, 1.50f, -0.42f);
        layout.lightBarWidth = 1.25f;
        return layout;
    }

    /// <summary>
    /// The rear glass comes down 0.115 ahead of the tail, so there is almost no boot. At 3.95 long
    /// the car stays under the 4.2 limit in Build and gets no rear door seam.
    /// </summary>
    public static ModelLayout Hatchback(ModelContext c) => Build(c, new Shape(
        3.95f, 1.74f, 0.31f, 2.50f, 0.28f, 0.93f, 0.76f, 1.47f, 0.95f, 0.25f, -1.45f, -1.86f, 1.05f) { tumble = 0.85f });

    /// <summary>
    /// The spoiler flag also brings a second exhaust.
    /// </summary>
    public static ModelLayout Coupe(ModelContext c) => Build(c, new Shape(
        4.45f, 1.90f, 0.34f, 2.60f, 0.22f, 0.84f, 0.68f, 1.24f, 0.70f, -0.10f, -0.75f, -1.65f, 0.88f)
    { spoiler = true, twoDoor = true, tyreWidth = 0.28f, tumble = 0.78f });

    /// <summary>
    /// The scoop flag also brings a second exhaust, as the spoiler does for the coupe.
    /// </summary>
    public static ModelLayout Muscle(ModelContext c) => Build(c, new Shape(
        4.85f, 1.92f, 0.36f, 2.85f, 0.30f, 0.92f, 0.84f, 1.34f, 0.55f, -0.20f, -0.95f, -1.55f, 0.95f)
    { hoodScoop = true, stripes = true, twoDoor = true, tyreWidth = 0.30f, tumble = 0.82f });

    public static ModelLayout Suv(ModelContext c) => Build(c, new Shape(
        4.75f, 1.95f, 0.40f, 2.85f, 0.45f, 1.15f, 1.02f, 1.85f, 1.10f, 0.45f, -2.05f, -2.22f, 1.22f)
    { roofRack = true, spareWheel = true, tyreWidth = 0.28f, tumble = 0.90f });

    /// <summary>
    /// The deck of 0.80 lies well below the belt of 1.15, and that difference is the depth of the
    /// bed.
    /// </summary>
    public static ModelLayout Pickup(ModelContext c) => Build(c, new Shape(
        5.30f, 1.95f, 0.40f, 3.30f, 0.45f, 1.15f, 1.05f, 1.85f, 1.20f, 0.55f, -0.45f, -0.60f, 0.80f)
    { openBed = true, tyreWidth = 0.28f, tumble = 0.90f });

    /// <summary>
    /// The steps mostly depend only on the Shape, but lamp points are written to the layout before
    /// the lens parts read them, and the pillars reuse the cabin's width function. The x axis is
    /// mirrored throughout, by a side factor of -1 and 1 or by paired boxes.
    /// </summary>
    static ModelLayout Build(ModelContext c, Shape s)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        // Half sizes, because the origin is in the middle of the car. The default sedan gives hl =
        // 2.30, hw = 0.91, r = 0.34 and wz = 1.375.
        float hl = s.length / 2, hw = s.width / 2, r = s.wheelRadius, wz = s.wheelbase / 2;
        // The arch is 0.07 larger than the wheel, which leaves a gap around the tyre.
        float arch = r + 0.07f;

        // Lower body, seen from the side, with the arches cut out over the wheels.
        var lower = new List<Vector2> { new(hl - 0.10f, s.sill) };
        // The outline is one closed loop that starts under the nose and runs back along the sill,
        // so the front arch has to come before the rear one; swapped, the line would cross itself.
        // On the default sedan the front arch spans z = 1.785 to 0.965.
        AddArch(lower, wz, r, arch, s.sill);
        AddArch(lower, -wz, r, arch, s.sill);
        // The loop goes on up the tail, over the deck to the rear glass, along the belt, down the
        // bonnet and back to the nose.
        lower.AddRange(
        [
            new(-hl + 0.08f, s.sill), new(-hl, s.sill + 0.18f), new(-hl, s.deck - 0.12f), new(-hl + 0.12f, s.deck),
            new(s.rearGlassBase, s.belt), new(s.windshieldBase, s.belt), new(hl - 0.55f, s.hoodFront + 0.05f),
            new(hl - 0.03f, s.hoodFront - 0.04f), new(hl, s.sill + 0.20f),
        ]);
        // The last five points run from the rear glass base to the nose, so inserting at Count - 5
        // puts the new point just before them, right after the tail corner. The outline then stays
        // at deck height up to z = -0.63 and climbs to the belt at -0.60, instead of sloping up
        // from the tail. Adding or removing points in the range above means adjusting the 5.
        if (s.openBed)
        {
            // The bed of a pickup: the load floor steps down behind the cab; side walls are added below.
            lower.Insert(lower.Count - 5, new Vector2(s.rearGlassBase - 0.03f, s.deck));
        }
        // Gives the half width at a height: full up to 0.25 below the belt, then narrowing by 0.05
        // at the belt. For the default sedan that is 0.91 at y = 0.70, 0.885 at 0.825 and 0.86 at
        // 0.95; the clamp keeps it constant outside that band.
        Func<float, float> bodyWidth = y => hw - 0.05f * Mathx.Clamp01((y - s.belt + 0.25f) / 0.25f);
        layout.painted.Add(Part(m, "Body", ModelShapes.TaperedProfile(lower, bodyWidth), kit.Paint, Vector3.Zero));

        // Cabin: the glass house leans in toward the roof; the roof panel sits on it.
        float cabinTop = s.roof - 0.04f;
        // The half width goes from 95 percent of the body's at the belt to the tumble share at the
        // top of the glass, 0.04 below the roof height. The belt must be lower than that top, or
        // the division fails to give a usable fraction.
        Func<float, float> cabinWidth = y => Mathx.Lerp(hw * 0.95f, hw * s.tumble, (y - s.belt) / (cabinTop - s.belt));
        // The lower corners sit 0.01 under the belt so the glass sinks into the body and leaves no
        // slit.
        Vector2[] cabin =
        [
            new(s.windshieldBase, s.belt - 0.01f), new(s.roofFront, cabinTop), new(s.roofRear, cabinTop), new(s.rearGlassBase, s.belt - 0.01f),
        ];
        Part(m, "Cabin", ModelShapes.TaperedProfile(cabin, cabinWidth), kit.Glass, Vector3.Zero);
        // The panel starts 0.01 below the top of the glass and is 0.01 wider on each side, so it
        // caps the cabin without sharing a surface with it. Its top is at roof + 0.02, the height
        // the roof stripes rest on.
        Vector2[] roof =
        [
            new(s.roofFront + 0.04f, cabinTop - 0.01f), new(s.roofRear - 0.03f, cabinTop - 0.01f),
            new(s.roofRear + 0.02f, s.roof + 0.02f), new(s.roofFront - 0.02f, s.roof + 0.02f),
        ];
        layout.painted.Add(Part(m, "Roof", ModelShapes.TaperedProfile(roof, _ => hw * s.tumble + 0.01f), kit.Paint, Vector3.Zero));

        // Pillars between the windows keep the cabin from reading as one block of glass.
        float bz = (s.roofFront + s.roofRear) / 2 + (s.windshieldBase - s.rearGlassBase) * 0.05f;
        // The middle pillar is an upright box although the glass leans, so its offset is taken at
        // half height: about 0.814 for the default sedan, plus 0.012 to stand out from the glass.
        float py = (s.belt + cabinTop) / 2;
        float pw = (cabinWidth(py) + 0.012f);
        var pillars = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // The first four corners are the outer face and the last four the inner face, in the
            // same order: top front, top rear, bottom rear, bottom front. The post follows the
            // windscreen from the roof edge to the belt and widens from 0.09 to 0.12.
            pillars.Add(ModelShapes.Hexahedron(
            [
                new(side * hw * s.tumble, cabinTop, s.roofFront), new(side * hw * s.tumble, cabinTop, s.roofFront - 0.09f),
                new(side * (hw * 0.95f + 0.01f), s.belt, s.windshieldBase - 0.12f), new(side * (hw * 0.95f + 0.01f), s.belt, s.windshieldBase),
                new(side * (hw * s.tumble - 0.03f), cabinTop, s.roofFront), new(side * (hw * s.tumble - 0.03f), cabinTop, s.roofFront - 0.09f),
                new(side * (hw * 0.95f - 0.03f), s.belt, s.windshieldBase - 0.12f), new(side * (hw * 0.95f - 0.03f), s.belt, s.windshieldBase),
            ]), Matrix4x4.Identity);
            // The pillar stands at bz, slightly ahead of the middle of the roof: -0.425 + 0.115 =
            // -0.31 on the default sedan.
            if (!s.twoDoor) pillars.AddBox(new Vector3(side * pw, py, bz), new Vector3(0.03f, cabinTop - s.belt, 0.09f));
                // The rear post is built for every shape, with or without a middle pillar, and
                // widens from 0.10 at the roof to 0.18 at the belt.
                pillars.Add(ModelShapes.Hexahedron(
                [
                    new(side * hw * s.tumble, cabinTop, s.roofRear + 0.10f), new(side * hw * s.tumble, cabinTop, s.roofRear),
                    new(side * (hw * 0.95f + 0.01f), s.belt, s.rearGlassBase), new(side * (hw * 0.95f + 0.01f), s.belt, s.rearGlassBase + 0.18f),
                    new(side * (hw * s.tumble - 0.03f), cabinTop, s.roofRear + 0.10f), new(side * (hw * s.tumble - 0.03f), cabinTop, s.roofRear),
                    new(side * (hw * 0.95f - 0.03f), s.belt, s.rearGlassBase), new(side * (hw * 0.95f - 0.03f), s.belt, s.rearGlassBase + 0.18f),
                ]), Matrix4x4.Identity);
        }
        layout.painted.Add(Part(m, "Pillars", pillars.Build("Pillars"), kit.Paint, Vector3.Zero));

        // Bumpers, grille, sills, mirrors, door lines and handles.
        var trim = new MeshBuilder();
        // Front and rear bumper; each sticks out 0.05 beyond the body length.
        trim.AddBox(new Vector3(0, s.sill + 0.10f, hl - 0.01f), new Vector3(s.width * 0.97f, 0.16f, 0.12f));
        trim.AddBox(new Vector3(0, s.sill + 0.10f, -hl + 0.01f), new Vector3(s.width * 0.97f, 0.16f, 0.12f));
        trim.AddBox(new Vector3(0, (s.sill + s.hoodFront) / 2 + 0.04f, hl + 0.005f), new Vector3(s.width * 0.45f, 0.16f, 0.04f));
        // The sill strip fills the space between the arches with 0.025 free at each end: 2.75 -
        // 0.82 - 0.05 = 1.88 on the default sedan. The wheelbase must be larger than both arches
        // together or the length turns negative.
        float sillLen = s.wheelbase - arch * 2 - 0.05f;
        trim.AddBox(new Vector3(hw - 0.02f, s.sill + 0.04f, 0), new Vector3(0.05f, 0.10f, sillLen));
        trim.AddBox(new Vector3(-hw + 0.02f, s.sill + 0.04f, 0), new Vector3(0.05f, 0.10f, sillLen));
        foreach (float side in new[] { -1f, 1f })
        {
            // The mirrors reach 0.17 beyond the flank, so they are outside the collider, which is
            // only as wide as the body.
            trim.AddBox(new Vector3(side * (hw + 0.09f), s.belt + 0.07f, s.windshieldBase - 0.12f), new Vector3(0.16f, 0.10f, 0.07f));
            // Door gaps: thin dark seams on the flanks.
            trim.AddBox(new Vector3(side * (hw + 0.002f), (s.sill + s.belt) / 2 + 0.05f, s.windshieldBase - 0.05f), new Vector3(0.01f, s.belt - s.sill - 0.12f, 0.015f));
            // With four doors the seam lies under the middle pillar at bz. A two-door car has no
            // such pillar and its longer door ends 0.55 ahead of the rear glass base, at -1.10 on
            // the coupe.
            float doorEnd = s.twoDoor ? s.rearGlassBase + 0.55f : bz;
            trim.AddBox(new Vector3(side * (hw + 0.002f), (s.sill + s.belt) / 2 + 0.05f, doorEnd), new Vector3(0.01f, s.belt - s.sill - 0.12f, 0.015f));
            // The rear door seam is skipped for pickups, two-door cars and anything up to 4.2
            // long. A sedan whose definition sets a short length loses it as well.
            if (!s.openBed && !s.twoDoor && s.length > 4.2f)
                trim.AddBox(new Vector3(side * (hw + 0.002f), (s.sill + s.belt) / 2 + 0.05f, s.rearGlassBase + 0.25f), new Vector3(0.01f, s.belt - s.sill - 0.12f, 0.015f));
            trim.AddBox(new Vector3(side * (hw + 0.01f), s.belt - 0.12f, bz + 0.25f), new Vector3(0.02f, 0.03f, 0.14f));
        }
        Part(m, "Trim", trim.Build("Trim"), kit.Trim, Vector3.Zero);
        // The front plate sits 0.01 ahead of the bumper's face and the rear one lies on the tail
        // panel.
        Part(m, "Plates", Boxes(
            (new Vector3(0, s.sill + 0.11f, hl + 0.065f), new Vector3(0.50f, 0.11f, 0.01f)),
            (new Vector3(0, s.deck - 0.30f, -hl - 0.005f), new Vector3(0.50f, 0.11f, 0.01f))), kit.Plate, Vector3.Zero);
        // The chrome reaches 0.04 beyond the nose and its dark backing in the trim only 0.025, so
        // it stays in front. Both use the same height formula and have to change together.
        Part(m, "Grille", Box(s.width * 0.40f, 0.12f, 0.02f), kit.Chrome, new Vector3(0, (s.sill + s.hoodFront) / 2 + 0.04f, hl + 0.03f));

        if (s.spoiler)
        {
            var sp = new MeshBuilder();
            sp.AddBox(new Vector3(0, s.deck + 0.16f, -hl + 0.15f), new Vector3(s.width * 0.85f, 0.04f, 0.26f));
            sp.AddBox(new Vector3(s.width * 0.3f, s.deck + 0.08f, -hl + 0.15f), new Vector3(0.05f, 0.14f, 0.12f));
            sp.AddBox(new Vector3(-s.width * 0.3f, s.deck + 0.08f, -hl + 0.15f), new Vector3(0.05f, 0.14f, 0.12f));
            Part(m, "Spoiler", sp.Build("Spoiler"), kit.Trim, Vector3.Zero);
        }
        // The width function returns a half width, so the scoop is 0.60 wide. Its upper front
        // corner is 0.15 further forward than the lower one, which makes the mouth lean over the
        // bonnet.
        if (s.hoodScoop)
            layout.painted.Add(Part(m, "HoodScoop", ModelShapes.TaperedProfile(
                [new(hl - 1.05f, s.hoodFront + 0.02f), new(s.windshieldBase + 0.2f, s.belt), new(s.windshieldBase + 0.25f, s.belt + 0.10f), new(hl - 0.90f, s.hoodFront + 0.12f)],
                _ => 0.30f), kit.Paint, Vector3.Zero));
        if (s.stripes)
        {
            var st = new MeshBuilder();
            // The stripes cover the roof only. Their underside is at roof + 0.02, level with the
            // top of the roof panel, and they stop a little short of both its ends.
            st.AddBox(new Vector3(-0.16f, s.roof + 0.025f, (s.roofFront + s.roofRear) / 2), new Vector3(0.14f, 0.01f, s.roofFront - s.roofRear - 0.05f));
            st.AddBox(new Vector3(0.16f, s.roof + 0.025f, (s.roofFront + s.roofRear) / 2), new Vector3(0.14f, 0.01f, s.roofFront - s.roofRear - 0.05f));
            Part(m, "Stripes", st.Build("Stripes"), kit.White, Vector3.Zero);
        }
        if (s.policeLivery)
        {
            // Black bonnet, boot and lower flanks under a white body: the look of a patrol car.
            var lv = new MeshBuilder();
            foreach (float side in new[] { -1f, 1f })
                lv.AddBox(new Vector3(side * (hw + 0.004f), s.sill + 0.22f, 0), new Vector3(0.01f, 0.26f, s.wheelbase - arch * 2 + 0.1f));
            Part(m, "Livery", lv.Build("Livery"), kit.Livery, Vector3.Zero);
            // Two posts and a cross bar stand ahead of the bumper.
            Part(m, "Push bar", Boxes(
                (new Vector3(0.35f, s.sill + 0.30f, hl + 0.10f), new Vector3(0.06f, 0.45f, 0.06f)),
                (new Vector3(-0.35f, s.sill + 0.30f, hl + 0.10f), new Vector3(0.06f, 0.45f, 0.06f)),
                (new Vector3(0, s.sill + 0.42f, hl + 0.12f), new Vector3(0.80f, 0.06f, 0.05f))), kit.Trim, Vector3.Zero);
        }
        if (s.roofRack)
        {
            var rack = new MeshBuilder();
            rack.AddBox(new Vector3(hw * s.tumble - 0.08f, s.roof + 0.07f, (s.roofFront + s.roofRear) / 2), new Vector3(0.04f, 0.05f, s.roofFront - s.roofRear - 0.2f));
            rack.AddBox(new Vector3(-hw * s.tumble + 0.08f, s.roof + 0.07f, (s.roofFront + s.roofRear) / 2), new Vector3(0.04f, 0.05f, s.roofFront - s.roofRear - 0.2f));
            // Three cross bars at equal distances, the first and last 0.3 in from the roof's ends.
            // On the SUV they fall at z = 0.15, -0.80 and -1.75.
            for (int i = 0; i < 3; i++)
                rack.AddBox(new Vector3(0, s.roof + 0.10f, s.roofFront - 0.3f - i * (s.roofFront - s.roofRear - 0.6f) / 2), new Vector3(s.width * s.tumble - 0.12f, 0.03f, 0.05f));
            Part(m, "RoofRack", rack.Build("RoofRack"), kit.Chrome, Vector3.Zero);
        }
        if (s.openBed)
        {
            // The bed runs from just behind the cab to just inside the tail; on the pickup that is
            // -0.65 to -2.60, a length of 1.95.
            float bedFront = s.rearGlassBase - 0.05f, bedBack = -hl + 0.05f, bedLen = bedFront - bedBack;
            Part(m, "BedFloor", Box(s.width - 0.16f, 0.02f, bedLen - 0.05f), kit.Trim, new Vector3(0, s.deck + 0.01f, (bedFront + bedBack) / 2));
            var walls = new MeshBuilder();
            // The walls are 0.05 taller than the step from deck to belt, so they overlap the deck
            // slightly and rise a little above the belt line.
            walls.AddBox(new Vector3(hw - 0.04f, (s.deck + s.belt) / 2 + 0.02f, (bedFront + bedBack) / 2), new Vector3(0.07f, s.belt - s.deck + 0.05f, bedLen));
            walls.AddBox(new Vector3(-hw + 0.04f, (s.deck + s.belt) / 2 + 0.02f, (bedFront + bedBack) / 2), new Vector3(0.07f, s.belt - s.deck + 0.05f, bedLen));
            walls.AddBox(new Vector3(0, (s.deck + s.belt) / 2 + 0.02f, bedBack + 0.03f), new Vector3(s.width - 0.02f, s.belt - s.deck + 0.05f, 0.06f));
            layout.painted.Add(Part(m, "BedWalls", walls.Build("BedWalls"), kit.Paint, Vector3.Zero));
        }
        // The spare hangs on the body and is not added to layout.wheels, so it is not one of the
        // car's wheel spots. The turn of 90 degrees about y points its axle along the car, laying
        // it flat against the tail.
        if (s.spareWheel)
            kit.Wheel(m, "SpareWheel", new Vector3(0, s.deck - 0.10f, -hl - 0.14f), r * 0.95f, 0.22f).transform.localEulerAngles = new Vector3(0, 90, 0);

        // Lamps: lenses that glow, where the flares of the light set sit.
        float lampY = s.hoodFront - 0.10f, tailY = s.deck - 0.14f;
        layout.headLightLeft = new Vector3(-hw + 0.24f, lampY, hl + 0.02f);
        layout.headLightRight = new Vector3(hw - 0.24f, lampY, hl + 0.02f);
        layout.tailLightLeft = new Vector3(-hw + 0.20f, tailY, -hl - 0.02f);
        layout.tailLightRight = new Vector3(hw - 0.20f, tailY, -hl - 0.02f);
        // Each lens is centred 0.03 behind its light point and is 0.06 deep, so the point lies
        // exactly on the front face. The tail lamps do the same in the other direction.
        Part(m, "HeadLamps", Boxes(
            (layout.headLightLeft - new Vector3(0, 0, 0.03f), new Vector3(0.36f, 0.11f, 0.06f)),
            (layout.headLightRight - new Vector3(0, 0, 0.03f), new Vector3(0.36f, 0.11f, 0.06f))), kit.HeadLens, Vector3.Zero);
        Part(m, "TailLamps", Boxes(
            (layout.tailLightLeft + new Vector3(0, 0, 0.03f), new Vector3(0.32f, 0.11f, 0.06f)),
            (layout.tailLightRight + new Vector3(0, 0, 0.03f), new Vector3(0.32f, 0.11f, 0.06f))), kit.TailLens, Vector3.Zero);
        Part(m, "Indicators", Boxes(
            (new Vector3(-hw + 0.05f, lampY, hl - 0.06f), new Vector3(0.06f, 0.07f, 0.10f)),
            (new Vector3(hw - 0.05f, lampY, hl - 0.06f), new Vector3(0.06f, 0.07f, 0.10f))), kit.Amber, Vector3.Zero);

        // This is the outlet point. The pipe is drawn around a centre 0.09 further forward and
        // ends 0.02 behind the point.
        Vector3 exhaust = new(hw - 0.40f, s.sill + 0.04f, -hl - 0.06f);
        Part(m, "Exhaust", CylinderZ(0.045f, 0.045f, 0.22f, 10), kit.Chrome, exhaust + new Vector3(0, 0, 0.09f));
        layout.exhausts.Add((exhaust, -Vector3.UnitZ));
        if (s.hoodScoop || s.spoiler)
        {
            // The copy with X negated mirrors the outlet, so both pipes share height and depth.
            Vector3 second = exhaust with { X = -exhaust.X };
            Part(m, "Exhaust2", CylinderZ(0.045f, 0.045f, 0.22f, 10), kit.Chrome, second + new Vector3(0, 0, 0.09f));
            layout.exhausts.Add((second, -Vector3.UnitZ));
        }

        // Wheels in physics order; their visuals turn and steer with the physics.
        float tw = s.tyreWidth, wx = hw - tw / 2 - 0.02f;
        // Wheel centres are at the height of the radius, so the tyres touch y = 0. The order is
        // front left, front right, rear left, rear right, with both flags true only for the front
        // pair.
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelFL", new Vector3(-wx, r, wz), r, tw), r, true, true));
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelFR", new Vector3(wx, r, wz), r, tw), r, true, true));
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelRL", new Vector3(-wx, r, -wz), r, tw), r, false, false));
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelRR", new Vector3(wx, r, -wz), r, tw), r, false, false));
        // Dark wheel wells, so the arches read as openings rather than bites out of the body.
        float wellBottom = s.sill + 0.02f, wellTop = MathF.Max(s.sill, r + 0.02f) + arch * 0.85f;
        // One dark box per axle spans both wheels and ends 0.07 inside each flank. Its top repeats
        // the arch formula of AddArch, 0.36 + 0.41 * 0.85 = 0.71 on the default sedan, so the 0.02
        // and 0.85 must be changed in both places.
        Part(m, "WheelWells", Boxes(
            (new Vector3(0, (wellBottom + wellTop) / 2, wz), new Vector3(s.width - 0.14f, wellTop - wellBottom, arch * 2 - 0.02f)),
            (new Vector3(0, (wellBottom + wellTop) / 2, -wz), new Vector3(s.width - 0.14f, wellTop - wellBottom, arch * 2 - 0.02f))), kit.Well, Vector3.Zero);

        layout.rocketNozzle = new Vector3(0, s.sill + 0.32f, -hl - 0.12f);
        layout.jetNozzle = new Vector3(0, s.belt, -hl - 0.12f);
        // With the height below, the box runs from 0.10 above the sill to the roof: 0.40 to 1.44
        // on the default sedan. This keeps its underside well off the ground.
        layout.colliderCenter = new Vector3(0, (s.sill + s.roof) / 2 + 0.05f, 0);
        layout.colliderSize = new Vector3(s.width, s.roof - s.sill - 0.1f, s.length);
        layout.lightBarWidth = s.width * 0.7f;
        layout.nameTag = new Vector3(0, s.roof + 0.8f, 0);
        return layout;
    }

    /// <summary>Appends an arch over a wheel at z, walking the bottom edge from front to back.</summary>
    static void AddArch(List<Vector2> pts, float z, float wheelRadius, float arch, float sill)
    {
        // The arch starts and ends at sill height, so it joins the straight bottom edge on both
        // sides.
        pts.Add(new Vector2(z + arch, sill));
        // The arc's centre is just above the wheel centre, but never below the sill. The coupe
        // gets 0.36 with its sill at 0.22; the SUV's sill of 0.45 is higher than 0.42 and wins,
        // and the arc's end points then coincide with the sill points.
        float centre = MathF.Max(sill, wheelRadius + 0.02f);
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
        {
            float a = i * MathF.PI / steps;
            // Nine points go from angle 0 at the front, over the crown at i = 4, to pi at the
            // back. The factor 0.85 flattens the half circle, so the crown is 0.35 above the
            // centre for a radius of 0.41.
            pts.Add(new Vector2(z + arch * MathF.Cos(a), centre + arch * MathF.Sin(a) * 0.85f));
        }
        pts.Add(new Vector2(z - arch, sill));
    }
}
