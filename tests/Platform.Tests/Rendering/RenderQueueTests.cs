/*
 * Checks what a RenderQueue decides to draw for a camera: single renderers, merged chunks of
 * static geometry, and merged groups for the still parts of moving objects. Static tests mark
 * renderers as static, call StaticBatcher.Build once and then Collect, which also has to pick up
 * later changes to colour, visibility or activity. Moving groups need no build call but form after
 * an object has kept its shape over enough Collect calls. Many assertions count vertices, batches
 * or draw calls, because merging shows there and not in the picture.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.Tests.Core;

namespace Motorworld.Platform.Tests.Rendering;

public class RenderQueueTests
{
    /// <summary>
    /// Each box has 24 vertices, four to a face, and the tests count merged boxes by that number.
    /// </summary>
    static MeshRenderer Box(Engine engine, Vector3 at, Material m, bool isStatic)
    {
        var go = new GameObject(engine, "Box");
        go.transform.position = at;
        return go.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(2, 2, 2); r.sharedMaterial = m; r.isStatic = isStatic; });
    }

    /// <summary>
    /// The far plane is set at 2000 m so that it is not what hides the objects a few hundred metres
    /// away.
    /// </summary>
    static Camera CameraAt(Engine engine, Vector3 at)
    {
        var go = new GameObject(engine, "Cam");
        go.transform.position = at;
        return go.AddComponent<Camera>(c => c.farClipPlane = 2000f);
    }

    /// <summary>
    /// Covers merging, culling by view and the near-to-far order together. Boxes stand 20 to 50 m
    /// into their 128 m chunk, so none crosses a border.
    /// </summary>
    [Fact]
    public void Static_boxes_merge_into_one_mesh_per_look_and_chunk_and_only_chunks_in_view_are_queued()
    {
        using var f = new EngineFixture();
        // Grey and red differ only in colour: one merged mesh with the colours baked in.
        var grey = new Material("Grey", new Color(0.5f, 0.5f, 0.5f));
        var red = new Material("Red", new Color(1f, 0f, 0f));
        // A 5×5 grid of chunks, each with boxes of two materials.
        for (int cx = -2; cx <= 2; cx++)
            for (int cz = -2; cz <= 2; cz++)
                for (int i = 0; i < 4; i++)
                    Box(f.Engine, new Vector3(cx * 128 + 20 + i * 10, 1, cz * 128 + 20), i % 2 == 0 ? grey : red, isStatic: true);
        // Build returns the number of renderers merged: 25 chunks × 4 boxes.
        Assert.Equal(100, StaticBatcher.Build(f.Engine));
        Camera cam = CameraAt(f.Engine, new Vector3(35, 2, -400)); // looking +z along the middle column
        // The narrow view keeps the neighbouring columns out. Even at the farthest row it is only
        // about 50 m wide to either side, while the nearest box of the next column is over 110 m
        // away.
        cam.fieldOfView = 5f;
        f.Engine.RunFrames(1);

        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        Assert.Empty(queue.Renderers);
        Assert.NotEmpty(queue.Chunks);
        Assert.True(queue.Chunks.Count < 25, $"{queue.Chunks.Count} chunks queued");
        // Two materials in a chunk but one batch: the colour has moved into the vertices and no
        // longer separates them.
        Assert.All(queue.Chunks, c => Assert.Single(c.Batches));
        // Column 0 covers X from 0 to 128, so a centre outside that range means another column
        // slipped in.
        Assert.All(queue.Chunks, c => Assert.InRange(c.bounds.center.X, 0f, 128f));
        Assert.Equal(queue.Chunks.Count, queue.DrawCalls);
        Mesh merged = queue.Chunks[0].Batches[0].mesh;
        // All four boxes of the chunk, two of each colour, are in this one mesh.
        Assert.Equal(4 * 24, merged.vertexCount);
        Assert.Contains(red.color, merged.colors);
        Assert.Contains(grey.color, merged.colors);
        // Nearest first.
        Assert.True(queue.Chunks[0].bounds.center.Z < queue.Chunks[^1].bounds.center.Z);

        cam.transform.rotation = Rot.Euler(0, 180, 0); // facing away
        // The queue is reused on purpose: a second Collect must drop what the first one found.
        queue.Collect(f.Engine, cam);
        Assert.Empty(queue.Chunks);
    }

    [Fact]
    public void A_different_look_gets_its_own_merged_mesh_and_a_colour_change_rebuilds_the_chunk()
    {
        using var f = new EngineFixture();
        // Same colour, different glossiness: unlike colour, glossiness cannot be baked into the
        // vertices here, so the two boxes stay in separate batches of the same chunk.
        var matt = new Material("Matt", new Color(0.5f, 0.5f, 0.5f)) { glossiness = 0f };
        var shiny = new Material("Shiny", new Color(0.5f, 0.5f, 0.5f)) { glossiness = 1f };
        Box(f.Engine, new Vector3(10, 1, 10), matt, isStatic: true);
        Box(f.Engine, new Vector3(14, 1, 10), shiny, isStatic: true);
        StaticBatcher.Build(f.Engine);
        Camera cam = CameraAt(f.Engine, new Vector3(12, 2, -20));
        f.Engine.RunFrames(1);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        Assert.Equal([0f, 1f], queue.Chunks[0].Batches.Select(b => b.material.glossiness).Order());

        var green = new Color(0f, 1f, 0f);
        // Only the colour is set and Build is not called again, so Collect itself has to notice
        // the change and rebuild the mesh.
        matt.color = green;
        queue.Collect(f.Engine, cam);
        // The batch is found by its glossiness because its colour is the very thing that changed.
        Mesh mattMesh = queue.Chunks[0].Batches.Single(b => b.material.glossiness == 0f).mesh;
        Assert.All(mattMesh.colors, c => Assert.Equal(green, c));
    }

    [Fact]
    public void A_static_mesh_larger_than_a_chunk_is_split_over_the_chunks_under_it()
    {
        using var f = new EngineFixture();
        var ground = new GameObject(f.Engine, "Ground");
        ground.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Plane(1024, 1024, 32, 32); r.sharedMaterial = new Material("Grass", Color.Green); r.isStatic = true; });
        StaticBatcher.Build(f.Engine);
        f.Engine.RunFrames(1);
        // The chunks are read from the registry before any Collect, so they are brought up to date
        // by hand first.
        StaticBatcher.Refresh(f.Engine);
        IReadOnlyList<StaticChunk> all = f.Engine.Service<RenderRegistry>().AllChunks;
        Assert.Equal(64, all.Count); // 1024 m over 128 m chunks
        // The plane has 32 × 32 cells of two triangles, 2048 in all. An equal sum over the chunks
        // shows that the split neither lost a triangle nor put one in two chunks.
        Assert.Equal(32 * 32 * 2, all.Sum(c => c.Batches.Sum(b => b.mesh.GetTriangles(0).Length / 3)));
        // Cells are 32 m wide, so four fit a chunk exactly and no triangle hangs over a border;
        // the extra centimetre is for rounding.
        Assert.All(all, c => Assert.True(c.bounds.size.X <= 128.01f && c.bounds.size.Z <= 128.01f));

        var camGo = new GameObject(f.Engine, "Cam");
        // From near one corner the camera looks along the diagonal, so a fair part of the 64
        // chunks lies outside the view.
        camGo.transform.SetPositionAndRotation(new Vector3(-500, 5, -500), Rot.Euler(10, 45, 0));
        Camera cam = camGo.AddComponent<Camera>(c => c.fieldOfView = 30f);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        Assert.InRange(queue.Chunks.Count, 1, 40);

        // Switched off, the ground leaves every chunk.
        ground.SetActive(false);
        queue.Collect(f.Engine, cam);
        Assert.Empty(queue.Chunks);
    }

    /// <summary>
    /// Both objects stand at the same 450 m and straight ahead, so only their size can decide which
    /// is left out.
    /// </summary>
    [Fact]
    public void Small_objects_stop_being_drawn_nearer_than_large_ones()
    {
        using var f = new EngineFixture();
        var m = new Material("M", Color.White);
        MeshRenderer small = Box(f.Engine, new Vector3(0, 1, 450), m, isStatic: false);
        var tower = new GameObject(f.Engine, "Tower");
        tower.transform.position = new Vector3(0, 20, 450);
        MeshRenderer large = tower.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(30, 40, 30); r.sharedMaterial = m; });
        Camera cam = CameraAt(f.Engine, Vector3.Zero);
        f.Engine.RunFrames(1);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        Assert.Contains(large, queue.Renderers);
        Assert.DoesNotContain(small, queue.Renderers);
        // The limit is read on each Collect: raising it past 450 m brings the small box back
        // without another frame.
        f.Engine.Service<RenderSettings>().smallObjectDistance = 500f;
        queue.Collect(f.Engine, cam);
        Assert.Contains(small, queue.Renderers);
    }

    /// <summary>
    /// Two equal towers stand in the same place, so their bounds give the same class and only the
    /// explicit Medium on the bands can tell them apart. The distances lie on either side of the
    /// medium limit, and the expected count doubles as the answer to whether the bands are drawn.
    /// </summary>
    [Theory]
    [InlineData(false, 400f, 2)] // near: shell and bands
    [InlineData(false, 700f, 1)] // past the medium distance: the shell alone
    [InlineData(true, 400f, 2)]
    [InlineData(true, 700f, 1)]
    public void A_renderer_s_own_draw_class_outranks_the_class_of_its_bounds(bool isStatic, float distance, int drawn)
    {
        using var f = new EngineFixture();
        MeshRenderer Tower(string name, Color c, SizeClass? drawClass)
        {
            var go = new GameObject(f.Engine, name);
            go.transform.position = new Vector3(0, 20, distance);
            return go.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = MeshBuilder.Box(30, 40, 30); r.sharedMaterial = new Material(name, c); r.isStatic = isStatic; r.drawClass = drawClass;
            });
        }
        // With no class of its own the shell is classed by its bounds, which the static case below
        // expects to come out as Large.
        MeshRenderer shell = Tower("Shell", Color.White, null);
        MeshRenderer bands = Tower("Bands", Color.Black, SizeClass.Medium);
        if (isStatic) StaticBatcher.Build(f.Engine);
        Camera cam = CameraAt(f.Engine, new Vector3(0, 20, 0));
        f.Engine.RunFrames(1);
        StaticBatcher.Refresh(f.Engine);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        if (isStatic)
        {
            // Shell and bands differ only in colour and would otherwise share a mesh. Their
            // classes keep them in separate chunks, so that one can vanish at a distance without
            // the other.
            Assert.Equal(drawn, queue.Chunks.Count);
            Assert.Contains(queue.Chunks, c => c.sizeClass == SizeClass.Large);
            Assert.Equal(drawn == 2, queue.Chunks.Any(c => c.sizeClass == SizeClass.Medium));
        }
        else
        {
            Assert.Contains(shell, queue.Renderers);
            Assert.Equal(drawn == 2, queue.Renderers.Contains(bands));
        }
    }

    [Fact]
    public void A_disabled_static_renderer_leaves_its_chunk_mesh_and_a_destroyed_one_frees_it()
    {
        using var f = new EngineFixture();
        var grey = new Material("Grey", Color.White);
        MeshRenderer a = Box(f.Engine, new Vector3(10, 1, 10), grey, isStatic: true);
        MeshRenderer b = Box(f.Engine, new Vector3(14, 1, 10), grey, isStatic: true);
        StaticBatcher.Build(f.Engine);
        Camera cam = CameraAt(f.Engine, new Vector3(12, 2, -20));
        f.Engine.RunFrames(1);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        int both = queue.Chunks[0].Batches[0].mesh.vertexCount;

        a.enabled = false;
        queue.Collect(f.Engine, cam);
        // Two equal boxes shared the mesh, so switching one off must halve the vertices, and the
        // next Collect must already show it.
        Assert.Equal(both / 2, queue.Chunks[0].Batches[0].mesh.vertexCount);

        GameObject.Destroy(a.gameObject);
        GameObject.Destroy(b.gameObject);
        // The frame lets the destruction take effect before the queue is asked again.
        f.Engine.RunFrames(1);
        queue.Collect(f.Engine, cam);
        Assert.Empty(queue.Chunks);
    }

    [Fact]
    public void Dynamic_renderers_are_culled_by_view_and_by_their_own_distance()
    {
        using var f = new EngineFixture();
        var m = new Material("M", Color.White);
        MeshRenderer ahead = Box(f.Engine, new Vector3(0, 0, 30), m, isStatic: false);
        MeshRenderer behind = Box(f.Engine, new Vector3(0, 0, -30), m, isStatic: false);
        MeshRenderer far = Box(f.Engine, new Vector3(0, 0, 300), m, isStatic: false);
        // The far box lies in view and would pass on direction alone; its own 100 m limit is what
        // removes it at 300 m.
        far.cullDistance = 100f;
        Camera cam = CameraAt(f.Engine, Vector3.Zero);
        f.Engine.RunFrames(1);
        var queue = new RenderQueue();
        queue.Collect(f.Engine, cam);
        Assert.Contains(ahead, queue.Renderers);
        Assert.DoesNotContain(behind, queue.Renderers);
        Assert.DoesNotContain(far, queue.Renderers);
    }
}

/// <summary>
/// Covers the groups that merge parts standing still relative to a moving anchor. A part joins
/// after it has settled and leaves as soon as it moves on its own, is switched off or changes.
/// </summary>
public class MovingGroupTests
{
    /// <summary>
    /// Turns the wheel every frame, so its pose relative to the car never settles and it cannot
    /// join the group.
    /// </summary>
    sealed class Spin : Component
    {
        protected internal override void Update() => transform.Rotate(10f, 0f, 0f);
    }

    /// <summary>
    /// Moves the whole car every frame, which shows that settling is judged relative to the anchor
    /// and not to the world.
    /// </summary>
    sealed class Drive : Component
    {
        protected internal override void Update() => transform.position += new Vector3(0, 0, 0.5f);
    }

    [Fact]
    public void Still_parts_of_a_moving_object_merge_into_one_draw_per_look_while_turning_parts_stay_single()
    {
        using var f = new EngineFixture();
        var paint = new Material("Paint", new Color(1f, 0f, 0f)) { glossiness = 1f };
        var trim = new Material("Trim", new Color(0.1f, 0.1f, 0.1f)) { glossiness = 1f };
        var tyre = new Material("Tyre", Color.Black) { glossiness = 0f };
        var car = new GameObject(f.Engine, "Car");
        car.transform.position = new Vector3(0, 0, 20);
        car.AddComponent<Drive>();
        for (int i = 0; i < 6; i++)
        {
            var part = new GameObject(f.Engine, "Panel");
            part.transform.SetParent(car.transform, false);
            // The panels lie evenly about the car's centre at local Z = 0, so the group's bounds
            // are centred on the car's own Z, as checked further down.
            part.transform.localPosition = new Vector3(i - 2.5f, 1, 0);
            part.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(1, 1, 1); r.sharedMaterial = i % 2 == 0 ? paint : trim; });
        }
        var wheel = new GameObject(f.Engine, "Wheel");
        wheel.transform.SetParent(car.transform, false);
        wheel.transform.localPosition = new Vector3(1, 0.4f, 1.2f);
        wheel.AddComponent<Spin>();
        MeshRenderer wheelRenderer = wheel.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Cylinder(0.4f, 0.3f, 12); r.sharedMaterial = tyre; });
        var camGo = new GameObject(f.Engine, "Cam");
        camGo.transform.position = new Vector3(0, 2, 0);
        Camera cam = camGo.AddComponent<Camera>();

        var queue = new RenderQueue();
        // The loop makes SettleFrames + 2 passes, a little more than the settling time, and each
        // runs a frame so that Drive and Spin keep moving things.
        for (int i = 0; i <= MovingGroups.SettleFrames + 1; i++)
        {
            f.Engine.RunFrames(1);
            queue.Collect(f.Engine, cam);
        }
        MovingGroups.Group g = Assert.Single(queue.Groups);
        Assert.Equal(6, g.PartCount);
        Assert.Single(g.Batches); // paint and trim differ only in colour
        Assert.Equal([wheelRenderer], queue.Renderers);
        // One call for the merged panels and one for the wheel.
        Assert.Equal(2, queue.DrawCalls);
        // The group follows its anchor.
        Assert.Equal(car.transform.position.Z, g.bounds.center.Z, 3);

        // A part that moves on its own leaves the group at once.
        MeshRenderer first = car.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!;
        first.transform.localPosition += Vector3.UnitY;
        // No frame runs before this Collect, so the moved panel must already be out of the group
        // and drawn singly; otherwise it would show at its old place.
        queue.Collect(f.Engine, cam);
        Assert.Equal(5, Assert.Single(queue.Groups).PartCount);
        Assert.Contains(first, queue.Renderers);

        // Switched off, a part is no longer drawn at all.
        car.transform.GetChild(1).gameObject.SetActive(false);
        f.Engine.RunFrames(1);
        queue.Collect(f.Engine, cam);
        // Six panels less the one moved and the one switched off: the moved one has not been still
        // long enough to return.
        Assert.Equal(4, Assert.Single(queue.Groups).PartCount);
    }

    [Fact]
    public void A_colour_change_of_a_merged_part_shows_in_the_group_mesh()
    {
        using var f = new EngineFixture();
        var car = new GameObject(f.Engine, "Car");
        car.transform.position = new Vector3(0, 0, 20);
        MeshRenderer body = car.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(2, 1, 4); r.sharedMaterial = new Material("Paint", Color.White); });
        var camGo = new GameObject(f.Engine, "Cam");
        Camera cam = camGo.AddComponent<Camera>();
        var queue = new RenderQueue();
        // No engine frame runs in this test, so it is the Collect calls that count towards
        // settling.
        for (int i = 0; i <= MovingGroups.SettleFrames + 1; i++) queue.Collect(f.Engine, cam);
        Assert.Single(queue.Groups);

        var blue = new Color(0f, 0f, 1f);
        body.material!.color = blue; // an own copy: the array element is replaced
        queue.Collect(f.Engine, cam);
        // Right after the change either way of drawing is accepted, singly or in a group, as long
        // as the old white is gone. The length check is needed because All is true for an empty
        // array.
        bool drawnBlue = queue.Renderers.Contains(body) ||
            queue.Groups.Any(g => g.Batches.Any(b => b.mesh.colors.Length > 0 && b.mesh.colors.All(c => c == blue)));
        Assert.True(drawnBlue);
        // Once settled again the body must be back in a group, and that group's mesh must carry
        // the new colour throughout.
        for (int i = 0; i <= MovingGroups.SettleFrames + 1; i++) queue.Collect(f.Engine, cam);
        Assert.All(Assert.Single(queue.Groups).Batches.Single().mesh.colors, c => Assert.Equal(blue, c));
    }

    /// <summary>
    /// An object that is switched off and reused elsewhere must find its merged meshes again
    /// instead of building them anew, which would cost memory each time it reappears.
    /// </summary>
    [Fact]
    public void A_car_switched_off_and_on_elsewhere_is_drawn_from_its_group_meshes_and_allocates_nothing()
    {
        using var f = new EngineFixture();
        var car = new GameObject(f.Engine, "Car");
        car.transform.position = new Vector3(0, 0, 20);
        MeshRenderer body = car.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(2, 1, 4); r.sharedMaterial = new Material("Paint", new Color(0.8f, 0.1f, 0.1f)); });
        var lamp = new GameObject(f.Engine, "Lamp");
        lamp.transform.SetParent(car.transform, false);
        lamp.transform.localPosition = new Vector3(0, 0.5f, 2f);
        lamp.AddComponent<MeshRenderer>(r => { r.mesh = MeshBuilder.Box(0.5f, 0.2f, 0.1f); r.sharedMaterial = new Material("Lamp", Color.White) { glossiness = 1f }; });
        Camera cam = new GameObject(f.Engine, "Cam").AddComponent<Camera>();
        var queue = new RenderQueue();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                f.Engine.RunFrames(1);
                queue.Collect(f.Engine, cam);
            }
        }
        // This allocates an array itself, so it is called only outside the measured stretch.
        Mesh[] Drawn() => [.. Assert.Single(queue.Groups).Batches.Select(b => b.mesh)];
        int moves = 0;
        void OffAndOn()
        {
            car.SetActive(false);
            Frames(40);
            // The remainder is taken before the multiplication, so X alternates between 5 and 0
            // and each return is at a new place.
            car.transform.position = new Vector3(++moves % 2 * 5f, 0, 20);
            car.SetActive(true);
            Frames(MovingGroups.SettleFrames + 2);
        }
        Frames(MovingGroups.SettleFrames + 2);
        Mesh[] built = Drawn();
        // Body and lamp differ in glossiness, which makes two batches and so two meshes.
        Assert.Equal(2, built.Length);
        // A first round runs unmeasured, so that one-off costs such as compiling the code or
        // growing buffers do not count in the second.
        OffAndOn();
        long allocated = Allocations.During(OffAndOn);
        // The same mesh objects are expected after two rounds, in the same order.
        Assert.Equal(built, Drawn());
        Assert.Equal(2, Assert.Single(queue.Groups).PartCount);
        Assert.Equal(0, allocated);

        // A part that comes back changed is merged anew.
        car.SetActive(false);
        Frames(2);
        // The mesh is exchanged while the car is off, so the change can only be noticed on its
        // return.
        body.mesh = MeshBuilder.Box(3, 1, 4);
        car.SetActive(true);
        Frames(MovingGroups.SettleFrames + 2);
        // Neither old mesh may come back, not even the one of the unchanged lamp: the group is
        // rebuilt as a whole.
        Assert.DoesNotContain(Drawn(), m => built.Contains(m));
    }
}
