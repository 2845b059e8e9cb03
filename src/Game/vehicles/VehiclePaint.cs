using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Vehicles;

/// <summary>Recolours the vehicle's body paint and sets its finish (classic gloss or matt).</summary>
public sealed class VehiclePaint : Component
{
    /// <summary>Name of the template material that carries the body paint.</summary>
    public const string BodyPaintMaterial = "BodyPaint";

    public Color color;
    public List<Material> material = [];
    public GameObject[] bodyMesh = [];
    public bool classicOrMatt = true;
    public bool materialFound;
    public bool isFixedColor;

    public void changePaintColor(float r, float g, float b, float a, bool classicOrMatt)
    {
        if (isFixedColor) return;
        if (!materialFound) getMaterials();
        this.classicOrMatt = classicOrMatt;
        color = new Color(r, g, b, a);
        foreach (Material m in material) m.color = color;
        foreach (Material m in material) m.glossiness = classicOrMatt ? 1f : 0.4f;
    }

    /// <summary>Collects this vehicle's own copies of the body paint material, so the template keeps its colour.</summary>
    public void getMaterials()
    {
        material.Clear();
        foreach (GameObject body in bodyMesh)
        {
            if (!body.Alive()) continue;
            foreach (MeshRenderer renderer in body.GetComponents<MeshRenderer>())
            {
                Material[] shared = renderer.sharedMaterials;
                bool any = false;
                foreach (Material m in shared) any |= IsBodyPaint(m);
                if (!any) continue;
                foreach (Material own in renderer.materials)
                    if (IsBodyPaint(own)) material.Add(own);
            }
        }
        materialFound = true;
    }

    static bool IsBodyPaint(Material m) => m.name == BodyPaintMaterial || m.name == BodyPaintMaterial + " (Instance)";
}
