/*
 * Turns a root object and a VehicleDefinition into a complete vehicle. Build first creates the
 * child nodes, then has VehicleModels make the model and return a ModelLayout, and places flames,
 * lamps, light bar and name-independent components by that layout. If no StandAlonePhysics service
 * is registered, AddCarPhysics adds body, wheels and gearbox audio; otherwise the tuning goes to
 * the vehicle's link. Order matters: nodes are found by child index, the layout must exist before
 * anything is placed, and the physics step comes before the engine sound that looks up its
 * VehicleAudio.
 */
using System.Numerics;
using Motorworld.Platform.Audio;
using Motorworld.Platform.CarPhysics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;
using Motorworld.Platform.Rendering;
using Motorworld.Vehicles;
using static Motorworld.Scenes.Vehicles.ModelKit;

namespace Motorworld.Scenes.Vehicles;

/// <summary>
/// Builds the structure every vehicle shares around its model: child 0 the model, 1 the engine flames and
/// lamps, 2 the wheels, 3 the colliders, 4 extras (destroyed effects, light bar), 5 the rocket booster
/// flames, 6 the jet flames; and the components on the root.
/// </summary>
public static class VehicleAssembly
{
    /// <summary>
    /// These are positions among the root's children and hold only while Build creates its nodes in
    /// the present order. A node added in between must be matched here and in AddCarPhysics, which
    /// fetches child 3.
    /// </summary>
    public const int EffectsChild = 1, RocketChild = 5, JetChild = 6;

