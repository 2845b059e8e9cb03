using System.Numerics;
using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.Physics;

namespace Motorworld.Platform.Rendering;

/// <summary>
/// Merges the parts of a moving object that keep still relative to it (a car body with its trim and
/// lamps, but not its turning wheels) into one mesh per look, drawn with the object's matrix: a vehicle
/// built from dozens of parts then costs a few draws. The anchor is the nearest body (rigidbody) above a
/// part, else its root. A part joins after it has kept still and unchanged for <see cref="SettleFrames"/>
/// frames and leaves as soon as it moves, changes mesh or material, or is switched off.
/// </summary>
public sealed class MovingGroups
{
    /// <summary>Frames a part must keep still relative to its anchor before it is merged.</summary>
    public const int SettleFrames = 20;

    /// <summary>Parts reaching farther than this from their anchor (metres) stay single, so groups stay small enough to cull.</summary>
    public const float MaxReach = 30f;

    internal sealed class Member
    {
        public Transform? anchor;
        public long anchorCheckedAt = long.MinValue;
        public Matrix4x4 relative;
        public Mesh? mesh;
        public int meshVersion;
        public Material[]? materials;
        public int materialVersions;
        public int stillFrames;
        public Group? mergedInto;
        public long seen;

        /// <summary>Back to a new part's state (kept for the next renderer), its materials array kept for reuse.</summary>
        public void Reset()
        {
            anchor = null;
            anchorCheckedAt = long.MinValue;
            relative = default;
            mesh = null;
            meshVersion = 0;
            materialVersions = 0;
            stillFrames = 0;
            mergedInto = null;
            seen = 0;
        }
    }

    /// <summary>A set of merged parts and their meshes, in the anchor's space.</summary>
    public sealed class Group
    {
        internal readonly List<MeshRenderer> _parts = [];
        readonly List<(Material material, int version)> _baked = [];
        internal bool _dirty;
        internal Matrix4x4 _anchorWorld, _anchorInverse;
        internal long _frame = long.MinValue;
        Bounds _local;

        internal Group(Transform anchor) => this.anchor = anchor;

        public Transform anchor { get; }

        /// <summary>Merged meshes in the anchor's space, one per look, with the colours baked in.</summary>
        public IReadOnlyList<(Material material, Mesh mesh)> Batches { get; private set; } = [];

        public int PartCount => _parts.Count;

        /// <summary>The anchor's world matrix this frame.</summary>
        public Matrix4x4 localToWorldMatrix => _anchorWorld;

        public Bounds bounds => _local.Transformed(_anchorWorld);

        internal bool NeedsRebuild()
        {
            if (_dirty) return true;
            foreach ((Material m, int v) in _baked)
                if (m.Version != v) return true;
            return false;
        }

        // What the batches were last built from, part by part: a group whose parts left and came back unchanged (a
        // car parked and placed again) keeps its meshes rather than building them anew.
        readonly List<(MeshRenderer part, Mesh mesh, int meshVersion, Matrix4x4 relative, Material[] materials, int materialVersions)> _built = [];

        bool SameAsBuilt(Dictionary<MeshRenderer, Member> members)
        {
            if (Batches.Count == 0 || _built.Count != _parts.Count) return false;
            foreach (var b in _built)
            {
                if (!members.TryGetValue(b.part, out Member? m) || m.mergedInto != this) return false;
                if (m.mesh != b.mesh || m.meshVersion != b.meshVersion || m.materialVersions != b.materialVersions ||
                    !SameMaterials(b.materials, m.materials!) || !Near(m.relative, b.relative)) return false;
            }
            foreach ((Material mat, int v) in _baked)
                if (mat.Version != v) return false;
            return true;
        }

        internal void Rebuild(Dictionary<MeshRenderer, Member> members)
        {
            _dirty = false;
            if (SameAsBuilt(members)) return;
            _built.Clear();
            foreach (MeshRenderer r in _parts)
            {
                Member m = members[r];
                _built.Add((r, m.mesh!, m.meshVersion, m.relative, [.. m.materials!], m.materialVersions));
            }
            _baked.Clear();
            var seen = new HashSet<Material>();
            var byLook = new Dictionary<LookKey, (Material look, MeshBuilder builder)>();
            Bounds? box = null;
            foreach (MeshRenderer r in _parts)
            {
                Member m = members[r];
                Mesh mesh = m.mesh!;
                Material[] mats = m.materials!;
                for (int s = 0; s < mesh.subMeshCount; s++)
                {
                    Material mat = mats[Math.Min(s, mats.Length - 1)];
                    if (seen.Add(mat)) _baked.Add((mat, mat.Version));
                    if (!byLook.TryGetValue(mat.Look, out var entry))
                    {
                        Material look = mat.Clone();
                        look.name = "Group look";
                        look.color = Color.White;
                        look.BakedTranslucent = mat.Look.translucent;
                        byLook[mat.Look] = entry = (look, new MeshBuilder());
                    }
                    entry.builder.Add(mesh, s, m.relative, mat.color);
                }
                Bounds b = mesh.bounds.Transformed(m.relative);
                if (box is Bounds bb) { bb.Encapsulate(b); box = bb; } else box = b;
            }
            _local = box ?? default;
            Batches = [.. byLook.Values.Select(e => (e.look, e.builder.Build("Group " + anchor.gameObject.name)))];
        }
    }

