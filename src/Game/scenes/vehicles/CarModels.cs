using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>Road cars: a painted lower body, a glass cabin with a painted roof, lights, bumpers and four wheels.</summary>
public static class CarModels
{
    /// <summary>Proportions of a car, in metres; z runs forward, y up, the origin on the ground under the middle.</summary>
    sealed record Shape(float length, float width, float wheelRadius, float wheelbase, float sill, float belt, float hoodFront,
        float roof, float windshieldBase, float roofFront, float roofRear, float rearGlassBase, float deck, bool openBed = false);

    public static ModelLayout Sedan(ModelContext c) => Build(c, new Shape(
        length: c.spec.Body("length", 4.6f), width: c.spec.Body("width", 1.82f), wheelRadius: c.spec.Body("wheelRadius", 0.34f),
        wheelbase: c.spec.Body("wheelbase", 2.75f), sill: 0.30f, belt: 0.95f, hoodFront: 0.78f, roof: c.spec.Body("roof", 1.44f),
        windshieldBase: 0.85f, roofFront: 0.10f, roofRear: -0.95f, rearGlassBase: -1.45f, deck: 0.97f));

    static ModelLayout Build(ModelContext c, Shape s)
    {
        var layout = new ModelLayout();
        Transform m = c.model;
        ModelKit kit = c.kit;
        float hl = s.length / 2, hw = s.width / 2;

        // Lower body, seen from the side: bumper, bonnet, the waist line and the boot.
        Vector2[] lower =
        [
            new(-hl + 0.05f, s.sill), new(hl - 0.08f, s.sill), new(hl, s.sill + 0.22f), new(hl - 0.04f, s.hoodFront),
            new(hl - 0.55f, s.belt - 0.04f), new(s.windshieldBase, s.belt), new(s.rearGlassBase, s.belt),
            new(-hl + 0.25f, s.deck), new(-hl, s.deck - 0.15f), new(-hl, s.sill + 0.2f),
        ];
        layout.painted.Add(Part(m, "Body", SideProfile(lower, s.width), kit.Paint, Vector3.Zero));

        // Cabin: the glass house, slightly narrower, and the roof panel on top of it.
        Vector2[] cabin =
        [
            new(s.windshieldBase, s.belt - 0.02f), new(s.roofFront, s.roof - 0.03f), new(s.roofRear, s.roof - 0.03f),
            new(s.rearGlassBase, s.belt - 0.02f),
        ];
        Part(m, "Cabin", SideProfile(cabin, s.width * 0.86f), kit.Glass, Vector3.Zero);
        Vector2[] roof =
        [
            new(s.roofFront + 0.08f, s.roof - 0.04f), new(s.roofRear - 0.06f, s.roof - 0.04f),
            new(s.roofRear - 0.04f, s.roof + 0.02f), new(s.roofFront + 0.04f, s.roof + 0.02f),
        ];
        layout.painted.Add(Part(m, "Roof", SideProfile(roof, s.width * 0.82f), kit.Paint, Vector3.Zero));
        // Pillars between the windows keep the cabin from reading as one block of glass.
        float midZ = (s.roofFront + s.roofRear) / 2;
        layout.painted.Add(Part(m, "Pillars", Boxes(
            (new Vector3(hw * 0.86f, (s.belt + s.roof) / 2, midZ), new Vector3(0.04f, s.roof - s.belt, 0.10f)),
            (new Vector3(-hw * 0.86f, (s.belt + s.roof) / 2, midZ), new Vector3(0.04f, s.roof - s.belt, 0.10f))), kit.Paint, Vector3.Zero));

        // Bumpers, grille, sills and mirrors.
        Part(m, "Bumpers", Boxes(
            (new Vector3(0, s.sill + 0.12f, hl - 0.02f), new Vector3(s.width * 0.98f, 0.16f, 0.10f)),
            (new Vector3(0, s.sill + 0.12f, -hl + 0.02f), new Vector3(s.width * 0.98f, 0.16f, 0.10f)),
            (new Vector3(0, s.sill + 0.35f, hl + 0.01f), new Vector3(s.width * 0.42f, 0.16f, 0.04f)),
            (new Vector3(hw, s.sill + 0.04f, 0), new Vector3(0.04f, 0.10f, s.wheelbase - s.wheelRadius * 2.4f)),
            (new Vector3(-hw, s.sill + 0.04f, 0), new Vector3(0.04f, 0.10f, s.wheelbase - s.wheelRadius * 2.4f)),
            (new Vector3(hw + 0.08f, s.belt + 0.08f, s.windshieldBase - 0.1f), new Vector3(0.14f, 0.10f, 0.08f)),
            (new Vector3(-hw - 0.08f, s.belt + 0.08f, s.windshieldBase - 0.1f), new Vector3(0.14f, 0.10f, 0.08f))), kit.Trim, Vector3.Zero);
        Part(m, "Plate", Boxes(
            (new Vector3(0, s.sill + 0.12f, hl + 0.035f), new Vector3(0.5f, 0.11f, 0.01f)),
            (new Vector3(0, s.deck - 0.3f, -hl - 0.005f), new Vector3(0.5f, 0.11f, 0.01f))), kit.Chrome, Vector3.Zero);

        // Lamps: lenses that glow, placed where the flares of the light set sit.
        float lampY = s.hoodFront - 0.08f, tailY = s.deck - 0.12f;
        layout.headLightLeft = new Vector3(-hw + 0.22f, lampY, hl + 0.01f);
        layout.headLightRight = new Vector3(hw - 0.22f, lampY, hl + 0.01f);
        layout.tailLightLeft = new Vector3(-hw + 0.18f, tailY, -hl - 0.01f);
        layout.tailLightRight = new Vector3(hw - 0.18f, tailY, -hl - 0.01f);
        Part(m, "HeadLamps", Boxes(
            (layout.headLightLeft - new Vector3(0, 0, 0.02f), new Vector3(0.34f, 0.11f, 0.05f)),
            (layout.headLightRight - new Vector3(0, 0, 0.02f), new Vector3(0.34f, 0.11f, 0.05f))), kit.HeadLens, Vector3.Zero);
        Part(m, "TailLamps", Boxes(
            (layout.tailLightLeft + new Vector3(0, 0, 0.02f), new Vector3(0.30f, 0.10f, 0.05f)),
            (layout.tailLightRight + new Vector3(0, 0, 0.02f), new Vector3(0.30f, 0.10f, 0.05f))), kit.TailLens, Vector3.Zero);

        Vector3 exhaust = new(hw - 0.4f, s.sill + 0.02f, -hl - 0.05f);
        Part(m, "Exhaust", CylinderZ(0.045f, 0.045f, 0.2f, 10), kit.Chrome, exhaust + new Vector3(0, 0, 0.08f));
        layout.exhausts.Add((exhaust, -Vector3.UnitZ));

        // Wheels: their visuals turn and steer with the physics.
        float r = s.wheelRadius, tw = 0.24f, wx = hw - tw / 2 + 0.03f, wz = s.wheelbase / 2;
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelFL", new Vector3(-wx, r, wz), r, tw), r, true, true));
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelFR", new Vector3(wx, r, wz), r, tw), r, true, true));
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelRL", new Vector3(-wx, r, -wz), r, tw), r, false, false));
        layout.wheels.Add(new WheelSpot(kit.Wheel(c.wheels, "WheelRR", new Vector3(wx, r, -wz), r, tw), r, false, false));

        layout.rocketNozzle = new Vector3(0, s.sill + 0.3f, -hl - 0.1f);
        layout.jetNozzle = new Vector3(0, s.belt, -hl - 0.1f);
        layout.colliderCenter = new Vector3(0, (s.sill + s.roof) / 2 + 0.05f, 0);
        layout.colliderSize = new Vector3(s.width, s.roof - s.sill - 0.1f, s.length);
        layout.lightBarWidth = s.width * 0.7f;
        layout.nameTag = new Vector3(0, s.roof + 0.8f, 0);
        return layout;
    }
}
