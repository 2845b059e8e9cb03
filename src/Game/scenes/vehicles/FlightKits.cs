/*
 * Equips a vehicle template's root with the parts its kind needs for flying, aiming and firing.
 * Add picks one of four builders by vehicle type. Each builder finds model nodes by name or takes
 * sizes from the layout, hangs new nodes and components under the root, and near its end adds a
 * controller whose fields point at what was just built. Nothing is kept here between calls: the
 * result lives entirely on the GameObject passed in. The model's node names, the root's child
 * order and the layout's measurements must therefore agree with this code.
 */
using System.Numerics;
using Motorworld.Platform.Animation;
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
/// Puts the kind controllers on a vehicle template: the flight model and airplane controller on airplanes,
/// the helicopter controller, the tank controller, and the fly-mode wing kit on cars that can take wings.
/// Runs after the vehicle component is on the root, so the kind controllers update after it.
/// </summary>
public static class FlightKits
{
    /// <summary>The aerodynamic set-up of one airplane template.</summary>
    sealed record Aero(float span, float chord, float wingY, float wingZ, float incidence, float dihedral, float lift,
        float tailSpan, float tailChord, float tailY, float tailZ, float finHeight, float finChord, float finY, float engineForce, float comZ);

    /// <summary>
    /// A type with no case, and a car whose mesh is fixed, leaves the root untouched, because there
    /// is no default branch. Call it once per root: a second call would add a second set of nodes
    /// and controllers.
    /// </summary>
    public static void Add(GameObject root, VehicleDefinition definition, ModelLayout layout)
    {
        switch (definition.vehicleType)
        {
            case VehicleType.AIRPLANE: AddAirplane(root, definition, layout); break;
            case VehicleType.HELICOPTER: AddHelicopter(root, layout); break;
            case VehicleType.TANK: AddTank(root); break;
            case VehicleType.CAR when !definition.isFixedMesh: AddWingKit(root, layout); break;
        }
    }

