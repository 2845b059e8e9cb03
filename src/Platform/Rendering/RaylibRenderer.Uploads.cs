using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Rl = Raylib_cs;

namespace Motorworld.Platform.Rendering;

/// <summary>Meshes and textures on the GPU: uploaded on first use, re-uploaded when changed, released when unused.</summary>
public sealed unsafe partial class RaylibRenderer
{
    sealed class GpuMesh
    {
        /// <summary>Per sub-mesh, the uploaded pieces (more than one when it has over 65,535 vertices).</summary>
        public Rl.Mesh[][] Parts = [];

        /// <summary>Per piece, the indices its index buffer has room for (it draws only the triangles it has now).</summary>
        public int[][] IndexRoom = [];
        public int Version;
        public long LastUsed;
    }
    // ---- uploads ----

    GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu)) _meshes[mesh] = gpu = new GpuMesh { Version = -1 };
        gpu.LastUsed = _frame;
        if (gpu.Version == mesh.Version) return gpu;
        // A mesh changed in place with the same make-up (a reused ground chunk) has its buffers rewritten; only a
        // change of shape makes new ones, the old ones going first.
        if (gpu.Parts.Length == mesh.subMeshCount && gpu.Parts.Length > 0 && Rewrite(gpu, mesh))
        {
            gpu.Version = mesh.Version;
            return gpu;
        }
        Unload(gpu);
        gpu.Parts = new Rl.Mesh[mesh.subMeshCount][];
        gpu.IndexRoom = new int[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++) (gpu.Parts[s], gpu.IndexRoom[s]) = UploadPieces(mesh, mesh.GetTriangles(s));
        gpu.Version = mesh.Version;
        return gpu;
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (Rl.Mesh[] pieces in gpu.Parts)
            foreach (Rl.Mesh p in pieces) Rl.Raylib.UnloadMesh(p);
        gpu.Parts = [];
        gpu.IndexRoom = [];
    }

    // The piece being gathered: the mesh's vertices it uses in first-use order, and its triangles in those. A vertex's
    // place in the piece is valid while its stamp is the piece's, so nothing is cleared between pieces.
    readonly List<int> _order = [], _local = [];
    int[] _place = [], _placeStamp = [];
    int _stamp;

    // Indices of the piece counting the triangles of no area left out of it (a ground chunk's covered quads).
    int _room;

    /// <summary>
    /// Gathers the next piece of a sub-mesh from triangle <paramref name="t"/> on: as many triangles as fit in
    /// 65,535 vertices (Raylib indices are 16-bit). Indexed drawing keeps shared vertices shaded once, which a
    /// software renderer feels. A triangle with a corner twice draws nothing and is left out, though its corners
    /// are kept, so a mesh whose left-out quads change keeps its vertices and fits its buffers again.
    /// </summary>
    void GatherPiece(Mesh mesh, int[] tris, ref int t)
    {
        _order.Clear();
        _local.Clear();
        _room = 0;
        if (_place.Length < mesh.vertexCount)
        {
            _place = new int[mesh.vertexCount];
            _placeStamp = new int[mesh.vertexCount];
            _stamp = 0;
        }
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_placeStamp);
            _stamp = 1;
        }
        for (; t + 2 < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (_placeStamp[tris[t + k]] != _stamp) fresh++;
            if (_order.Count + fresh > ushort.MaxValue) return;
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                if (_placeStamp[i] == _stamp) continue;
                _placeStamp[i] = _stamp;
                _place[i] = _order.Count;
                _order.Add(i);
            }
            _room += 3;
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (a == b || b == c || a == c) continue;
            _local.Add(_place[a]);
            _local.Add(_place[b]);
            _local.Add(_place[c]);
        }
    }

    (Rl.Mesh[] pieces, int[] indexRoom) UploadPieces(Mesh mesh, int[] tris)
    {
        var pieces = new List<Rl.Mesh>();
        var room = new List<int>();
        for (int t = 0; t + 2 < tris.Length;)
        {
            GatherPiece(mesh, tris, ref t);
            if (_room == 0) break;
            pieces.Add(UploadPiece(mesh));
            room.Add(_room);
        }
        return ([.. pieces], [.. room]);
    }

    /// <summary>
    /// Converts the gathered piece to Raylib's right-handed space (z negated, winding reversed) and uploads it, with
    /// an index buffer that has room for the left-out triangles too.
    /// </summary>
    Rl.Mesh UploadPiece(Mesh mesh)
    {
        var rm = new Rl.Mesh(_order.Count, _room / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (mesh.colors.Length > 0) rm.AllocColors();
        rm.AllocIndices();
        FillPiece(mesh, ref rm);
        // The buffers are made at full size; what is drawn is the triangles there are.
        Rl.Raylib.UploadMesh(ref rm, false);
        rm.TriangleCount = _local.Count / 3;
        return rm;
    }

    /// <summary>Writes the gathered piece into a Raylib mesh's own arrays.</summary>
    void FillPiece(Mesh mesh, ref Rl.Mesh rm)
    {
        Vector3[] v = mesh.vertices, n = mesh.normals;
        Vector2[] uv = mesh.uv;
        Color[] col = mesh.colors;
        Span<Vector3> pv = rm.VerticesAs<Vector3>(), pn = rm.NormalsAs<Vector3>();
        Span<Vector2> puv = rm.TexCoordsAs<Vector2>();
        Span<Rl.Color> pc = col.Length > 0 ? rm.ColorsAs<Rl.Color>() : default;
        for (int k = 0; k < _order.Count; k++)
        {
            int i = _order[k];
            pv[k] = ToRl(v[i]);
            pn[k] = i < n.Length ? ToRl(n[i]) : Vector3.UnitY;
            puv[k] = i < uv.Length ? uv[i] : Vector2.Zero;
            if (col.Length > 0) pc[k] = ToRl(i < col.Length ? col[i] : Color.White);
        }
        Span<ushort> pi = rm.IndicesAs<ushort>();
        for (int t = 0; t + 2 < _local.Count; t += 3)
        {
            pi[t] = (ushort)_local[t];
            pi[t + 1] = (ushort)_local[t + 2];
            pi[t + 2] = (ushort)_local[t + 1];
        }
    }

    /// <summary>
    /// Rewrites the uploaded pieces of a mesh in place when it still splits into pieces of the same vertices, each
    /// with room for its triangles (and keeps or lacks colours alike); false, with nothing written, when it does not.
    /// </summary>
    bool Rewrite(GpuMesh gpu, Mesh mesh)
    {
        bool colours = mesh.colors.Length > 0;
        for (int pass = 0; pass < 2; pass++)
            for (int s = 0; s < gpu.Parts.Length; s++)
            {
                Rl.Mesh[] pieces = gpu.Parts[s];
                int[] tris = mesh.GetTriangles(s);
                int k = 0;
                for (int t = 0; t + 2 < tris.Length; k++)
                {
                    GatherPiece(mesh, tris, ref t);
                    if (k >= pieces.Length) return false;
                    ref Rl.Mesh rm = ref pieces[k];
                    if (pass == 0)
                    {
                        if (rm.VertexCount != _order.Count || _local.Count > gpu.IndexRoom[s][k] || (rm.Colors != null) != colours) return false;
                        continue;
                    }
                    rm.TriangleCount = _local.Count / 3;
                    FillPiece(mesh, ref rm);
                    Rl.Raylib.UpdateMeshBuffer(rm, Rl.Mesh.VboIdIndexVertices, rm.Vertices, rm.VertexCount * sizeof(Vector3), 0);
                    Rl.Raylib.UpdateMeshBuffer(rm, Rl.Mesh.VboIdIndexTexCoords, rm.TexCoords, rm.VertexCount * sizeof(Vector2), 0);
                    Rl.Raylib.UpdateMeshBuffer(rm, Rl.Mesh.VboIdIndexNormals, rm.Normals, rm.VertexCount * sizeof(Vector3), 0);
                    if (colours) Rl.Raylib.UpdateMeshBuffer(rm, Rl.Mesh.VboIdIndexColors, rm.Colors, rm.VertexCount * 4, 0);
                    // The index buffer is bound to whatever vertex array is current: none, so no other mesh's changes.
                    Rl.Rlgl.DisableVertexArray();
                    Rl.Rlgl.UpdateVertexBufferElements(rm.VboId[Rl.Mesh.VboIdIndexIndices], rm.Indices, rm.TriangleCount * 3 * sizeof(ushort), 0);
                }
                if (k != pieces.Length) return false;
            }
        return true;
    }

    Rl.Texture2D TextureOf(Texture t)
    {
        if (_textures.TryGetValue(t, out Rl.Texture2D tex)) return tex;
        Rl.Color* px = Rl.Raylib.New<Rl.Color>((uint)(t.width * t.height));
        for (int i = 0; i < t.Pixels.Length; i++) px[i] = ToRl(t.Pixels[i]);
        var img = new Rl.Image { Data = px, Width = t.width, Height = t.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        tex = Rl.Raylib.LoadTextureFromImage(img);
        Rl.Raylib.UnloadImage(img);
        Rl.Raylib.SetTextureWrap(tex, Rl.TextureWrap.Repeat);
        _textures[t] = tex;
        return tex;
    }

    readonly List<Mesh> _unused = [];

    void ReleaseUnused()
    {
        foreach ((Mesh mesh, GpuMesh gpu) in _meshes)
            if (_frame - gpu.LastUsed >= 600) _unused.Add(mesh);
        foreach (Mesh mesh in _unused)
        {
            Unload(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _unused.Clear();
    }
}
