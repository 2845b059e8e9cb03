/*
 * Builds a grid city in order: street surfaces, painted lines, then block by block a slab carrying
 * either a park or buildings. The one Rng is handed down through every block, so an added, removed
 * or reordered draw changes everything built after it. Buildings collects a block's walls in one
 * mesh and its windows in separate meshes by draw class and lit state. Build returns the lit
 * window renderers, so their glow can be controlled later, and the number of buildings. Paved
 * answers separately which height field cells the city covers.
 */
using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Rendering;
using Motorworld.Platform.World.Terrain;

namespace Motorworld.Scenes.World;

/// <summary>The city: paved streets with lines and crossings, kerbed blocks, buildings of varied height and colour, parks.</summary>
public static class CityBuilder
{
    static readonly Color[] _facades =
    [
        new(0.82f, 0.78f, 0.7f), new(0.72f, 0.66f, 0.58f), new(0.6f, 0.62f, 0.66f), new(0.78f, 0.55f, 0.45f),
        new(0.55f, 0.6f, 0.68f), new(0.86f, 0.84f, 0.8f), new(0.5f, 0.47f, 0.45f), new(0.68f, 0.74f, 0.78f),
        new(0.9f, 0.8f, 0.62f), new(0.62f, 0.44f, 0.38f),
    ];

    /// <summary>
    /// Draw-distance class of the window band of each floor, cycling upwards. Bands are most of the city's
    /// triangles: every floor has one near, every second floor past the small distance and every fourth
    /// past the medium one, so the bands keep about the same spacing on screen while their count drops.
    /// </summary>
    static readonly SizeClass[] _bandClasses = [SizeClass.Large, SizeClass.Small, SizeClass.Medium, SizeClass.Small];

    /// <summary>Renderers whose material glows at night (windows).</summary>
    public sealed record Result(List<MeshRenderer> glowing, int buildings);

    /// <summary>True for ground cells wholly under the paved city (streets and block slabs).</summary>
    public static bool Paved(CityLayout c, HeightField hf, int cx, int cz)
    {
        // The field's origin is two-dimensional, so its Y is world z.
        float x0 = hf.origin.X + cx * hf.cellSize, z0 = hf.origin.Y + cz * hf.cellSize;
        // The outer streets are centred on the grid's edge lines and reach half a road beyond
        // them. With x0 = 0, four columns, pitch 100 and road width 12, the paving runs from -6 to
        // 406. A cell that only partly overlaps it does not count.
        float half = c.roadWidth * 0.5f;
        return x0 >= c.x0 - half && x0 + hf.cellSize <= c.x0 + c.cols * c.pitch + half &&
               z0 >= c.z0 - half && z0 + hf.cellSize <= c.z0 + c.rows * c.pitch + half;
    }

