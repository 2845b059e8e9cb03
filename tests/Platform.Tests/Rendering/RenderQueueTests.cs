using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.Tests.Core;

namespace Motorworld.Platform.Tests.Rendering;

public class RenderQueueTests
{
    static MeshRenderer Box(Vector3 at, Material m, bool isStatic)
    {
        var go = new GameObject("Box");
        go.transform.position = at;
        return go.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(2, 2, 2); r.sharedMaterial = m; r.isStatic = isStatic; });
    }

    static Camera CameraAt(Vector3 at)
    {
        var go = new GameObject("Cam");
        go.transform.position = at;
        return go.AddComponent<Camera>(c => c.farClipPlane = 2000f);
    }

    [Fact]
    public void Static_boxes_merge_into_one_mesh_per_material_and_chunk_and_only_chunks_in_view_are_queued()
    {
        using var f = new EngineFixture();
        var grey = new Material("Grey", new Color(0.5f, 0.5f, 0.5f));
        var red = new Material("Red", new Color(1f, 0f, 0f));
        // A 5×5 grid of chunks, each with boxes of two materials.
        for (int cx = -2; cx <= 2; cx++)
            for (int cz = -2; cz <= 2; cz++)
                for (int i = 0; i < 4; i++)
                    Box(new Vector3(cx * 128 + 20 + i * 10, 1, cz * 128 + 20), i % 2 == 0 ? grey : red, isStatic: true);
        Assert.Equal(100, StaticBatcher.Build(f.Engine));
        Camera cam = CameraAt(new Vector3(35, 2, -400)); // looking +z along the middle column
        cam.fieldOfView = 5f;
        f.Engine.RunFrames(1);

        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        Assert.Empty(queue.Renderers);
        Assert.NotEmpty(queue.Chunks);
        Assert.True(queue.Chunks.Count < 25, $"{queue.Chunks.Count} chunks queued");
        Assert.All(queue.Chunks, c => Assert.Equal(2, c.Batches.Count));
        Assert.All(queue.Chunks, c => Assert.InRange(c.bounds.center.X, 0f, 128f));
        Assert.Equal(queue.Chunks.Count * 2, queue.DrawCalls);

        cam.transform.rotation = Rot.Euler(0, 180, 0); // facing away
        queue.Collect(f.Engine, cam);
        Assert.Empty(queue.Chunks);
    }

    [Fact]
    public void A_disabled_static_renderer_leaves_its_chunk_mesh_and_a_destroyed_one_frees_it()
    {
        using var f = new EngineFixture();
        var grey = new Material("Grey", Color.White);
        MeshRenderer a = Box(new Vector3(10, 1, 10), grey, isStatic: true);
        MeshRenderer b = Box(new Vector3(14, 1, 10), grey, isStatic: true);
        StaticBatcher.Build(f.Engine);
        Camera cam = CameraAt(new Vector3(12, 2, -20));
        f.Engine.RunFrames(1);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        int both = queue.Chunks[0].Batches[0].mesh.vertexCount;

        a.enabled = false;
        queue.Collect(f.Engine, cam);
        Assert.Equal(both / 2, queue.Chunks[0].Batches[0].mesh.vertexCount);

        GameObject.Destroy(a.gameObject);
        GameObject.Destroy(b.gameObject);
        f.Engine.RunFrames(1);
        queue.Collect(f.Engine, cam);
        Assert.Empty(queue.Chunks);
    }

    [Fact]
    public void Dynamic_renderers_are_culled_by_view_and_by_their_own_distance()
    {
        using var f = new EngineFixture();
        var m = new Material("M", Color.White);
        MeshRenderer ahead = Box(new Vector3(0, 0, 30), m, isStatic: false);
        MeshRenderer behind = Box(new Vector3(0, 0, -30), m, isStatic: false);
        MeshRenderer far = Box(new Vector3(0, 0, 300), m, isStatic: false);
        far.cullDistance = 100f;
        Camera cam = CameraAt(Vector3.Zero);
        f.Engine.RunFrames(1);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        Assert.Contains(ahead, queue.Renderers);
        Assert.DoesNotContain(behind, queue.Renderers);
        Assert.DoesNotContain(far, queue.Renderers);
    }
}
