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
        public int Version;
        public long LastUsed;
    }
    // ---- uploads ----

    GpuMesh Upload(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu)) _meshes[mesh] = gpu = new GpuMesh { Version = -1 };
        gpu.LastUsed = _frame;
        if (gpu.Version == mesh.Version) return gpu;
        Unload(gpu);
        gpu.Parts = new Rl.Mesh[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++) gpu.Parts[s] = UploadPieces(mesh, mesh.GetTriangles(s));
        gpu.Version = mesh.Version;
        return gpu;
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (Rl.Mesh[] pieces in gpu.Parts)
            foreach (Rl.Mesh p in pieces) Rl.Raylib.UnloadMesh(p);
        gpu.Parts = [];
    }

    /// <summary>
    /// Uploads one sub-mesh as indexed pieces of at most 65,535 vertices (Raylib indices are 16-bit);
    /// indexed drawing keeps shared vertices shaded once, which a software renderer feels.
    /// </summary>
    static Rl.Mesh[] UploadPieces(Mesh mesh, int[] tris)
    {
        var pieces = new List<Rl.Mesh>();
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[t + k])) fresh++;
            if (order.Count + fresh > ushort.MaxValue)
            {
                pieces.Add(UploadPiece(mesh, order, local));
                remap.Clear();
                order.Clear();
                local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int i = tris[t + k];
                if (!remap.TryGetValue(i, out int li))
                {
                    li = order.Count;
                    remap[i] = li;
                    order.Add(i);
                }
                local.Add(li);
            }
        }
        if (local.Count > 0) pieces.Add(UploadPiece(mesh, order, local));
        return [.. pieces];
    }

    /// <summary>Converts vertices to Raylib's right-handed space (z negated, winding reversed) and uploads them.</summary>
    static Rl.Mesh UploadPiece(Mesh mesh, List<int> order, List<int> local)
    {
        Vector3[] v = mesh.vertices, n = mesh.normals;
        Vector2[] uv = mesh.uv;
        Color[] col = mesh.colors;
        var rm = new Rl.Mesh(order.Count, local.Count / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (col.Length > 0) rm.AllocColors();
        rm.AllocIndices();
        Span<Vector3> pv = rm.VerticesAs<Vector3>(), pn = rm.NormalsAs<Vector3>();
        Span<Vector2> puv = rm.TexCoordsAs<Vector2>();
        Span<Rl.Color> pc = col.Length > 0 ? rm.ColorsAs<Rl.Color>() : default;
        for (int k = 0; k < order.Count; k++)
        {
            int i = order[k];
            pv[k] = ToRl(v[i]);
            pn[k] = i < n.Length ? ToRl(n[i]) : Vector3.UnitY;
            puv[k] = i < uv.Length ? uv[i] : Vector2.Zero;
            if (col.Length > 0) pc[k] = ToRl(i < col.Length ? col[i] : Color.White);
        }
        Span<ushort> pi = rm.IndicesAs<ushort>();
        for (int t = 0; t + 2 < local.Count; t += 3)
        {
            pi[t] = (ushort)local[t];
            pi[t + 1] = (ushort)local[t + 2];
            pi[t + 2] = (ushort)local[t + 1];
        }
        Rl.Raylib.UploadMesh(ref rm, false);
        return rm;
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

    void ReleaseUnused()
    {
        foreach ((Mesh mesh, GpuMesh gpu) in _meshes.ToArray())
        {
            if (_frame - gpu.LastUsed < 600) continue;
            Unload(gpu);
            _meshes.Remove(mesh);
        }
    }
}