    public static Result Build(WorldLayout layout, HeightField hf, WorldKit kit, Transform parent, Rng rng)
    {
        CityLayout c = layout.city;
        float y = c.height;
        float w = c.cols * c.pitch, d = c.rows * c.pitch;
        var centre = new Vector3(c.x0 + w * 0.5f, y, c.z0 + d * 0.5f);
        // Streets are strips between the blocks' slabs, so nothing paved lies under anything else.
        var streets = new MeshBuilder();
        float sy = y + RoadMeshes.SurfaceLift;
        // One more street than there are columns, since both edges have one. These strips run the
        // full depth and include every junction square.
        for (int i = 0; i <= c.cols; i++)
        {
            float x = c.x0 + i * c.pitch;
            streets.AddQuad(new Vector3(x - c.roadWidth * 0.5f, sy, c.z0 - c.roadWidth * 0.5f), new Vector3(x - c.roadWidth * 0.5f, sy, c.z0 + d + c.roadWidth * 0.5f),
                new Vector3(x + c.roadWidth * 0.5f, sy, c.z0 + d + c.roadWidth * 0.5f), new Vector3(x + c.roadWidth * 0.5f, sy, c.z0 - c.roadWidth * 0.5f), Vector3.UnitY);
        }
        for (int j = 0; j <= c.rows; j++)
            for (int i = 0; i < c.cols; i++)
            {
                // Cross streets fill only the stretch between two long strips, as overlapping
                // quads at one height would flicker. With pitch 100 and road width 12, a piece
                // runs from 6 to 94 past its grid line.
                float z = c.z0 + j * c.pitch, xa = c.x0 + i * c.pitch + c.roadWidth * 0.5f, xb = xa + c.pitch - c.roadWidth;
                streets.AddQuad(new Vector3(xa, sy, z - c.roadWidth * 0.5f), new Vector3(xa, sy, z + c.roadWidth * 0.5f),
                    new Vector3(xb, sy, z + c.roadWidth * 0.5f), new Vector3(xb, sy, z - c.roadWidth * 0.5f), Vector3.UnitY);
            }
        WorldKit.Static("City Streets", parent, streets.Build("Streets"), kit.Asphalt, Vector3.Zero);
        StreetLines(c, kit, parent);

        var glowing = new List<MeshRenderer>();
        int count = 0;
        float half = c.roadWidth * 0.5f;
        for (int j = 0; j < c.rows; j++)
            for (int i = 0; i < c.cols; i++)
            {
                // The slab's corner lies half a road in from the grid lines, where the street's
                // edge is.
                float bx0 = c.x0 + i * c.pitch + half, bz0 = c.z0 + j * c.pitch + half;
                float size = c.pitch - c.roadWidth;
                var blockCentre = new Vector3(bx0 + size * 0.5f, y, bz0 + size * 0.5f);
                GameObject block = WorldKit.Group($"Block {i},{j}", parent);
                // Kerbed slab: sidewalk all round, raised a little above the street.
                WorldKit.Static("Sidewalk", block.transform, MeshBuilder.Box(size, 0.3f, size), kit.Concrete, blockCentre + new Vector3(0, 0.03f, 0));
                // Parks sit at fixed grid indices; an index outside the grid simply yields no
                // park.
                bool park = (i == 2 && j == 6) || (i == 6 && j == 2) || (i == 4 && j == 8);
                // The 0.3 high slab is centred at y + 0.03, so its top is at y + 0.18, the ground
                // for parks and buildings alike. Change these together.
                if (park) { Park(blockCentre, size - 2 * c.sidewalk, y + 0.18f, kit, block.transform, rng); continue; }
                float dist = Vector2.Distance(new Vector2(blockCentre.X, blockCentre.Z), new Vector2(centre.X, centre.Z));
                // Falls off as a bell curve from 1 at the city centre: about 0.78 at 130 units and
                // 0.37 at 260. It drops below 0.5 at about 216, where Buildings changes how it
                // divides blocks.
                float downtown = MathF.Exp(-(dist / 260f) * (dist / 260f));
                count += Buildings(blockCentre, size - 2 * c.sidewalk, y + 0.18f, downtown, c.maxBuildingHeight, kit, block.transform, rng, glowing);
            }
        return new Result(glowing, count);
    }

    static void StreetLines(CityLayout c, WorldKit kit, Transform parent)
    {
        var b = new MeshBuilder();
        // Paint lies a further step above the asphalt so the two surfaces do not fight for the
        // same depth.
        float y = c.height + RoadMeshes.SurfaceLift + RoadMeshes.PaintLift;
        float half = c.roadWidth * 0.5f;
        // Dashed centre lines between junctions, zebra crossings at each side of each junction.
        for (int j = 0; j <= c.rows; j++)
            for (int i = 0; i <= c.cols; i++)
            {
                var p = new Vector3(c.x0 + i * c.pitch, y, c.z0 + j * c.pitch);
                // The last column has no street beyond it. Dashes are 4.5 long with equal gaps and
                // begin 8 past the junction's edge, clear of the crossing that ends at 5.5.
                if (i < c.cols)
                    for (float s = half + 8f; s < c.pitch - half - 8f; s += 9f)
                        b.AddQuad(p + new Vector3(s, 0, -0.12f), p + new Vector3(s, 0, 0.12f), p + new Vector3(s + 4.5f, 0, 0.12f), p + new Vector3(s + 4.5f, 0, -0.12f), Vector3.UnitY);
                if (j < c.rows)
                    for (float s = half + 8f; s < c.pitch - half - 8f; s += 9f)
                        b.AddQuad(p + new Vector3(-0.12f, 0, s), p + new Vector3(-0.12f, 0, s + 4.5f), p + new Vector3(0.12f, 0, s + 4.5f), p + new Vector3(0.12f, 0, s), Vector3.UnitY);
                foreach ((float dx, float dz) in new[] { (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f) })
                {
                    // Arms that would lead out of the grid have no street, so they get no
                    // crossing.
                    if ((dx > 0 && i == c.cols) || (dx < 0 && i == 0) || (dz > 0 && j == c.rows) || (dz < 0 && j == 0)) continue;
                    var along = new Vector3(dx, 0, dz);
                    // Swapping the components gives the direction across the street, which works
                    // because each arm follows an axis.
                    var across = new Vector3(dz, 0, dx);
                    Vector3 start = p + along * (half + 2.5f);
                    // Stripes are 0.6 wide, one every 1.2. On a road 12 wide they run from -5.2 to
                    // 4.4, nine in all.
                    for (float o = -half + 0.8f; o < half - 0.5f; o += 1.2f)
                    {
                        Vector3 q = start + across * o;
                        b.AddQuad(q - across * 0.3f, q - across * 0.3f + along * 3f, q + across * 0.3f + along * 3f, q + across * 0.3f, Vector3.UnitY);
                    }
                }
            }
        // Paint a hand's width across covers no pixel far off, yet the whole grid of it spans the city: it keeps
        // the small draw distance in each chunk it is split over.
        WorldKit.Static("City Street Lines", parent, b.Build("City lines"), kit.Markings, Vector3.Zero).GetComponent<MeshRenderer>()!.drawClass = SizeClass.Small;
    }

