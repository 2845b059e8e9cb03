using Motorworld.Platform.Core;
using Motorworld.Platform.Rendering;
using Motorworld.Scenes;
using Motorworld.Scenes.Vehicles;
using Motorworld.Vehicles;

namespace Motorworld.Game.Tests.Vehicles;

public sealed class CatalogueTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("mw-cat").FullName;
    readonly Engine _engine;
    readonly IDisposable _current;

    public CatalogueTests()
    {
        _engine = new Engine(new EngineOptions { Headless = true, DataDir = _dir, Seed = 1, LogToConsole = false });
        _current = _engine.MakeCurrent();
    }

    public void Dispose()
    {
        _current.Dispose();
        _engine.Dispose();
        Directory.Delete(_dir, true);
    }

    public static TheoryData<int> Ids()
    {
        var data = new TheoryData<int>();
        foreach (VehicleSpec s in VehicleCatalogue.Specs) data.Add(s.uniqueID);
        return data;
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_template_has_the_structure_the_vehicle_relies_on(int id)
    {
        GameObject go = VehicleCatalogue.Find(id)!.Instantiate(_engine, default, System.Numerics.Quaternion.Identity);
        _engine.RunFrames(2);

        Assert.Equal("car", go.tag);
        Assert.Equal(Layers.Player, go.layer);
        Assert.True(go.transform.childCount >= 7);
        Transform effects = go.transform.GetChild(1);
        Assert.Equal(2, effects.Children.Count(c => c.gameObject.CompareTag("headlights")));
        Assert.Equal(2, effects.Children.Count(c => c.gameObject.CompareTag("backlights")));
        foreach (Transform lamp in effects.Children.Where(c => c.gameObject.CompareTag("headlights") || c.gameObject.CompareTag("backlights")))
            Assert.Equal(2, lamp.gameObject.GetComponentsInChildren<LensFlare>(true).Count);
        Assert.Contains(effects.gameObject.GetComponentsInChildren<ParticleSystem>(true), p => p.gameObject.CompareTag("engineParticleEffect"));
        Assert.NotEmpty(go.transform.GetChild(5).gameObject.GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotEmpty(go.transform.GetChild(6).gameObject.GetComponentsInChildren<ParticleSystem>(true));
        Assert.NotNull(go.GetComponent<Vehicle>());
        Assert.Equal(id, go.GetComponent<VehicleInfo>()!.uniqueID);
        Assert.NotNull(go.GetComponent<VehicleLights>());
        Assert.NotEmpty(go.GetComponent<VehiclePaint>()!.bodyMesh);
        Assert.NotNull(go.GetComponentInChildren<VehicleDestroy>(true));
        Assert.NotNull(go.GetComponentInChildren<Light>(true));
    }

    [Fact]
    public void First_vehicle_is_owned_and_ids_are_unique()
    {
        Assert.Equal(1, VehicleCatalogue.Specs[0].uniqueID);
        Assert.True(VehicleCatalogue.Specs[0].owned);
        Assert.Equal(VehicleCatalogue.Specs.Count, VehicleCatalogue.Specs.Select(s => s.uniqueID).Distinct().Count());
    }

    [Theory]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan"},{"uniqueID":1,"name":"B","model":"sedan"}]""", "twice")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"blimp"}]""", "unknown model")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","price":-5}]""", "price")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","color":"red"}]""", "colour")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","tuning":{"mass":0}}]""", "tuning")]
    [InlineData("""[{"uniqueID":1,"name":"A","model":"sedan","wheels":4}]""", "")]
    public void Catalogue_file_errors_are_refused_with_the_entry_named(string json, string reason)
    {
        Exception e = Assert.ThrowsAny<Exception>(() => VehicleSpecLoader.Parse(json));
        Assert.Contains(reason, e.Message);
    }
}