    readonly Dictionary<MeshRenderer, Member> _members = [];
    readonly Dictionary<Transform, Group> _groups = [];
    readonly List<MeshRenderer> _gone = [];
    long _frame;

    readonly List<Group> _drawn = [];
    readonly List<Transform> _empty = [];
    readonly Stack<Member> _spareMembers = [];

    /// <summary>The groups with merged parts and a live anchor, as of the last frame's end.</summary>
    public IReadOnlyList<Group> Groups => _drawn;

    /// <summary>
    /// Looks at this frame's moving renderers; returns true for a renderer now drawn as part of a group
    /// (the caller then skips it), false for one still drawn alone.
    /// </summary>
    internal bool Track(MeshRenderer r)
    {
        if (!_members.TryGetValue(r, out Member? m)) _members[r] = m = _spareMembers.Count > 0 ? _spareMembers.Pop() : new Member();
        m.seen = _frame;
        if (_frame - m.anchorCheckedAt >= 120 || m.anchor is null || !m.anchor.gameObject.Alive())
        {
            Transform old = m.anchor!;
            m.anchor = r.GetComponentInParent<Rigidbody>()?.transform ?? r.transform.root;
            m.anchorCheckedAt = _frame;
            if (m.mergedInto is not null && old != m.anchor) Leave(r, m);
        }
        if (!_groups.TryGetValue(m.anchor, out Group? g)) _groups[m.anchor] = g = new Group(m.anchor);
        if (g._frame != _frame)
        {
            g._frame = _frame;
            g._anchorWorld = m.anchor.localToWorldMatrix;
            if (!Matrix4x4.Invert(g._anchorWorld, out g._anchorInverse)) g._anchorInverse = Matrix4x4.Identity;
        }
        Matrix4x4 rel = r.transform.localToWorldMatrix * g._anchorInverse;
        Mesh mesh = r.mesh!;
        Material[] mats = r.sharedMaterials;
        // A part whose look keeps changing (a blinking lamp) stays single rather than rebuilding its group each time.
        int versions = 0;
        foreach (Material mat in mats) versions = versions * 31 + mat.Version;
        bool same = m.mesh == mesh && m.meshVersion == mesh.Version && SameMaterials(m.materials, mats) &&
                    m.materialVersions == versions && Near(m.relative, rel);
        if (!same)
        {
            if (m.mergedInto is not null) Leave(r, m);
            m.stillFrames = 0;
            m.relative = rel;
            m.mesh = mesh;
            m.meshVersion = mesh.Version;
            // A copy (own-copy materials replace array elements in place), kept in the part's own array.
            if (m.materials is null || m.materials.Length != mats.Length) m.materials = new Material[mats.Length];
            mats.CopyTo(m.materials, 0);
            m.materialVersions = versions;
            return false;
        }
        if (m.mergedInto is not null) return true;
        if (++m.stillFrames < SettleFrames) return false;
        Bounds local = mesh.bounds.Transformed(rel);
        if (local.center.Length() + local.extents.Length() > MaxReach) return false;
        g._parts.Add(r);
        g._dirty = true;
        m.mergedInto = g;
        return true;
    }

    void Leave(MeshRenderer r, Member m)
    {
        m.mergedInto!._parts.Remove(r);
        m.mergedInto._dirty = true;
        m.mergedInto = null;
        m.stillFrames = 0;
    }

    /// <summary>Starts a frame's tracking.</summary>
    internal void BeginFrame() => _frame++;

    /// <summary>Drops parts not seen this frame (switched off, destroyed, merged statically) and rebuilds changed groups.</summary>
    internal void EndFrame()
    {
        _gone.Clear();
        foreach ((MeshRenderer r, Member m) in _members)
            if (m.seen != _frame) _gone.Add(r);
        foreach (MeshRenderer r in _gone)
        {
            Member m = _members[r];
            if (m.mergedInto is not null) Leave(r, m);
            _members.Remove(r);
            m.Reset();
            _spareMembers.Push(m);
        }
        List<Transform> empty = _empty;
        empty.Clear();
        foreach ((Transform t, Group g) in _groups)
        {
            if (g._parts.Count == 0)
            {
                if (!t.gameObject.Alive() || _frame - g._frame > 300) empty.Add(t);
                continue;
            }
            if (g.NeedsRebuild()) g.Rebuild(_members);
        }
        foreach (Transform t in empty) _groups.Remove(t);
        empty.Clear();
        _drawn.Clear();
        foreach (Group g in _groups.Values)
            if (g._parts.Count > 0 && g.anchor.gameObject.Alive()) _drawn.Add(g);
    }

    static bool SameMaterials(Material[]? a, Material[] b)
    {
        if (a is null || a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        const float e = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e &&
               MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e &&
               MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e &&
               MathF.Abs(a.M41 - b.M41) < 1e-3f && MathF.Abs(a.M42 - b.M42) < 1e-3f && MathF.Abs(a.M43 - b.M43) < 1e-3f;
    }
}