    /// <summary>
    /// Divides the lot into split by split cells with one tower in each, and returns that number;
    /// crowns are not counted. Lit window renderers are appended to the caller's list.
    /// </summary>
    static int Buildings(Vector3 centre, float lot, float ground, float downtown, float maxHeight, WorldKit kit, Transform parent, Rng rng, List<MeshRenderer> glowing)
    {
        var walls = new MeshBuilder();
        // Indexed by the numeric value of SizeClass, so Small, Medium and Large must stay within 0
        // to 2.
        var lit = new MeshBuilder[3];
        var dark = new MeshBuilder[3];
        for (int k = 0; k < 3; k++) { lit[k] = new MeshBuilder(); dark[k] = new MeshBuilder(); }
        // Near the centre a block holds one tower or four with equal chance. Further out it holds
        // nine in three cases of ten, otherwise four.
        int split = downtown > 0.5f ? (rng.Chance(0.5f) ? 1 : 2) : rng.Chance(0.3f) ? 3 : 2;
        float cell = lot / split;
        int n = 0;
        for (int a = 0; a < split; a++)
            for (int b = 0; b < split; b++)
            {
                float gap = split == 1 ? 4f : 3f;
                // The gap is taken off both sides, then up to a fifth of the cell at random. A lot
                // of 80 split in two has cells of 40, giving sides between 26 and 34.
                float sx = cell - gap * 2f - rng.Range(0f, cell * 0.2f), sz = cell - gap * 2f - rng.Range(0f, cell * 0.2f);
                float height = 10f + downtown * maxHeight * rng.Range(0.45f, 1f) + rng.Range(0f, 14f);
                // Rounds to whole storeys of 3.5, which must match the floor height in Tower, and
                // adds 1 so the top storey still has room for its windows. A raw 30 becomes 9
                // storeys and 32.5, and Tower then fits nine bands; at 31.5 it would fit eight.
                height = MathF.Round(height / 3.5f) * 3.5f + 1f;
                var c = new Vector3(centre.X - lot * 0.5f + cell * (a + 0.5f), ground, centre.Z - lot * 0.5f + cell * (b + 0.5f));
                Color facade = _facades[rng.Range(0, _facades.Length)];
                // Sides that face a neighbour across the narrow gap inside the block get no windows.
                var inner = (a > 0, a < split - 1, b > 0, b < split - 1);
                // With three cells a side, the middle tower gets no windows, while a corner tower
                // keeps its two outward sides.
                Tower(walls, lit, dark, c, sx, sz, height, facade, rng, inner);
                // A setback crown on the tallest towers.
                if (height > 60f && rng.Chance(0.6f))
                {
                    float h2 = height * rng.Range(0.15f, 0.3f);
                    // The crown stands on the tower's top and passes no inner sides, so it has
                    // windows all round.
                    Tower(walls, lit, dark, c + new Vector3(0, height, 0), sx * 0.6f, sz * 0.6f, h2, facade * 0.92f, rng);
                    // The crown is narrower than its tower, so it needs a collider of its own.
                    WorldKit.Solid("Building Crown Collider", parent, c + new Vector3(0, height + h2 * 0.5f, 0), new Vector3(sx * 0.6f, h2, sz * 0.6f));
                }
                WorldKit.Solid("Building Collider", parent, c + new Vector3(0, height * 0.5f, 0), new Vector3(sx, height, sz));
                n++;
            }
        // Vertices already hold world positions, so the object is placed at zero.
        WorldKit.Static("Buildings", parent, walls.Build("Buildings"), kit.Facade, Vector3.Zero);
        foreach (SizeClass sc in new[] { SizeClass.Small, SizeClass.Medium, SizeClass.Large })
        {
            int k = (int)sc;
            // A small block may leave a class without windows; empty builders make no object.
            if (lit[k].TriangleIndexCount > 0)
            {
                MeshRenderer r = WorldKit.Static($"Windows {sc}", parent, lit[k].Build("Windows"), kit.WindowsLit, Vector3.Zero).GetComponent<MeshRenderer>()!;
                r.drawClass = sc;
                glowing.Add(r);
            }
            if (dark[k].TriangleIndexCount > 0)
                WorldKit.Static($"Dark Windows {sc}", parent, dark[k].Build("Windows"), kit.WindowsDark, Vector3.Zero).GetComponent<MeshRenderer>()!.drawClass = sc;
        }
        return n;
    }

