/*
 * Maps the model name of a catalogue entry to the function that builds its geometry, with Has
 * answering the loader's check and Build running the function.
 */
namespace Motorworld.Scenes.Vehicles;

/// <summary>The model builders by the name the catalogue file uses.</summary>
public static class VehicleModels
{
    /// <summary>
    /// Keys are case-sensitive and must equal the text in the catalogue; a new builder becomes
    /// usable once it is listed here.
    /// </summary>
    static readonly Dictionary<string, Func<ModelContext, ModelLayout>> _builders = new()
    {
        ["sedan"] = CarModels.Sedan,
        ["police"] = CarModels.Police,
        ["hatchback"] = CarModels.Hatchback,
        ["coupe"] = CarModels.Coupe,
        ["muscle"] = CarModels.Muscle,
        ["suv"] = CarModels.Suv,
        ["pickup"] = CarModels.Pickup,
        ["boxtruck"] = HeavyModels.BoxTruck,
        ["semi"] = HeavyModels.SemiTruck,
        ["bus"] = HeavyModels.CityBus,
        ["sportbike"] = SmallModels.SportBike,
        ["cruiser"] = SmallModels.Cruiser,
        ["speedboat"] = SmallModels.Speedboat,
        ["lightplane"] = AirModels.LightPlane,
        ["jet"] = AirModels.Jet,
        ["helicopter"] = AirModels.Helicopter,
        ["tank"] = TankModel.Build,
    };

    public static bool Has(string model) => _builders.ContainsKey(model);

    /// <summary>
    /// Throws KeyNotFoundException for an unlisted name, so the definition must have passed Has.
    /// </summary>
    public static ModelLayout Build(ModelContext context) => _builders[context.definition.model](context);
}
