using Motorworld.Platform.Core;
using Motorworld.Scenes.Vehicles;

namespace Motorworld.Scenes;

/// <summary>The vehicle templates in showroom order, built from content/vehicles.json.</summary>
public static class VehicleCatalogue
{
    sealed record Catalogue(IReadOnlyList<VehicleDefinition> definitions, IReadOnlyList<Template> templates);

    static readonly Lazy<Catalogue> _catalogue = new(() => Create(VehicleDefinitionLoader.Load(VehicleDefinitionLoader.DefaultPath)));

    /// <summary>Every vehicle template, in catalogue order.</summary>
    public static IReadOnlyList<Template> All => _catalogue.Value.templates;

    /// <summary>The designer data of each template, in the same order.</summary>
    public static IReadOnlyList<VehicleDefinition> Definitions => _catalogue.Value.definitions;

    public static VehicleDefinition? DefinitionOf(int uniqueID) => Definitions.FirstOrDefault(s => s.uniqueID == uniqueID);

    public static VehicleDefinition? DefinitionOf(Template template)
    {
        int i = IndexOf(template);
        return i < 0 ? null : Definitions[i];
    }

    public static Template? Find(int uniqueID)
    {
        for (int i = 0; i < Definitions.Count; i++)
            if (Definitions[i].uniqueID == uniqueID) return All[i];
        return null;
    }

    /// <summary>Height added to a spawn point for this template (0.5 for a template not in the catalogue).</summary>
    public static float adjustSpawnHeight(Template template) => DefinitionOf(template)?.adjustSpawnHeight ?? 0.5f;

    static int IndexOf(Template template)
    {
        IReadOnlyList<Template> all = All;
        for (int i = 0; i < all.Count; i++)
            if (ReferenceEquals(all[i], template)) return i;
        return -1;
    }

    static Catalogue Create(List<VehicleDefinition> definitions)
    {
        var templates = definitions.Select(s => new Template(s.name, root => VehicleAssembly.Build(root, s))).ToList();
        return new Catalogue(definitions, templates);
    }
}
