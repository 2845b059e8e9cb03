/*
 * Checks the vehicle catalogue both as a list of definitions and as the objects built from it. The
 * theories read their ids or kinds from the catalogue, look up a template with Find and
 * instantiate it into the engine inherited from HeadlessEngine. They then inspect the children,
 * tags and components that the vehicle code reaches by index or name. The counting tests work
 * mainly on the definitions, and the last theory passes small JSON strings straight to the loader.
 */
using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Motorworld.Scenes;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;
using Motorworld.Game.Tests.Shell;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class CatalogueTests : HeadlessEngine
{
    /// <summary>
    /// xUnit calls this to build the cases, so each definition in the catalogue becomes its own
    /// test. Only the id travels; the test looks up template and definition again from it.
    /// </summary>
    public static TheoryData<int> Ids()
    {
        var data = new TheoryData<int>();
        foreach (VehicleDefinition s in VehicleCatalogue.Definitions) data.Add(s.uniqueID);
        return data;
    }

    /// <summary>
    /// Child order is part of the contract: index 1 holds the lamps and engine particles, and 5 and
    /// 6 hold further particle systems. A child inserted ahead of these in a template shifts the
    /// indices and fails here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_template_has_the_structure_the_vehicle_relies_on(int id)
    {
        GameObject go = VehicleCatalogue.Find(id)!.Instantiate(engine, default, System.Numerics.Quaternion.Identity);
        // The checks see the vehicle after two frames of running, not the bare template.
        engine.RunFrames(2);

        Assert.Equal("car", go.tag);
        Assert.Equal(Layers.Player, go.layer);
        // Indices start at 0, so at least seven children are needed before GetChild(6) is valid.
        Assert.True(go.transform.childCount >= 7);
        Transform effects = go.transform.GetChild(1);
        Assert.Equal(2, effects.Children.Count(c => c.gameObject.CompareTag("headlights")));
        Assert.Equal(2, effects.Children.Count(c => c.gameObject.CompareTag("backlights")));
        // Two flares per lamp are required because the light code picks one of the pair by index,
        // depending on whether the vehicle is the local player's.
        foreach (Transform lamp in effects.Children.Where(c => c.gameObject.CompareTag("headlights") || c.gameObject.CompareTag("backlights")))
            Assert.Equal(2, lamp.gameObject.GetComponentsInChildren<LensFlare>(true).Count);
        Assert.Contains(effects.gameObject.GetComponentsInChildren<ParticleSystem>(true), p => p.gameObject.CompareTag("engineParticleEffect"));
        Assert.NotEmpty(go.transform.GetChild(5).gameObject.GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotEmpty(go.transform.GetChild(6).gameObject.GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotNull(go.GetComponent<Vehicle>());
        Assert.Equal(id, go.GetComponent<VehicleInfo>()!.uniqueID);
        Assert.NotNull(go.GetComponent<VehicleLights>());
        Assert.NotEmpty(go.GetComponent<VehiclePaint>()!.bodyMesh);
        // Every part drawn in the body paint is repainted with it.
        var painted = go.GetComponent<VehiclePaint>()!.bodyMesh.ToHashSet();
        // One slot with the paint's name is enough to make a renderer count as painted. The check
        // runs one way: a bodyMesh entry without that material passes.
        foreach (MeshRenderer r in go.GetComponentsInChildren<MeshRenderer>(true))
            if (r.sharedMaterials.Any(m => m.name == VehiclePaint.BodyPaintMaterial))
                Assert.True(painted.Contains(r.gameObject), $"{r.gameObject.name} is painted but not repainted");
        Assert.NotNull(go.GetComponentInChildren<VehicleDestroy>(true));
        Assert.NotNull(go.GetComponentInChildren<Light>(true));
        Vehicle v = go.GetComponent<Vehicle>()!;
        // Applies to motorcycles, boats and aircraft too, since the theory runs over the whole
        // catalogue.
        Assert.True(v.vehicleController.wheelCount >= 4);
        Assert.NotNull(v.res_mobile);
        Assert.True(v.res_mobile!.transform.IsChildOf(go.transform));
        // The null-conditional makes a missing source and a source without a clip fail alike.
        Assert.NotNull(v.hornAudioSource?.clip);
        Assert.NotNull(v.boostAudioSource?.clip);
        VehicleDefinition definition = VehicleCatalogue.DefinitionOf(id)!;
        // Upgrades raise topSpeed, so equality also shows that a fresh spawn carries no bonus.
        Assert.Equal(definition.tuning.maxForwardSpeed, v.topSpeed);
        Assert.Equal(definition.prefabColor, go.GetComponent<VehicleInfo>()!.prefabColor);
        Assert.True(definition.price >= 0 && definition.cameraDistance > 0 && definition.adjustSpawnHeight >= 0);
        // Compares two booleans, so it fails both for a police car without a light bar and for any
        // other vehicle that has one.
        Assert.Equal(go.name.StartsWith("Police", StringComparison.Ordinal), go.GetComponentInChildren<EmergencyLightSystem>(true) is not null);
    }

    /// <summary>
    /// The minimums per kind add up to the overall minimum: 6+2+1+2+1+2+1+1 = 16. They are lower
    /// bounds, so adding entries cannot break them, while removing one may.
    /// </summary>
    [Fact]
    public void The_catalogue_covers_every_kind_with_the_required_specials()
    {
        IReadOnlyList<VehicleDefinition> definitions = VehicleCatalogue.Definitions;
        Assert.True(definitions.Count >= 16);
        int Count(VehicleType t) => definitions.Count(s => s.vehicleType == t);
        Assert.True(Count(VehicleType.CAR) >= 6);
        Assert.True(Count(VehicleType.TRUCK) >= 2);
        Assert.True(Count(VehicleType.BUS) >= 1);
        Assert.True(Count(VehicleType.MOTORCYCLE) >= 2);
        Assert.True(Count(VehicleType.BOAT) >= 1);
        Assert.True(Count(VehicleType.AIRPLANE) >= 2);
        Assert.True(Count(VehicleType.HELICOPTER) >= 1);
        Assert.True(Count(VehicleType.TANK) >= 1);
        // One and the same car may satisfy both this line and the next.
        Assert.Contains(definitions, s => s.vehicleType == VehicleType.CAR && s.isFixedMesh);
        Assert.Contains(definitions, s => s.vehicleType == VehicleType.CAR && !s.hasBoost);
        Assert.Equal(definitions.Count, definitions.Select(s => s.name).Distinct().Count());

        // Single fails on no match and on several, so a second definition whose name starts with
        // "Police" breaks this test.
        VehicleDefinition police = Assert.Single(definitions, s => s.name.StartsWith("Police", StringComparison.Ordinal));
        GameObject p = VehicleCatalogue.Find(police.uniqueID)!.Instantiate(engine, default, System.Numerics.Quaternion.Identity);
        // The showroom shows the object's name without "(Clone)": two words.
        Assert.Equal("Police Interceptor(Clone)", p.name);
        EmergencyLightSystem bar = p.GetComponentInChildren<EmergencyLightSystem>(true)!;
        Assert.NotNull(bar.GetComponent<Motorworld.Platform.Audio.AudioSource>()?.clip);
    }

    /// <summary>
    /// Walks depth first and yields the start itself before its children. A root R with children A
    /// and C, where A holds B, gives R, A, B, C.
    /// </summary>
    static IEnumerable<Transform> Descendants(Transform t)
    {
        yield return t;
        foreach (Transform c in t.Children)
            foreach (Transform d in Descendants(c)) yield return d;
    }

    /// <summary>
    /// Each row must be met in full by one vehicle. The two airplane rows are separate, so a
    /// propeller plane and an armed plane can each satisfy their own.
    /// </summary>
    public static TheoryData<VehicleType, string[]> KindParts() => new()
    {
        { VehicleType.AIRPLANE, ["Propeller"] },
        { VehicleType.AIRPLANE, ["LandingGear", "Weapons", "Missile"] },
        { VehicleType.HELICOPTER, ["MainRotor", "TailRotor", "Weapons", "Missile"] },
        { VehicleType.TANK, ["Turret", "Gun", "Muzzle", "Tracks"] },
    };

    [Theory]
    [MemberData(nameof(KindParts))]
    public void Kinds_carry_the_parts_their_controllers_move(VehicleType kind, string[] parts)
    {
        // Any stops at the first vehicle holding the whole set, so parts spread over two vehicles
        // of a kind do not count.
        bool found = VehicleCatalogue.Definitions.Where(s => s.vehicleType == kind).Any(s =>
        {
            GameObject go = VehicleCatalogue.Find(s.uniqueID)!.Instantiate(engine, default, System.Numerics.Quaternion.Identity);
            var names = Descendants(go.transform).Select(t => t.name).ToHashSet();
            return parts.All(names.Contains);
        });
        Assert.True(found, $"no {kind} has {string.Join(", ", parts)}");
    }

    [Fact]
    public void The_tank_turret_turns_about_its_forward_axis_and_the_gun_points_down_its_negative_up_axis()
    {
        VehicleDefinition definition = VehicleCatalogue.Definitions.First(s => s.vehicleType == VehicleType.TANK);
        GameObject tank = VehicleCatalogue.Find(definition.uniqueID)!.Instantiate(engine, default, System.Numerics.Quaternion.Identity);
        Transform turret = Descendants(tank.transform).First(t => t.name == "Turret");
        Transform gun = Descendants(tank.transform).First(t => t.name == "Gun");
        // The turret's forward axis points up in the world, which makes a turn about it a sideways
        // sweep. A dot product above 0.99 allows a tilt of about 8 degrees.
        Assert.True(System.Numerics.Vector3.Dot(turret.forward, System.Numerics.Vector3.UnitY) > 0.99f);
        Assert.True(System.Numerics.Vector3.Dot(-gun.up, System.Numerics.Vector3.UnitZ) > 0.99f);
        // The gun's resting local Y, compared to three decimals. A shot pushes it to a larger Y
        // and the reload brings it back.
        Assert.Equal(-1.75f, gun.localPosition.Y, 3);
    }

    /// <summary>
    /// Find looks vehicles up by uniqueID, so a repeated id would make the lookup ambiguous.
    /// </summary>
    [Fact]
    public void First_vehicle_is_owned_and_ids_are_unique()
    {
        Assert.Equal(1, VehicleCatalogue.Definitions[0].uniqueID);
        Assert.True(VehicleCatalogue.Definitions[0].owned);
        Assert.Equal(VehicleCatalogue.Definitions.Count, VehicleCatalogue.Definitions.Select(s => s.uniqueID).Distinct().Count());
    }

    /// <summary>
    /// Each string carries a single defect, such as a repeated id, a negative price, a colour given
    /// as text or a mass of zero. The second argument is a piece of the message expected for it.
    /// </summary>
    [Theory]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan"},{"uniqueID":1,"name":"B","model":"sedan"}]""", "twice")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"blimp"}]""", "unknown model")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","price":-5}]""", "price")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","color":"red"}]""", "colour")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","tuning":{"mass":0}}]""", "tuning")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","wheels":4}]""", "")]
    public void Catalogue_file_errors_are_refused_with_the_entry_named(string json, string reason)
    {
        // ThrowsAny accepts derived exception types as well, so only the message tells one refusal
        // from another. The comparison is case-sensitive.
        Exception e = Assert.ThrowsAny<Exception>(() => VehicleDefinitionLoader.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
