using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;

namespace Motorworld.Platform.UI;

/// <summary>
/// A label in the world (a name tag over a vehicle). It turns about the vertical axis to face the drawing
/// camera and is drawn at its projected place under the screen canvases, sized by its distance.
/// </summary>
public sealed class WorldText : Component
{
    public string text = "";

    /// <summary>Line height in metres.</summary>
    public float characterSize = 0.6f;

    public Color color = Color.White;

    public bool bold = true;

    /// <summary>A dark edge under the letters, so they read against sky and ground alike.</summary>
    public bool shadow = true;

    /// <summary>Largest line height on screen, in pixels: close to the camera the label stops growing, so it never covers the view.</summary>
    public float maxPixelSize = 40f;

    /// <summary>Not drawn farther than this from the camera, in metres.</summary>
    public float maxDistance = 300f;

    /// <summary>Turns the object about the vertical axis to face the camera every frame.</summary>
    public bool faceCamera = true;

    protected internal override void OnEnable() => Engine.Service<UiSystem>().AddWorldText(this);

    protected internal override void OnDisable() => Engine.GetService<UiSystem>()?.RemoveWorldText(this);

    protected internal override void LateUpdate()
    {
        if (!faceCamera || Camera.Drawing(Engine) is not { } cam) return;
        Vector3 away = transform.position - cam.transform.position;
        away.Y = 0;
        // Forward points away from the camera, so the text reads the right way round from it.
        if (away.LengthSquared() > 1e-6f) transform.rotation = Rot.LookRotation(Vector3.Normalize(away));
    }

    /// <summary>Where and how large the text appears: centre in window pixels and line height in pixels; false when hidden.</summary>
    public bool TryGetScreenPlacement(out Vector2 centre, out float pixelSize)
    {
        centre = default;
        pixelSize = 0;
        if (string.IsNullOrEmpty(text) || !isActiveAndEnabled || Camera.Drawing(Engine) is not { } cam) return false;
        Vector3 p = cam.WorldToScreenPoint(transform.position);
        if (p.Z <= MathF.Max(cam.nearClipPlane, 0.01f) || p.Z > maxDistance) return false;
        Vector3 top = cam.WorldToScreenPoint(transform.position + cam.transform.up * characterSize);
        pixelSize = MathF.Min(MathF.Abs(top.Y - p.Y), maxPixelSize);
        centre = new Vector2(p.X, p.Y);
        return pixelSize >= 3f;
    }
}