    /// <summary>A box building with a darker roof and bands of windows on every floor.</summary>
    static void Tower(MeshBuilder walls, MeshBuilder[] lit, MeshBuilder[] dark, Vector3 baseCentre, float sx, float sz, float height, Color facade, Rng rng,
        (bool negX, bool posX, bool negZ, bool posZ) inner = default)
    {
        // Alpha is set to 1 because the colour passed in may be a scaled one, as it is for crowns.
        walls.CurrentColor = facade with { a = 1f };
        walls.AddBox(baseCentre + new Vector3(0, height * 0.5f, 0), new Vector3(sx, height, sz));
        walls.CurrentColor = (facade * 0.55f) with { a = 1f };
        // The roof slab rests on the walls and overhangs them by 0.3 on each side.
        walls.AddBox(baseCentre + new Vector3(0, height + 0.4f, 0), new Vector3(sx + 0.6f, 0.8f, sz + 0.6f));
        const float floor = 3.5f;
        int storey = 0;
        // A band is 1.7 high and must end at least 0.1 below the wall top, so a box of height 4 or
        // less gets none.
        for (float fy = 2.2f; fy + 1.8f < height; fy += floor, storey++)
            foreach ((Vector3 n, float span) in new[] { (Vector3.UnitX, sz), (-Vector3.UnitX, sz), (Vector3.UnitZ, sx), (-Vector3.UnitZ, sx) })
            {
                if ((n.X > 0 && inner.posX) || (n.X < 0 && inner.negX) || (n.Z > 0 && inner.posZ) || (n.Z < 0 && inner.negZ)) continue;
                // A level direction along the wall, at right angles to its normal.
                Vector3 across = new(n.Z, 0, -n.X);
                // The extent along the normal: half of it reaches the wall, and the extra 0.06
                // keeps the glass in front of it.
                float depth = MathF.Abs(n.X) > 0 ? sx : sz;
                Vector3 face = baseCentre + n * (depth * 0.5f + 0.06f) + new Vector3(0, fy, 0);
                // One band of glass per floor and side keeps the city light to draw; lit bands vary floor by floor.
                int k = (int)_bandClasses[storey % _bandClasses.Length];
                // Drawn anew for each floor and side, with 45 in 100 lit. The draw class depends
                // on the storey alone, so all sides thin out at the same heights.
                MeshBuilder target = rng.Chance(0.45f) ? lit[k] : dark[k];
                // Bands stop 0.8 short of the corners.
                float o0 = -span * 0.5f + 0.8f, o1 = span * 0.5f - 0.8f;
                target.AddQuad(face + across * o0, face + across * o0 + new Vector3(0, 1.7f, 0), face + across * o1 + new Vector3(0, 1.7f, 0), face + across * o1, n);
            }
    }

    static void Park(Vector3 centre, float size, float ground, WorldKit kit, Transform parent, Rng rng)
    {
        // Raised 0.05 above the slab so that the grass hides the concrete.
        WorldKit.Static("Lawn", parent, MeshBuilder.Plane(size, size, 2, 2), kit.Foliage, centre with { Y = ground + 0.05f });
        for (int k = 0; k < 14; k++)
        {
            // Trees keep 8 percent of the lawn's width free at each edge; their distance from each
            // other is left to chance.
            var p = new Vector3(centre.X + rng.Range(-size * 0.42f, size * 0.42f), ground, centre.Z + rng.Range(-size * 0.42f, size * 0.42f));
            Scenery.Tree(p, rng.Range(0.8f, 1.3f), kit, parent);
        }
    }
}