    /// <summary>
    /// The root should come without children and be built once, as earlier children would shift the
    /// fixed indices. The root must also belong to an engine already, since its services decide
    /// which physics is used.
    /// </summary>
    public static void Build(GameObject root, VehicleDefinition definition)
    {
        root.tag = "car";
        root.layer = Layers.Player;
        Transform t = root.transform;
        Transform model = Node(t, "Model", Vector3.Zero).transform;
        Transform effects = Node(t, "Effects", Vector3.Zero).transform;
        Transform wheels = Node(t, "Wheels", Vector3.Zero).transform;
        // The node is not kept in a variable because AddCarPhysics fetches it by index. It is
        // created in either mode, so that the nodes after it keep their places even when no
        // collider is added.
        Node(t, "Colliders", Vector3.Zero);
        Transform extras = Node(t, "Extras", Vector3.Zero).transform;
        Transform rocket = Node(t, "RocketBooster", Vector3.Zero).transform;
        Transform jet = Node(t, "JetEngine", Vector3.Zero).transform;

        // The kit is made from the definition's colour, the same colour that VehiclePaint and
        // VehicleInfo receive further down.
        var kit = new ModelKit(definition.prefabColor);
        ModelLayout layout = VehicleModels.Build(new ModelContext(root, model, wheels, kit, definition));
        // Later steps count on two front and two rear wheels at the start of the list. Models with
        // fewer visible wheels must fill up with empty pivots. The exception leaves the root with
        // its nodes and model already in place, so the caller should not go on using it.
        if (layout.wheels.Count < 4) throw new InvalidDataException($"Model \"{definition.model}\" gives fewer than four wheels.");

        foreach ((Vector3 position, Vector3 direction) in layout.exhausts)
        {
            // There is one flame for each exhaust, and none if the model lists no exhausts.
            GameObject flame = Node(effects, "EngineFlame", position);
            // The node's forward axis is turned to the exhaust's direction, so the particles leave
            // the pipe the way it points.
            flame.transform.localRotation = Rot.LookRotation(direction);
            flame.tag = "engineParticleEffect";
            flame.AddComponent<ParticleSystem>(Flame(new Color(0.35f, 0.55f, 1f), 0.18f));
        }
        Lamp(effects, "HeadLightL", "headlights", layout.headLightLeft, Color.White);
        Lamp(effects, "HeadLightR", "headlights", layout.headLightRight, Color.White);
        Lamp(effects, "BackLightL", "backlights", layout.tailLightLeft, Color.Red);
        Lamp(effects, "BackLightR", "backlights", layout.tailLightRight, Color.Red);
        // One spotlight stands in for both headlamps, halfway between them: lamps at x = -0.15 and
        // 0.15 give a beam at x = 0.
        GameObject beam = Node(effects, "HeadLightBeam", (layout.headLightLeft + layout.headLightRight) / 2);
        // Dipped a little toward the road, as headlights are aimed.
        beam.transform.localRotation = Rot.Euler(6f, 0f, 0f);
        beam.AddComponent<Light>(l => { l.type = LightType.Spot; l.range = 60f; l.spotAngle = 64f; l.intensity = 4f; l.color = new Color(1f, 0.97f, 0.9f); });
        // The beam starts dark, like the lamp flares, so a newly built vehicle has its lights off.
        beam.GetComponent<Light>()!.enabled = false;

        BuildDestroyedEffects(extras, layout);
        // The light bar is optional: a layout that leaves the position null gets none, while a
        // position of zero would still count as one.
        if (layout.lightBar is { } bar) BuildLightBar(extras, bar, layout.lightBarWidth);

        // Stepping by 2 visits just -1 and 1, which gives two flames 0.5 apart around the nozzle
        // point.
        for (int side = -1; side <= 1; side += 2)
        {
            GameObject f = Node(rocket, "RocketFlame", layout.rocketNozzle + new Vector3(side * 0.25f, 0, 0));
            f.transform.localRotation = Rot.LookRotation(-Vector3.UnitZ);
            f.AddComponent<ParticleSystem>(Flame(new Color(1f, 0.55f, 0.15f), 0.4f));
        }
        GameObject jf = Node(jet, "JetFlame", layout.jetNozzle);
        jf.transform.localRotation = Rot.LookRotation(-Vector3.UnitZ);
        jf.AddComponent<ParticleSystem>(Flame(new Color(1f, 0.7f, 0.3f), 0.5f));

        Color paint = definition.prefabColor;
        root.AddComponent<VehiclePaint>(p =>
        {
            // The spread copies the list, so parts added to layout.painted after this point would
            // not reach the paint component.
            p.bodyMesh = [.. layout.painted];
            p.color = paint;
            p.isFixedColor = definition.isFixedColor;
        });
        root.AddComponent<VehicleLights>();
        root.AddComponent<VehicleInfo>(i =>
        {
            i.uniqueID = definition.uniqueID;
            i.price = definition.price;
            i.owned = definition.owned;
            i.prefabColor = paint;
            i.classicMatt = true;
        });
        VehicleTuning tuning = definition.tuning;
        // The service is a bare marker: its presence on the engine is what counts. The result is
        // used twice, here to add the car physics and in the Vehicle setup to skip the link.
        bool physics = root.Engine.GetService<StandAlonePhysics>() is null;
        // This must run before the engine sound is set up, because it adds the VehicleAudio that
        // the sound's target is looked up from.
        if (physics) AddCarPhysics(root, definition, layout);

        // Sounds: the horn, N2O and booster on the root; the engine sound control in its own child, so it belongs
        // to this vehicle alone.
        AudioSource horn = root.AddComponent<AudioSource>(a => { a.clip = Sounds.Horn(definition.vehicleType); a.spatialBlend = 1f; });
        AudioSource n2oSound = root.AddComponent<AudioSource>(a => { a.clip = Sounds.Hiss; a.loop = true; a.spatialBlend = 1f; a.volume = 0.6f; });
        AudioSource rocketSound = root.AddComponent<AudioSource>(a => { a.clip = Sounds.Roar; a.loop = true; a.spatialBlend = 1f; a.pitch = 0.8f; });
        GameObject soundControl = Node(t, "EngineSoundControl", layout.colliderCenter);
        // In stand-alone mode no VehicleAudio has been added here, so the lookup has nothing to
        // find.
        EngineSound engineSound = soundControl.AddComponent<EngineSound>(e => e.target = root.GetComponent<VehicleAudio>());
        engineSound.enabled = false;

        // Vehicle is added after the audio sources and the engine sound because its setup stores
        // references to them.
        root.AddComponent<Vehicle>(v =>
        {
            v.vehicleType = definition.vehicleType;
            v.wheelDrive = definition.wheelDrive;
            v.isFixedMesh = definition.isFixedMesh;
            v.isOversize = definition.isOversize;
            v.hasBoost = definition.hasBoost;
            v.inputSensitivity = tuning.inputSensitivity;
            v.hornAudioSource = horn;
            v.boostAudioSource = n2oSound;
            v.rocketBoosterAuidoSource = rocketSound;
            v.res_mobile = engineSound;
            // This leaves only the setup callback, not Build. With car physics the same tuning has
            // already gone to the VehicleController; the lines below give it to the link instead.
            // A new tuning value therefore usually needs a line in both places.
            if (physics) return;
            CarPhysicsLink link = v.vehicleController;
            // The link has no wheel objects to count, so it is told the number, including the
            // empty pivots.
            link.SetWheels(layout.wheels.Count);
            link.maxForwardSpeed = tuning.maxForwardSpeed;
            link.maxDriveForce = tuning.maxDriveForce;
            link.forceCurveShape = tuning.forceCurveShape;
            link.maxBrakeForce = tuning.maxBrakeForce;
            link.maxDriveSlip = tuning.maxDriveSlip;
            link.driveBalance = tuning.driveBalance;
            link.centerOfMassPosition = tuning.centerOfMassPosition;
            link.maxSteerAngle = tuning.maxSteeringAngle;
            link.tireFriction = tuning.tireFriction;
            link.tireFrictionBalance = tuning.tireFrictionBalance;
        });
        root.AddComponent<VehicleExtra>(e =>
        {
            e.adjustSpawnHeight = definition.adjustSpawnHeight;
            // The blob shadow sits a little above the ground it is laid on.
            e.adjustShadowPosition = new Vector3(0f, 0.1f, 0f);
            // The larger width wins. shadowWidth is 0 unless a model sets it, so the speedboat's
            // shadow is simply its collider, 2.3 by 6.2, while a winged model can ask for a wider
            // one.
            e.shadowSize = new Vector2(MathF.Max(layout.colliderSize.X, layout.shadowWidth), layout.colliderSize.Z);
        });
        // This comes last, when the root already carries its nodes, sounds and vehicle components.
        FlightKits.Add(root, definition, layout);
    }

