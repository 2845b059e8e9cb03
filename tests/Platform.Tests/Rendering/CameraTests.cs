/*
 * Checks how a Camera maps between world and screen, and which camera of an engine gets to draw.
 * Each test places cameras with MakeCamera on a fresh EngineFixture and projects points whose
 * place in the view is known beforehand. Screen points carry pixels in X and Y and the signed
 * distance along the view direction in Z, and the inverse mapping relies on that Z. The pixel
 * numbers hold for a 1280 × 720 view with its centre at (640, 360).
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.Tests.Core;

namespace Motorworld.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The view angle is fixed at 60 degrees because the test of the top edge calculates with it;
    /// the orthographic size matters only to the case that turns that projection on.
    /// </summary>
    static Camera MakeCamera(Engine engine, Vector3 position, Quaternion rotation, bool orthographic = false)
    {
        var go = new GameObject(engine, "Cam");
        go.transform.SetPositionAndRotation(position, rotation);
        return go.AddComponent<Camera>(c => { c.orthographic = orthographic; c.fieldOfView = 60f; c.orthographicSize = 10f; });
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]    // straight ahead
    [InlineData(3f, 2f, 5f, true)]     // ahead, off centre
    [InlineData(0f, 0f, -10f, false)]  // straight behind
    [InlineData(50f, 0f, -0.5f, false)] // beside and slightly behind
    public void World_to_screen_says_whether_the_point_is_in_front(float x, float y, float z, bool inFront)
    {
        using var f = new EngineFixture();
        Camera cam = MakeCamera(f.Engine, Vector3.Zero, Quaternion.Identity);
        Vector3 s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(inFront, s.Z > 0);
        // Z is the plain depth in world units and not a value scaled to the clip range, so a point
        // behind keeps its negative distance.
        Assert.Equal(z, s.Z, 4);
    }

    [Fact]
    public void A_point_ahead_on_the_right_and_above_lands_right_of_and_above_the_centre_in_pixels()
    {
        using var f = new EngineFixture();
        Camera cam = MakeCamera(f.Engine, Vector3.Zero, Quaternion.Identity);
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Vector3 s = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        // A point on the view axis must land exactly on the middle pixel, with no rounding
        // allowed.
        Assert.Equal(new Vector2(640, 360), new Vector2(centre.X, centre.Y));
        Assert.True(s.X > 640 && s.Y < 360); // pixels: y grows downwards
        // The top edge of a 60 degree view is at tan(30°) × depth.
        Vector3 top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 10));
        Assert.Equal(0f, top.Y, 2);
    }

    [Fact]
    public void A_turned_camera_sees_what_it_faces()
    {
        using var f = new EngineFixture();
        Camera cam = MakeCamera(f.Engine, new Vector3(5, 1, 5), Rot.Euler(0, 90, 0)); // facing +x
        Assert.True(cam.WorldToScreenPoint(new Vector3(20, 1, 5)).Z > 0);
        // This point lies exactly abeam, so its depth is zero apart from rounding, and the small
        // limit absorbs that.
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 1, 20)).Z < 0.001f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(-20, 1, 5)).Z < 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_to_world_inverts_world_to_screen(bool orthographic)
    {
        using var f = new EngineFixture();
        Camera cam = MakeCamera(f.Engine, new Vector3(2, 3, -4), Rot.Euler(20, -35, 0), orthographic);
        var p = new Vector3(-3, 1.5f, 12);
        Vector3 s = cam.WorldToScreenPoint(p);
        // The depth in s.Z is handed back unchanged; a pixel alone would name a whole line of
        // points.
        Vector3 back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        Ray ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // Any point on the ray gives the same direction, so comparing directions needs no
        // knowledge of where along the ray the point lies.
        Vector3 toP = Vector3.Normalize(p - ray.origin);
        if (!orthographic) Assert.True(Vector3.Dot(toP, Vector3.Normalize(ray.direction)) > 0.9999f);
    }

    /// <summary>
    /// The choice must follow changes at once, as no frame runs between them. Disabling the
    /// component and deactivating its object both take a camera out, and with none left the result
    /// is null.
    /// </summary>
    [Fact]
    public void The_enabled_camera_with_the_highest_depth_draws()
    {
        using var f = new EngineFixture();
        Camera low = MakeCamera(f.Engine, Vector3.Zero, Quaternion.Identity);
        Camera high = MakeCamera(f.Engine, Vector3.Zero, Quaternion.Identity);
        high.depth = 5;
        Assert.Same(high, Camera.Drawing(f.Engine));
        high.enabled = false;
        Assert.Same(low, Camera.Drawing(f.Engine));
        low.gameObject.SetActive(false);
        Assert.Null(Camera.Drawing(f.Engine));
    }
}
