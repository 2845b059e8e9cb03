using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;

namespace Motorworld.Platform.Rendering;

/// <summary>Draws a mesh with its materials at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    Material[] _shared = [];
    bool[] _ownCopy = [];
    Mesh? _mesh;

    /// <summary>The merged chunk that draws this renderer, when it is static geometry.</summary>
    /// <summary>The chunks this static renderer is merged into (several when it is larger than a chunk).</summary>
    internal List<StaticChunk>? _chunks;

    internal bool IsMerged => _chunks is { Count: > 0 };

    void DirtyChunks()
    {
        if (_chunks is null) return;
        foreach (StaticChunk c in _chunks) c.MarkDirty();
    }

    void LeaveChunks()
    {
        if (_chunks is null) return;
        foreach (StaticChunk c in _chunks.ToArray()) c.Release(this);
        _chunks = null;
    }

    public Mesh? mesh
    {
        get => _mesh;
        set { _mesh = value; DirtyChunks(); }
    }

    /// <summary>Static renderers never move; <see cref="StaticBatcher"/> merges them into chunk meshes.</summary>
    public bool isStatic;

    /// <summary>Drawn only while the camera is nearer than this (metres); 0 means no limit.</summary>
    public float cullDistance;

    /// <summary>
    /// Draw-distance class used instead of the one the bounds give, for detail that reads only near though it
    /// spreads as wide as what it sits on (window bands over a building shell); null keeps the bounds' class.
    /// </summary>
    public SizeClass? drawClass;

    /// <summary>The draw-distance class of this renderer: <see cref="drawClass"/> or the class of its bounds.</summary>
    internal SizeClass ClassOf(Bounds b) => drawClass ?? RenderSettings.ClassOf(b);

    /// <summary>The template's materials, shared with every copy of the template.</summary>
    public Material[] sharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value ?? [];
            _ownCopy = new bool[_shared.Length];
            DirtyChunks();
        }
    }

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => sharedMaterials = value is null ? [] : [value, .. _shared.Skip(1)];
    }

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? material
    {
        get => _shared.Length > 0 ? Own(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials (setting takes the array as its own).</summary>
    public Material[] materials
    {
        get
        {
            for (int i = 0; i < _shared.Length; i++) Own(i);
            return [.. _shared];
        }
        set
        {
            _shared = value ?? [];
            _ownCopy = Enumerable.Repeat(true, _shared.Length).ToArray();
            DirtyChunks();
        }
    }

    internal bool HasOwnCopies => Array.IndexOf(_ownCopy, true) >= 0;

    Material Own(int i)
    {
        if (!_ownCopy[i])
        {
            Material copy = _shared[i].Clone();
            copy.name = _shared[i].name + " (Instance)";
            _shared[i] = copy;
            _ownCopy[i] = true;
            // An own copy may change colour at any time: it can no longer be merged.
            LeaveChunks();
        }
        return _shared[i];
    }

    /// <summary>The world box of the mesh.</summary>
    public Bounds bounds => _mesh is null ? new Bounds(transform.position, default) : _mesh.bounds.Transformed(transform.localToWorldMatrix);

    protected internal override void OnEnable()
    {
        RenderRegistry.Add(Engine.Service<RenderRegistry>().Renderers, this);
        DirtyChunks();
    }

    protected internal override void OnDisable()
    {
        Engine.Service<RenderRegistry>().Renderers.Remove(this);
        DirtyChunks();
    }

    protected internal override void OnDestroy() => LeaveChunks();
}