    /// <summary>Body, collider, wheels, input, gearbox audio, view distances and the booster's push.</summary>
    static void AddCarPhysics(GameObject root, VehicleDefinition definition, ModelLayout layout)
    {
        VehicleTuning tuning = definition.tuning;
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.mass = tuning.mass;
            rb.angularDrag = 0.05f;
            // Only boats float; anything else that drives into the water sinks through it and is brought back to land.
            if (definition.vehicleType != VehicleType.BOAT) rb.buoyancy = 0f;
        });
        // Child 3 is the "Colliders" node made in Build. The box goes there and not on the root,
        // and the node needs the layer set for itself.
        GameObject colliders = root.transform.GetChild(3).gameObject;
        colliders.layer = Layers.Player;
        colliders.AddComponent<BoxCollider>(b => { b.center = layout.colliderCenter; b.size = layout.colliderSize; });
        root.AddComponent<StandardInput>();
        VehicleController vc = root.AddComponent<VehicleController>(c =>
        {
            c.maxSpeedForward = tuning.maxForwardSpeed;
            // Reverse is 30 percent of the forward speed but at most 12: a forward speed of 30
            // gives 9, and from 40 upward the limit applies.
            c.maxSpeedReverse = MathF.Min(12f, tuning.maxForwardSpeed * 0.3f);
            c.maxDriveForce = tuning.maxDriveForce;
            c.forceCurveShape = tuning.forceCurveShape;
            c.maxBrakeForce = tuning.maxBrakeForce;
            c.maxDriveSlip = tuning.maxDriveSlip;
            c.driveBalance = tuning.driveBalance;
            c.centerOfMassPosition = tuning.centerOfMassPosition;
            // The centre of mass is set at 60 percent of the height of the collider's centre,
            // which makes tipping over harder. The speedboat's 0.75 gives 0.45.
            c.centerOfMassHeight = layout.colliderCenter.Y * 0.6f;
            c.maxSteerAngle = tuning.maxSteeringAngle;
            c.tireFriction = tuning.tireFriction;
            c.tireFrictionBalance = tuning.tireFrictionBalance;
            // These three flags depend on the vehicle type in the definition, not on the model. A
            // motorcycle needs the first because its paired wheels lie on the centre line and give
            // no sideways support.
            c.keepUpright = definition.vehicleType == VehicleType.MOTORCYCLE;
            c.boat = definition.vehicleType == VehicleType.BOAT;
            c.skidSteer = definition.vehicleType == VehicleType.TANK;
        });
        float travel = tuning.suspensionDistance;
        for (int i = 0; i < layout.wheels.Count; i++)
        {
            WheelSpot w = layout.wheels[i];
            // The wheel's place is turned into the root's own space, so the result does not depend
            // on where the root stands, and is then raised by the suspension travel. An axle
            // modelled at y = 0.31 with a travel of 0.2 is mounted at 0.51.
            Vector3 mount = root.transform.InverseTransformPoint(w.visual.transform.position) + Vector3.UnitY * travel;
            // The vehicle sets the drive of the first four; further axles (trailers, tag axles) roll free, except
            // on tracks, where every road wheel drives.
            bool drives = i < 4 || definition.vehicleType == VehicleType.TANK;
            // The visual is handed over along with the numbers, so the physics wheel and the
            // model's wheel or pivot stay paired. A wheel called "WheelF" gives "WheelFCollider".
            vc.AddWheel(w.visual.name + "Collider", mount, w.radius, drives, w.steer, travel, w.visual.transform);
        }
        // Each call makes a new child node at the collider's centre with a looping, muted source.
        // These nodes come after the fixed ones, so the child indices are not disturbed.
        AudioSource Source(string name) =>
            Node(root.transform, name, layout.colliderCenter).AddComponent<AudioSource>(a => { a.loop = true; a.spatialBlend = 1f; a.mute = true; });
        // One engine source is made first because EngineAudio and VehicleAudio must both refer to
        // the same one.
        AudioSource engine = Source("EngineSource");
        root.AddComponent<EngineAudio>(e => { e.source = engine; e.cylinders = EngineCylinders(definition.vehicleType); });
        root.AddComponent<VehicleAudio>(a =>
        {
            // Created with the engine off: no idle, sources muted until the engine starts.
            a.idleRpm = 0f;
            a.engineAudioSource = engine;
            a.turboAudioSource = Source("TurboSource");
            a.transmissionAudioSource = Source("TransmissionSource");
            // Types not named here, boats and aircraft among them, fall through to 5 gears, and in
            // the next switch to 6500 rpm.
            a.gearCount = definition.vehicleType switch { VehicleType.TRUCK or VehicleType.BUS => 8, VehicleType.MOTORCYCLE => 6, VehicleType.TANK => 4, _ => 5 };
            a.maxRpm = definition.vehicleType switch { VehicleType.MOTORCYCLE => 11000f, VehicleType.TRUCK or VehicleType.BUS or VehicleType.TANK => 2800f, _ => 6500f };
        });
        root.AddComponent<ViewConfiguration>(v =>
        {
            // The starting and the current distance are set to the same value, so the view opens
            // at its starting distance.
            v.startViewDistance = v.viewDistance = definition.cameraDistance;
            v.flyModeViewDistance = definition.flyCameraDistance;
            v.viewHeight = definition.cameraHeight;
        });
        // Added without a force, so it pushes nothing until one is set.
        root.AddComponent<ConstantForce>();
    }

    /// <summary>
    /// The number only feeds EngineAudio. Boats and the remaining types take the default of 4.
    /// </summary>
    static int EngineCylinders(VehicleType type) => type switch
    {
        VehicleType.MOTORCYCLE => 2,
        VehicleType.TRUCK or VehicleType.BUS or VehicleType.TANK => 6,
        VehicleType.AIRPLANE or VehicleType.HELICOPTER => 8,
        _ => 4,
    };

    /// <summary>
    /// This returns a setup callback for AddComponent and creates nothing itself; exhaust, rocket
    /// and jet flames differ just in colour and size.
    /// </summary>
    static Action<ParticleSystem> Flame(Color color, float size) => p =>
    {
        // The flame stays off until something plays it. At speed 4 for 0.25 seconds a particle
        // travels about 1 unit, and at 60 a second about 15 are alive at once.
        p.playOnAwake = false;
        p.startColor = color;
        p.startSize = size;
        p.endSizeFactor = 0.3f;
        p.startSpeed = 4f;
        p.lifetime = 0.25f;
        p.rate = 60f;
        p.shapeAngle = 8f;
        p.shapeRadius = 0.03f;
        p.additive = true;
    };

    /// <summary>A lamp flare with the second flare below it that other players' copies switch.</summary>
    static void Lamp(Transform parent, string name, string tag, Vector3 position, Color color)
    {
        // Only the outer node carries the tag, so a search by tag finds the lamp and not its
        // second flare. Both flares start switched off and have the same look.
        GameObject lamp = Node(parent, name, position);
        lamp.tag = tag;
        LensFlare own = lamp.AddComponent<LensFlare>(f => { f.color = color; f.brightness = 0.5f; f.size = 0.7f; });
        own.enabled = false;
        GameObject remote = Node(lamp.transform, "RemoteFlare", Vector3.Zero);
        LensFlare second = remote.AddComponent<LensFlare>(f => { f.color = color; f.brightness = 0.5f; f.size = 0.7f; });
        second.enabled = false;
    }

    static void BuildDestroyedEffects(Transform extras, ModelLayout layout)
    {
        // The smoke rises from the top of the collider, a quarter of its length ahead of the
        // centre. For the sports bike that is y = 1.15 and z = 0.51.
        GameObject destroyed = Node(extras, "Destroyed", layout.colliderCenter + new Vector3(0, layout.colliderSize.Y / 2, layout.colliderSize.Z / 4));
        // Forward is turned to point up so the smoke rises. The second argument must not be
        // parallel to the first, which is why z is given as the up direction.
        destroyed.transform.localRotation = Rot.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        destroyed.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.additive = false; p.startColor = new Color(0.12f, 0.12f, 0.12f, 0.8f);
            p.startSize = 1.2f; p.endSizeFactor = 3f; p.startSpeed = 2.5f; p.lifetime = 3f; p.rate = 12f; p.shapeAngle = 15f; p.shapeRadius = 0.5f; p.gravity = -0.05f;
        });
        // As a child with no offset, the fire shares the smoke's place and its upward direction.
        GameObject fire = Node(destroyed.transform, "Fire", Vector3.Zero);
        fire.AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false; p.startColor = new Color(1f, 0.45f, 0.1f); p.startSize = 0.8f; p.endSizeFactor = 0.4f;
            p.startSpeed = 2f; p.lifetime = 0.6f; p.rate = 40f; p.shapeAngle = 20f; p.shapeRadius = 0.6f;
        });
        destroyed.AddComponent<VehicleDestroy>();
    }

    static void BuildLightBar(Transform extras, Vector3 position, float width)
    {
        GameObject bar = Node(extras, "LightBar", position);
        // The materials are made anew for each bar, so a change to one vehicle's glow does not
        // touch another's.
        var red = new Material("LightBarRed", new Color(0.8f, 0.05f, 0.05f)) { glossiness = 1f, emissionColor = new Color(0.5f, 0, 0) };
        var blue = new Material("LightBarBlue", new Color(0.05f, 0.15f, 0.9f)) { glossiness = 1f, emissionColor = new Color(0, 0.1f, 0.5f) };
        var baseMat = new Material("LightBarBase", new Color(0.1f, 0.1f, 0.1f));
        Part(bar.transform, "Base", Box(width, 0.05f, 0.28f), baseMat, Vector3.Zero);
        // The halves are 48 percent of the width, centred a quarter to each side. At 1.1 wide, red
        // covers -0.539 to -0.011 and blue mirrors it, with a narrow gap between.
        Part(bar.transform, "Red", Box(width * 0.48f, 0.11f, 0.24f), red, new Vector3(-width * 0.25f, 0.08f, 0));
        Part(bar.transform, "Blue", Box(width * 0.48f, 0.11f, 0.24f), blue, new Vector3(width * 0.25f, 0.08f, 0));
        for (int i = 0; i < 4; i++)
        {
            // The four flares are spread evenly about the middle: a width of 1.1 gives -0.4125,
            // -0.1375, 0.1375 and 0.4125. None falls on 0, so the sign test below splits them two
            // and two, matching the red and blue halves.
            float x = (i - 1.5f) * width / 4;
            GameObject f = Node(bar.transform, "Flash", new Vector3(x, 0.24f, 0));
            Color col = x < 0 ? new Color(1f, 0.1f, 0.1f) : new Color(0.2f, 0.3f, 1f);
            // Brightness starts at 0 here, as does the intensity of the lights below, so the bar
            // is dark until it is switched on.
            f.AddComponent<LensFlare>(l => { l.color = col; l.brightness = 0f; l.size = 1.8f; });
        }
        // One light per colour flashes with its flares and lights the street around the car.
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject glow = Node(bar.transform, side < 0 ? "Red Light" : "Blue Light", new Vector3(side * width * 0.3f, 0.3f, 0));
            Color col = side < 0 ? new Color(1f, 0.12f, 0.1f) : new Color(0.2f, 0.35f, 1f);
            glow.AddComponent<Light>(l => { l.type = LightType.Point; l.range = 16f; l.intensity = 0f; l.color = col; });
        }
        AudioSource siren = bar.AddComponent<AudioSource>(a => { a.clip = Sounds.Siren; a.loop = true; a.spatialBlend = 1f; });
        // The light system is added once the flares, lights and siren it belongs with are in place
        // on the bar.
        bar.AddComponent<EmergencyLightSystem>(e => e.audioSource = siren);
    }
}
