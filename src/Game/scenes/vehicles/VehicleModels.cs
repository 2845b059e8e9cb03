namespace Motorworld.Scenes.Vehicles;

/// <summary>The model builders by the name the catalogue file uses.</summary>
public static class VehicleModels
{
    static readonly Dictionary<string, Func<ModelContext, ModelLayout>> _builders = new()
    {
        ["sedan"] = CarModels.Sedan,
    };

    public static bool Has(string model) => _builders.ContainsKey(model);

    public static ModelLayout Build(ModelContext context) => _builders[context.spec.model](context);
}