    /// <summary>
    /// Searches depth first, testing t itself before its children, and returns the first match or
    /// null. The comparison is exact and case-sensitive, so when two nodes share a name only the
    /// first one visited is found.
    /// </summary>
    static Transform? FindDeep(Transform t, string name)
    {
        if (t.name == name) return t;
        foreach (Transform c in t.Children)
            if (FindDeep(c, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Angles are in degrees. Span and tailSpan measure one side only, while finHeight is the whole
    /// fin. Only the exact name "jet" gets the first set and every other airplane gets the second,
    /// so a model of a different shape needs its own case or its wings will not line up with its
    /// mesh.
    /// </summary>
    static Aero AeroOf(string model) => model switch
    {
        "jet" => new Aero(span: 4.4f, chord: 3.0f, wingY: 1.6f, wingZ: -1.6f, incidence: 6f, dihedral: 5f, lift: 1.6f,
            tailSpan: 2.0f, tailChord: 1.2f, tailY: 1.7f, tailZ: -5.6f, finHeight: 2.6f, finChord: 1.8f, finY: 2.9f, engineForce: 70000f, comZ: -1.45f),
        _ => new Aero(span: 4.8f, chord: 1.3f, wingY: 2.27f, wingZ: 0.0f, incidence: 4f, dihedral: 5f, lift: 1.3f,
            tailSpan: 1.8f, tailChord: 0.8f, tailY: 1.8f, tailZ: -3.6f, finHeight: 1.3f, finChord: 1.0f, finY: 2.4f, engineForce: 4500f, comZ: 0.1f),
    };

    /// <summary>
    /// Stores the span in X and the chord in Y of dimensions. Each call makes its own WingCurves,
    /// so wings do not share a curve object. The component is returned so that a caller can set
    /// more on it or hand it to Surface.
    /// </summary>
    static SimpleWing Wing(GameObject go, float span, float chord, float lift, bool atCentre = false) =>
        go.AddComponent<SimpleWing>(w => { w.dimensions = new Vector2(span, chord); w.wing = new WingCurves { description = "Default wing section" }; w.liftMultiplier = lift; w.applyForcesToCenter = atCentre; });

    /// <summary>
    /// The same positive figure goes into max and min: both are sizes of travel, so min is not the
    /// negative of max.
    /// </summary>
    static ControlSurface Surface(GameObject go, SimpleWing? wing, float limit) =>
        go.AddComponent<ControlSurface>(s => { s.wing = wing; s.max = limit; s.min = limit; });

    /// <summary>
    /// Main wings (inner part fixed, outer part an aileron) a little ahead of the tail plane and fin, so the
    /// airplane weathervanes into the airflow and flies level with the stick centred.
    /// </summary>
    static void AddAirplane(GameObject root, VehicleDefinition definition, ModelLayout layout)
    {
        Aero a = AeroOf(definition.model);
        Transform t = root.transform;
        GameObject flight = Node(t, "FlightModel", Vector3.Zero);
        // The inner 55 percent of each wing is fixed and the rest is aileron. The jet's 4.4 splits
        // into 2.42 and 1.98; with the 0.6 gap beside the centre line, the tip ends at 0.6 + 4.4 =
        // 5.0.
        float inner = a.span * 0.55f, outer = a.span - inner;
        ControlSurface? aileronL = null, aileronR = null;
        foreach (int side in new[] { -1, 1 })
        {
            // A negative pitch raises the leading edge by the incidence. The roll takes the sign
            // of the side so that both tips rise: +5 degrees on the right, -5 on the left.
            Vector3 rot = new(-a.incidence, 0f, side * a.dihedral);
            // A wing node sits at the middle of its section, hence the half lengths. On the jet
            // the fixed part is centred at 0.6 + 1.21 = 1.81 and the aileron at 0.6 + 2.42 + 0.99
            // = 4.01, so the two meet at 3.02 without overlapping.
            GameObject fixedPart = Node(flight.transform, side < 0 ? "WingL" : "WingR", new Vector3(side * (0.6f + inner / 2), a.wingY, a.wingZ), rot);
            Wing(fixedPart, inner, a.chord, a.lift).dragMultiplier = 2f;
            GameObject aileron = Node(flight.transform, side < 0 ? "AileronL" : "AileronR", new Vector3(side * (0.6f + inner + outer / 2), a.wingY + 0.05f, a.wingZ - 0.1f), rot);
            SimpleWing aileronWing = Wing(aileron, outer, a.chord * 0.9f, a.lift);
            aileronWing.dragMultiplier = 2f;
            ControlSurface s = Surface(aileron, aileronWing, 12f);
            if (side < 0) aileronL = s; else aileronR = s;
        }
        // The tail plane is set a little nose-down against the wing, which trims the airplane level.
        GameObject tail = Node(flight.transform, "Elevator", new Vector3(0f, a.tailY, a.tailZ), new Vector3(2.5f, 0f, 0f));
        // One wing crosses the centre line here, so the one-sided tailSpan is doubled. The main
        // wings are built side by side and use their span as it is.
        ControlSurface elevator = Surface(tail, Wing(tail, a.tailSpan * 2, a.tailChord, 1f), 12f);
        // The fin stands on its side: its lift pushes sideways, and the rudder turns it about the vertical.
        GameObject fin = Node(flight.transform, "Rudder", new Vector3(0f, a.finY, a.tailZ), new Vector3(0f, 0f, 90f));
        ControlSurface rudder = Surface(fin, Wing(fin, a.finHeight, a.finChord, 1f), 20f);

        bool jet = definition.model == "jet";
        GameObject enginePoint = Node(t, "EnginePosition", layout.jetNozzle);
        // Placed 8 units ahead of the collider's front face: a collider centred at z 0 and 10 long
        // puts it at 5 + 8 = 13. That distance equals the sensorRadius set below, so a sphere of
        // that radius around the sensor only just touches the nose. Change the two together.
        GameObject sensor = Node(t, "LockingSensor", new Vector3(0f, layout.colliderCenter.Y, layout.colliderCenter.Z + layout.colliderSize.Z / 2 + 8f));
        // Starts on awake and loops, but at pitch 0; the controller receives this source as
        // airplaneSound.
        AudioSource sound = root.AddComponent<AudioSource>(s => { s.clip = Sounds.Roar; s.loop = true; s.spatialBlend = 1f; s.pitch = 0f; s.volume = 0.7f; s.playOnAwake = true; });
        AudioSource gearSound = root.AddComponent<AudioSource>(s => { s.clip = Sounds.Hiss; s.spatialBlend = 1f; s.volume = 0.4f; });
        AudioSource doorSound = root.AddComponent<AudioSource>(s => { s.clip = Sounds.Hiss; s.spatialBlend = 1f; s.volume = 0.3f; s.pitch = 1.4f; });

        PropellerController? propeller = null;
        // Airplanes without a Propeller node keep a null propeller. Where there is one, RotorSpin
        // is disabled first so that two components do not drive the same transform.
        if (FindDeep(t, "Propeller") is { } prop)
        {
            if (prop.gameObject.GetComponent<RotorSpin>() is { } spin) spin.enabled = false;
            propeller = prop.gameObject.AddComponent<PropellerController>(p => p.RotateAxis = PropellerController.Axis.Z);
        }

        Transform? leftLauncher = null, rightLauncher = null;
        // Every airplane gets an Animator, but clips are added to it only in the jet branch below.
        Animator animator = root.AddComponent<Animator>();
        GameObject? holder = null;
        if (jet)
        {
            // The outer pylons are the launchers; their missiles hang there only during a firing.
            var pylons = FindDeep(t, "Weapons")?.Children.Where(c => c.name == "Missile").ToList() ?? [];
            // The 2.5 limit picks the outer pylons by their distance from the centre line, on
            // either side. If a side had more than one, each would get a launcher node but the
            // field would keep the last. Missiles further in are left as they are.
            foreach (Transform p in pylons.Where(p => MathF.Abs(p.localPosition.X) > 2.5f))
            {
                Transform launcher = Node(p.parent!, p.localPosition.X < 0 ? "LeftLauncher" : "RightLauncher", p.localPosition - new Vector3(0, 0.05f, 0)).transform;
                if (p.localPosition.X < 0) leftLauncher = launcher; else rightLauncher = launcher;
                // Destroyed only after the launcher has been made, because the launcher takes its
                // parent and position from this missile.
                GameObject.Destroy(p.gameObject);
            }
            // Gathers the wheel colliders under one object that the controller can handle as a
            // group. The holder sits at the root's origin and the move keeps local positions, so
            // the wheels stay where they were. ToList takes a snapshot first, because SetParent
            // changes the child list being walked.
            holder = Node(t, "WheelColliders", Vector3.Zero);
            foreach (Transform w in t.Children.Where(c => c.gameObject.GetComponent<WheelCollider>() is not null).ToList())
                w.SetParent(holder.transform, false);
            if (FindDeep(t, "LandingGear") is { } gear)
            {
                // The two clips are mirror images: each starts at the pose where the other ends,
                // so an edit to one needs the same edit to the other. The poses are absolute local
                // values, so the gear has to rest at local zero and unit scale or it will jump
                // when a clip starts.
                animator.AddClip(new AnimationClip("LandingGearsUp")
                    .Tween(gear, AnimatedProperty.LocalPosition, Vector3.Zero, new Vector3(0f, 0.9f, 0f), 1.5f)
                    .Tween(gear, AnimatedProperty.LocalScale, Vector3.One, new Vector3(1f, 0.3f, 1f), 1.5f));
                animator.AddClip(new AnimationClip("LandingGearsDown")
                    .Tween(gear, AnimatedProperty.LocalPosition, new Vector3(0f, 0.9f, 0f), Vector3.Zero, 1.5f)
                    .Tween(gear, AnimatedProperty.LocalScale, new Vector3(1f, 0.3f, 1f), Vector3.One, 1.5f));
            }
            GameObject door = Part(t, "WeaponsDoor", Box(1.2f, 0.04f, 2.2f), new Material("Door", new Color(0.3f, 0.32f, 0.35f)), new Vector3(0f, 1.12f, -0.8f));
            // As with the gear, the open and closed clips share their end poses, 0 and 80 degrees
            // about z, and have to be changed as a pair.
            animator.AddClip(new AnimationClip("WeaponsDoorOpen").Tween(door.transform, AnimatedProperty.LocalEulerAngles, Vector3.Zero, new Vector3(0f, 0f, 80f), 0.6f));
            animator.AddClip(new AnimationClip("WeaponsDoorClosed").Tween(door.transform, AnimatedProperty.LocalEulerAngles, new Vector3(0f, 0f, 80f), Vector3.Zero, 0.6f));
        }

        if (root.GetComponent<VehicleController>() is { } vc)
        {
            // The centre of mass sits just ahead of the main wheels, a little ahead of the wings' lift.
            float front = layout.wheels[0].visual.transform.localPosition.Z, rear = layout.wheels[2].visual.transform.localPosition.Z;
            // Turns a z position into a fraction of the wheelbase, 0 at the rear wheels and 1 at
            // the front. With front 3, rear -2 and comZ 0.1 it is 2.1 / 5 = 0.42. The layout needs
            // at least three wheels, with wheels 0 and 2 at different z, or the division has no
            // meaning.
            vc.centerOfMassPosition = Math.Clamp((a.comZ - rear) / (front - rear), 0f, 1f);
            // Air resistance that holds the top speed near one and a half times the catalogue's.
            float top = definition.tuning.maxForwardSpeed * 1.5f;
            // Chosen so that airDrag times top squared is half the engine force. The body's drag
            // below covers the other half, as drag times mass times top, so the two together
            // balance the engine at top speed. Changing one share alone moves the top speed.
            vc.airDrag = 0.5f * a.engineForce / (top * top);
            vc.downforce = 0f;
            vc.steeringLimit = false;
        }
        if (root.GetComponent<Rigidbody>() is { } body)
        {
            body.angularDrag = 1.5f;
            // Some plain air resistance as well: it settles the long climb-and-dive swing after a pull.
            body.drag = 0.5f * a.engineForce / (body.mass * definition.tuning.maxForwardSpeed * 1.5f);
        }
        // The wings are solid too: they touch the ground in a bad landing and give the body its roll inertia.
        GameObject colliders = t.GetChild(3).gameObject;
        // The width runs from tip to tip, (0.6 + 4.4) * 2 = 10 for the jet, and uses the same 0.6
        // gap as the wing nodes above. The target object is found as the root's fourth child,
        // after nodes have been added and wheels moved, so child order matters.
        colliders.AddComponent<BoxCollider>(b => { b.center = new Vector3(0f, a.wingY, a.wingZ); b.size = new Vector3((0.6f + a.span) * 2f, 0.15f, a.chord); });

        // The exhaust flames burn orange and large on the jet, small on the trainer's exhaust stub.
        List<ParticleSystem> exhaust = root.transform.GetChild(VehicleAssembly.EffectsChild).gameObject.GetComponentsInChildren<ParticleSystem>(true)
            .Where(p => p.CompareTag("engineParticleEffect")).ToList();
        // The same list is handed to the controller as jetEngineParticle, so the styling covers
        // exactly the systems that it is given. Inactive ones are included in the search.
        foreach (ParticleSystem p in exhaust)
        {
            p.startColor = jet ? new Color(1f, 0.55f, 0.2f) : new Color(0.6f, 0.6f, 0.65f);
            p.startSize = jet ? 0.8f : 0.25f;
            p.lifetime = jet ? 0.3f : 0.4f;
        }
        // Comes last because its fields take the wings, sounds, launchers and holder made above.
        // For a propeller airplane the weapon prefab, launchers and wheel holder stay null, and
        // hasWeapon and hasLandingGears are false to match.
        root.AddComponent<AirplaneController>(c =>
        {
            c.airplaneSound = sound;
            c.landingGearSound = gearSound;
            c.weaponsDoorSound = doorSound;
            c.jetEngineParticle = exhaust;
            c.propeller = propeller;
            c.engineForce = a.engineForce;
            // A tenth of the forward force: 7000 for the jet and 450 for the others.
            c.reverseForce = a.engineForce / 10f;
            c.enginePosition = enginePoint.transform;
            c.elevator = elevator;
            c.aileronLeft = aileronL;
            c.aileronRight = aileronR;
            c.rudder = [rudder];
            c.hasWeapon = jet;
            c.lockingSensor = sensor.transform;
            c.lockTime = 1.5f;
            c.sensorDistance = 800f;
            c.sensorRadius = 8f;
            c.weaponPrefab = jet ? WeaponTemplates.Missile : null;
            c.hasLandingGears = jet;
            c.wheelColliders = holder;
            c.gearUpPosition = new Vector3(0f, 1.2f, 0f);
            c.leftLauncher = leftLauncher;
            c.rightLauncher = rightLauncher;
        });
    }

    static void AddHelicopter(GameObject root, ModelLayout layout)
    {
        Transform t = root.transform;
        // Returns null when the model has no node of that name, so a helicopter can be built
        // without one of its rotors. The main rotor turns about the upright y axis and the tail
        // rotor about the sideways x axis.
        PropellerController? Rotor(string name, PropellerController.Axis axis)
        {
            if (FindDeep(t, name) is not { } r) return null;
            if (r.gameObject.GetComponent<RotorSpin>() is { } spin) spin.enabled = false;
            return r.gameObject.AddComponent<PropellerController>(p => p.RotateAxis = axis);
        }
        PropellerController? main = Rotor("MainRotor", PropellerController.Axis.Y), tailRotor = Rotor("TailRotor", PropellerController.Axis.X);
        GameObject? left = null, right = null;
        foreach (Transform m in FindDeep(t, "Weapons")?.Children.Where(c => c.name == "Missile").ToList() ?? [])
        {
            // Set 1.2 ahead of the missile and pitched 2 degrees nose-down, like AimLauncher
            // below. The missile itself stays in place here, unlike on the jet. With several
            // missiles on one side, the field keeps the last launcher.
            GameObject launcher = Node(m.parent!, m.localPosition.X < 0 ? "LeftLauncher" : "RightLauncher", m.localPosition + new Vector3(0f, 0f, 1.2f), new Vector3(2f, 0f, 0f));
            if (m.localPosition.X < 0) left = launcher; else right = launcher;
        }
        GameObject aim = Node(t, "AimLauncher", new Vector3(0f, layout.colliderCenter.Y - 0.3f, 3.2f), new Vector3(2f, 0f, 0f));
        AudioSource sound = root.AddComponent<AudioSource>(s => { s.clip = Sounds.Roar; s.loop = true; s.spatialBlend = 1f; s.pitch = 0f; s.volume = 0.7f; s.playOnAwake = true; });
        Rigidbody? body = root.GetComponent<Rigidbody>();
        if (body is not null)
        {
            // Air resistance that settles a hover and limits forward speed to about 20 m/s at full stick.
            body.drag = 0.5f;
            body.angularDrag = 3f;
        }
        if (root.GetComponent<VehicleController>() is { } vc) vc.downforce = 0f;
        // Without a Rigidbody the forces below are sized for a mass of 3500, which gives 3500 * 4
        // = 14000 for the engine and 42000 for yaw. The mass is read once, so a later change to it
        // does not rescale them.
        float mass = body?.mass ?? 3500f;
        root.AddComponent<HelicopterController>(h =>
        {
            h.HelicopterSound = sound;
            h.HelicopterModel = body;
            h.MainRotorController = main;
            h.SubRotorController = tailRotor;
            h.propellerSpeed = 1400f;
            h.engineForce = mass * 4f;
            h.yawFroce = mass * 12f;
            // A gentler nose-down than full tilt, so forward flight costs less height.
            h.TiltForwardDegree = 12f;
            // Weapons need a launcher on both sides; a model with missiles on only one side counts
            // as unarmed, although the prefab is still assigned.
            h.hasWeapon = left is not null && right is not null;
            h.weaponPrefab = WeaponTemplates.Missile;
            h.leftLauncher = left;
            h.rightLauncher = right;
            h.AimLauncher = aim;
        });
    }

    static void AddTank(GameObject root)
    {
        Transform t = root.transform;
        // Turret, gun and muzzle are optional: a missing node passes null on to the controller,
        // and without a muzzle there is no flash either.
        GameObject? turret = FindDeep(t, "Turret")?.gameObject, gun = FindDeep(t, "Gun")?.gameObject;
        Transform? muzzle = FindDeep(t, "Muzzle");
        ParticleSystem? flash = null;
        if (muzzle is not null)
            flash = muzzle.gameObject.AddComponent<ParticleSystem>(p =>
            {
                // A single short burst: 500 particles a second for 0.08 seconds is 40, which is
                // exactly maxParticles. Raising the rate or duration alone would run into that
                // cap.
                p.playOnAwake = false; p.looping = false; p.duration = 0.08f; p.rate = 500f; p.maxParticles = 40; p.startColor = new Color(1f, 0.7f, 0.3f);
                p.startSize = 0.9f; p.endSizeFactor = 2f; p.startSpeed = 9f; p.lifetime = 0.25f; p.shapeAngle = 15f; p.shapeRadius = 0.1f;
            });
        var smokes = new List<ParticleSystem>();
        // The list order is light smoke, then heavy, and it is passed on as smokeEffects. With 3
        // second lifetimes they level off at about 24 and 60 live particles.
        foreach ((string name, float size, float rate) in new[] { ("DamageSmoke", 0.9f, 8f), ("HeavySmoke", 1.6f, 20f) })
        {
            // Turned -90 degrees about x so that the node's forward axis points up.
            GameObject s = Node(t, name, new Vector3(0f, 1.8f, -2.4f), new Vector3(-90f, 0f, 0f));
            smokes.Add(s.AddComponent<ParticleSystem>(p =>
            {
                // Additive must be off for this near-black colour, since additive blending would
                // leave dark smoke almost invisible.
                p.playOnAwake = false; p.additive = false; p.startColor = new Color(0.1f, 0.1f, 0.1f, 0.7f); p.startSize = size; p.endSizeFactor = 3f;
                p.startSpeed = 2f; p.lifetime = 3f; p.rate = rate; p.shapeAngle = 12f; p.shapeRadius = 0.4f;
            }));
        }
        AudioSource shot = root.AddComponent<AudioSource>(s => { s.clip = Sounds.Roar; s.spatialBlend = 1f; s.pitch = 0.5f; });
        root.AddComponent<TankController>(c =>
        {
            c.turret = turret;
            c.gun = gun;
            c.bullet = WeaponTemplates.Shell;
            c.bulletPosition = muzzle;
            c.tankChain = FindDeep(t, "Tracks")?.gameObject.GetComponent<MeshRenderer>();
            c.fireEffect = flash;
            c.smokeEffects = smokes;
            c.shootingSound = shot;
            c.turretSpeed = 40f;
            c.gunSpeed = 20f;
        });
        root.AddComponent<TankChainOnNetwork>();
    }

    /// <summary>
    /// The fly-mode kit: a pair of folded wings beside the body, their aerodynamic parts (switched on with the
    /// wings), a small tail, the jet engine and two missile hard points under the wings.
    /// </summary>
    static void AddWingKit(GameObject root, ModelLayout layout)
    {
        Transform t = root.transform;
        Vector3 c = layout.colliderCenter, size = layout.colliderSize;
        // The wings join the body's sides slightly above and behind the collider's centre. For a
        // collider 2 wide, 1.4 high and 4.5 long, half is 1, y is 0.21 above the centre and z is
        // 0.225 behind it. Span is again one side only.
        float half = size.X / 2, y = c.Y + size.Y * 0.15f, z = c.Z - size.Z * 0.05f, span = 3.6f, chord = 1.4f;
        GameObject kit = Node(t, "FlyKit", Vector3.Zero);
        GameObject wings = Node(kit.transform, "Wings", new Vector3(0f, y, z));
        // The zero x scale folds the wings by flattening everything under this node onto the
        // centre line, hard points included. WingsPhysics and the jet engine hang from the kit
        // instead, so the scale does not touch them.
        wings.transform.localScale = new Vector3(0f, 1f, 1f);
        var wingMat = new Material("WingSkin", new Color(0.82f, 0.84f, 0.86f)) { glossiness = 0.7f };
        GameObject MakeWing(string name, int side)
        {
            // The signed span mirrors the mesh: the left wing is built towards -x from its root at
            // the body's side, and the right wing towards +x.
            GameObject w = Part(wings.transform, name, ModelShapes.Wing(chord, chord * 0.6f, side * span, 0.5f, 0.12f), wingMat, new Vector3(side * half, 0f, chord / 2));
            w.layer = Layers.Player;
            // Collider and renderers both start disabled, so a car with folded wings neither shows
            // them nor collides with them.
            w.AddComponent<BoxCollider>(b => { b.center = new Vector3(side * span / 2, 0f, -chord / 3); b.size = new Vector3(span, 0.12f, chord); b.enabled = false; });
            foreach (MeshRenderer r in w.GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
            return w;
        }
        GameObject leftWing = MakeWing("LeftWing", -1), rightWing = MakeWing("RightWing", 1);
        wings.AddComponent<AudioSource>(a => { a.clip = Sounds.Hiss; a.spatialBlend = 1f; a.volume = 0.5f; a.pitch = 0.7f; });
        // WingsPhysics is left unset here because that object does not exist yet; it is assigned
        // once the aerodynamic parts are built.
        WingController controller = wings.AddComponent<WingController>(w => { w.LeftWing = leftWing; w.RightWing = rightWing; });

        GameObject physics = Node(kit.transform, "WingsPhysics", Vector3.Zero);
        const float lift = 1.5f, incidence = 6f;
        ControlSurface? aileronL = null, aileronR = null;
        foreach (int side in new[] { -1, 1 })
        {
            // The fixed part covers the first 60 percent of the span and the aileron the last 40.
            // With span 3.6 they are 2.16 wide centred at half + 1.08 and 1.44 wide centred at
            // half + 2.88, so they meet at half + 2.16 and end at half + 3.6, the tip of the
            // visible wing.
            GameObject inner = Node(physics.transform, side < 0 ? "WingL" : "WingR", new Vector3(side * (half + span * 0.3f), y, z), new Vector3(-incidence, 0f, side * 3f));
            Wing(inner, span * 0.6f, chord, lift);
            GameObject outer = Node(physics.transform, side < 0 ? "AileronL" : "AileronR", new Vector3(side * (half + span * 0.8f), y, z - 0.2f), new Vector3(-incidence, 0f, side * 3f));
            ControlSurface s = Surface(outer, Wing(outer, span * 0.4f, chord * 0.8f, lift), 12f);
            if (side < 0) aileronL = s; else aileronR = s;
        }
        float tailZ = c.Z - size.Z / 2 - 0.3f;
        GameObject tail = Node(physics.transform, "Elevator", new Vector3(0f, c.Y + size.Y / 2, tailZ), new Vector3(2f, 0f, 0f));
        // The tail reaches 0.3 past each side of the body. Its lift multiplier is 4, so a small
        // deflection already gives a strong force; the travel is held to 1.5 where the ailerons
        // get 12.
        ControlSurface elevator = Surface(tail, Wing(tail, size.X + 0.6f, 0.8f, 4f), 1.5f);
        // Rolled 90 degrees so that its lift acts sideways. Its centre is half its 0.8 height
        // above the body, so its lower edge meets the collider's top.
        GameObject fin = Node(physics.transform, "Rudder", new Vector3(0f, c.Y + size.Y / 2 + 0.4f, tailZ), new Vector3(0f, 0f, 90f));
        ControlSurface rudder = Surface(fin, Wing(fin, 0.8f, 0.8f, 1.5f), 15f);
        // Switched off as a whole once built, so the car drives without wing forces until this
        // object is activated.
        physics.SetActive(false);
        controller.WingsPhysics = physics;

        // Thrust scales with mass, so cars of different weight get the same push per kilogram.
        // Without a Rigidbody the mass is taken as 1400, which gives a thrust of 5600.
        float mass = root.GetComponent<Rigidbody>()?.mass ?? 1400f;
        JetEngine jet = Node(kit.transform, "JetEngine", layout.jetNozzle).AddComponent<JetEngine>(j => j.thrust = mass * 4f);
        var droppers = new List<WeaponDropper>();
        foreach (int side in new[] { -1, 1 })
        {
            // Parented to Wings, so the position is relative to the wing roots and folds with
            // them. It lies 55 percent out along the span, half + 1.98, and 0.25 below. The left
            // dropper comes first in the weapons list.
            GameObject point = Node(wings.transform, side < 0 ? "HardPointL" : "HardPointR", new Vector3(side * (half + span * 0.55f), -0.25f, 0.2f));
            droppers.Add(point.AddComponent<WeaponDropper>(d => d.weaponPrefab = WeaponTemplates.Missile));
        }
        kit.AddComponent<Airplane>(a =>
        {
            a.elevator = elevator;
            a.aileronLeft = aileronL;
            a.aileronRight = aileronR;
            a.rudder = rudder;
            a.weapons = [.. droppers];
            a.wingController = controller;
            a.jetEngine = jet;
        });
    }
}
