/*
 * Lays road surfaces and painted lines over the height field as static meshes. Build goes through
 * the network's roads, cuts each surface into short Ribbon pieces, then calls BuildMarkings, which
 * collects Dash quads into one white and one yellow mesh per road. Ribbon and Dash both find their
 * points by stepping sideways from a path sample and reading the ground height there, so the
 * ground must be final before Build runs. A change to the sideways direction or the surface lift
 * has to suit both, or the paint leaves the asphalt.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Scenes.World;

/// <summary>Draws the roads: asphalt ribbons that follow the ground, and their painted lines.</summary>
public static class RoadMeshes
{
    /// <summary>Height of the asphalt above the ground it lies on, and of the paint above the asphalt.</summary>
    public const float SurfaceLift = 0.1f, PaintLift = 0.04f;

    /// <summary>
    /// Path segments per surface mesh. A road of 50 segments becomes pieces 0-24, 24-48 and 48-50.
    /// </summary>
    const int PieceSamples = 24;

    public static void Build(RoadNetwork net, HeightField hf, WorldKit kit, Transform parent)
    {
        foreach (WorldRoad road in net.roads)
        {
            if (road.style == RoadStyle.City) continue; // the city streets are one paved plane
            Material surface = road.style is RoadStyle.Runway or RoadStyle.Taxiway ? kit.Runway : kit.Asphalt;
            // A closed road has one segment more, from its last sample back to the first.
            int segments = road.closed ? road.Count : road.Count - 1;
            for (int s = 0; s < segments; s += PieceSamples)
            {
                int e = Math.Min(segments, s + PieceSamples);
                // Neighbouring pieces both include sample e, so their edges meet. Roads wider than
                // 30 m get four strips across instead of two, to follow uneven ground more
                // closely.
                Mesh m = Ribbon(road, hf, s, e, -road.width * 0.5f, road.width * 0.5f, SurfaceLift, road.width > 30f ? 4 : 2);
                WorldKit.Static($"{road.name} {s / PieceSamples}", parent, m, surface, Vector3.Zero);
            }
            BuildMarkings(net, road, hf, kit, parent);
        }
    }

    /// <summary>A strip along a road between two lateral offsets, draped on the ground.</summary>
    public static Mesh Ribbon(WorldRoad road, HeightField hf, int from, int to, float left, float right, float lift, int across)
    {
        var b = new MeshBuilder();
        int cols = across + 1;
        int first = b.VertexCount;
        for (int i = from; i <= to; i++)
        {
            // Only the path index wraps. The texture coordinate below uses the unwrapped i, so it
            // runs on across the seam of a closed road instead of jumping back to 0.
            int k = i % road.Count;
            Vector2 p = road.path[k], t = road.Tangent(k);
            // Points to the right of travel: heading (0, 1) gives (1, 0). Negative offsets
            // therefore lie on the left.
            var r = new Vector2(t.Y, -t.X);
            for (int c = 0; c < cols; c++)
            {
                float o = Mathx.LerpUnclamped(left, right, c / (float)across);
                Vector2 q = p + r * o;
                float y = hf.SampleHeight(q.X, q.Y) + lift;
                b.AddVertex(new Vector3(q.X, y, q.Y), hf.SampleNormal(q.X, q.Y), new Vector2(c / (float)across, i * WorldRoad.Step / 10f));
            }
        }
        int rows = to - from + 1;
        for (int j = 0; j + 1 < rows; j++)
            for (int c = 0; c + 1 < cols; c++)
            {
                // Vertices are stored row by row, so adding cols moves to the same place in the
                // next row. With 2 strips there are 3 columns, and the first cell joins vertices
                // 0, 1, 3 and 4.
                int a = first + j * cols + c, a2 = a + 1, n = a + cols, n2 = n + 1;
                b.AddTriangle(a, n, a2, Vector3.UnitY);
                b.AddTriangle(a2, n, n2, Vector3.UnitY);
            }
        return b.Build(road.name);
    }

    static void BuildMarkings(RoadNetwork net, WorldRoad road, HeightField hf, WorldKit kit, Transform parent)
    {
        var white = new MeshBuilder();
        var yellow = new MeshBuilder();
        float half = road.width * 0.5f;
        int n = road.closed ? road.Count : road.Count - 1;
        bool runway = road.style == RoadStyle.Runway;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = road.path[i];
            // Leaves out lines close to another road, so they do not run across junctions. Runways
            // keep theirs where other roads meet them.
            if (!runway && NearOtherRoad(net, road, p)) continue;
            // Solid lines are laid in pieces of a few samples; dashes are one sample long.
            bool solid = i % 2 == 0;
            if (road.style == RoadStyle.Highway)
            {
                // Starting a piece of two samples at each even index makes the line continuous.
                // The dashes below start at every third sample and cover one, leaving gaps twice
                // their length.
                if (solid)
                {
                    Dash(yellow, road, hf, i, -0.35f, 0.15f, 2);
                    Dash(yellow, road, hf, i, 0.35f, 0.15f, 2);
                    Dash(white, road, hf, i, -half + 0.6f, 0.2f, 2);
                    Dash(white, road, hf, i, half - 0.6f, 0.2f, 2);
                }
                if (i % 3 == 0) { Dash(white, road, hf, i, -half * 0.5f + 0.5f, 0.15f, 1); Dash(white, road, hf, i, half * 0.5f - 0.5f, 0.15f, 1); }
            }
            else if (runway)
            {
                // Six samples painted and six bare along the centre; the edge pieces start every
                // four samples and cover four, so they join up.
                if (i % 12 == 0) Dash(white, road, hf, i, 0f, 0.9f, 6);
                if (i % 4 == 0) { Dash(white, road, hf, i, -half + 1f, 0.9f, 4); Dash(white, road, hf, i, half - 1f, 0.9f, 4); }
            }
            else if (road.style == RoadStyle.Taxiway)
            {
                if (solid) Dash(yellow, road, hf, i, 0f, 0.3f, 2);
            }
            else
            {
                if (i % 3 == 0) Dash(white, road, hf, i, 0f, 0.15f, 1);
                if (solid) { Dash(white, road, hf, i, -half + 0.4f, 0.15f, 2); Dash(white, road, hf, i, half - 0.4f, 0.15f, 2); }
            }
        }
        if (runway) Thresholds(white, road, hf);
        // Lane lines a few hand widths across fade to nothing far before the road does; runway marks are broad.
        SizeClass? lineClass = runway ? null : SizeClass.Medium;
        // Each colour has its own material and so its own mesh. The count check avoids an empty
        // object, for instance on a road without yellow lines.
        if (white.VertexCount > 0) WorldKit.Static($"{road.name} Lines", parent, white.Build("Lines"), kit.Markings, Vector3.Zero).GetComponent<MeshRenderer>()!.drawClass = lineClass;
        if (yellow.VertexCount > 0) WorldKit.Static($"{road.name} Centre Lines", parent, yellow.Build("Lines"), kit.YellowMarkings, Vector3.Zero).GetComponent<MeshRenderer>()!.drawClass = lineClass;
    }

    /// <summary>
    /// Paints 16 bars across each end of the runway, eight on either side of a bare centre. Bars
    /// are 1.8 m wide and 2.4 m apart, which leaves 0.6 m between them and puts the outer edges
    /// 20.1 m from the centre. The road needs at least 12 samples, or the second start index is
    /// negative.
    /// </summary>
    static void Thresholds(MeshBuilder b, WorldRoad road, HeightField hf)
    {
        foreach (int i0 in new[] { 3, road.Count - 12 })
            for (int s = -8; s <= 8; s++)
            {
                if (s == 0) continue;
                float o = s * 2.4f;
                Dash(b, road, hf, i0, o, 0.9f, 9);
            }
    }

    static bool NearOtherRoad(RoadNetwork net, WorldRoad self, Vector2 p) => net.NearAnotherRoad(p, self, 3f);

    /// <summary>One painted piece from sample i over <paramref name="span"/> samples at a lateral offset.</summary>
    static void Dash(MeshBuilder b, WorldRoad road, HeightField hf, int i, float offset, float halfWidth, int span)
    {
        // On an open road a dash near the end is cut short at the last sample, and one with no
        // length left is dropped. On a closed road it carries on past the seam.
        int j = road.closed ? (i + span) % road.Count : Math.Min(road.Count - 1, i + span);
        if (j == i) return;
        Vector2 p0 = road.path[i], p1 = road.path[j];
        Vector2 t0 = road.Tangent(i), t1 = road.Tangent(j);
        Vector2 r0 = new(t0.Y, -t0.X), r1 = new(t1.Y, -t1.X);
        Vector3 V(Vector2 p, Vector2 r, float o)
        {
            Vector2 q = p + r * o;
            return new Vector3(q.X, hf.SampleHeight(q.X, q.Y) + SurfaceLift + PaintLift, q.Y);
        }
        // Only the four corners take their height and direction from the road; between them the
        // quad is flat and straight, so a long span can cut across bends and bumps.
        b.AddQuad(V(p0, r0, offset - halfWidth), V(p1, r1, offset - halfWidth), V(p1, r1, offset + halfWidth), V(p0, r0, offset + halfWidth), Vector3.UnitY);
    }
}
