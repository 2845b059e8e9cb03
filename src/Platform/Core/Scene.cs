namespace Motorworld.Platform.Core;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    readonly OrderedSet<GameObject> _roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        this.name = name;
        this.buildIndex = buildIndex;
    }

    /// <summary>The engine the scene belongs to; builders create their objects in it.</summary>
    public Engine Engine { get; }

    public string name { get; }

    /// <summary>Position in the scene list, or -1.</summary>
    public int buildIndex { get; }

    /// <summary>True while the scene is the active one (or the persistent one); false while it is still being built.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>The physics world simulating this scene, once it is active and has one.</summary>
    public IPhysicsWorld? PhysicsWorld { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots.AsList();

    internal void AddRoot(GameObject go)
    {
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go)
    {
        int i = 0;
        foreach (GameObject root in _roots)
        {
            if (root == go) return i;
            i++;
        }
        return -1;
    }
}

/// <summary>Progress of an asynchronous scene load: 0 to 0.9 while building, then done.</summary>
public sealed class SceneLoadOperation
{
    public string sceneName { get; internal init; } = "";
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>Raised once, when the new scene is active.</summary>
    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>Builds a scene. Yield progress fractions (0..1) to spread the work over several frames: each yield ends a step.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);
