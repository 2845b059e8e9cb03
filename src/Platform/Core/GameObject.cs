using System.Numerics;

namespace Motorworld.Platform.Core;

/// <summary>A scene object: name, tag, layer, active flag, transform, children and components.</summary>
public sealed class GameObject : EngineObject
{
    string _name;
    string _tag = "Untagged";
    int _layer;
    bool _activeSelf = true;
    internal readonly List<Component> _components = [];
    internal Scene? _scene;

    /// <summary>Creates an object at the root of the engine's active scene.</summary>
    public GameObject(Engine engine, string name = "GameObject")
    {
        Engine = engine;
        InstanceId = engine.Objects.NextInstanceId();
        _name = name;
        transform = new Transform(this);
        _scene = engine.Scenes.CreationTarget;
        _scene.AddRoot(this);
        engine.Objects.OnCreated(this);
    }

    public Engine Engine { get; }
    public Transform transform { get; }
    public Scene? scene => _scene;

    public override string Name { get => _name; set => _name = value ?? ""; }
    public string name { get => _name; set => _name = value ?? ""; }

    public string tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (value == _tag) return;
            Engine.Objects.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "Layers run 0 to 31.");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (Transform? t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Activates or deactivates the object; components below get enable or disable callbacks.</summary>
    public void SetActive(bool value)
    {
        if (value == _activeSelf || IsDestroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Engine.Objects.PropagateActive(this, isActive);
    }

    /// <summary>Kept alive across scene loads; only root objects can be kept.</summary>
    public void DontDestroyOnLoad()
    {
        if (transform.parent is not null) transform.SetParent(null);
        Engine.Scenes.MoveToPersistent(this);
    }

    internal void OnParentChanged(bool wasRoot)
    {
        bool isRoot = transform.parent is null;
        if (wasRoot && !isRoot) _scene?.RemoveRoot(this);
        else if (!wasRoot && isRoot) _scene?.AddRoot(this);
        if (!isRoot) SetSceneRecursive(transform.parent!.gameObject._scene);
    }

    void SetSceneRecursive(Scene? s)
    {
        _scene = s;
        foreach (Transform c in transform.Children) c.gameObject.SetSceneRecursive(s);
    }

    internal void SetSceneForRoot(Scene s) => SetSceneRecursive(s);

    internal int SceneRootIndex() => _scene?.RootIndex(this) ?? 0;

    // ---- components ----

    /// <summary>Adds a component; its creation callback runs now unless a build scope is open.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component configured before its creation callback runs.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        configure(c);
        _components.Add(c);
        Engine.Objects.OnComponentAdded(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject is not null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        Engine.Objects.OnComponentAdded(component);
        return component;
    }

    public ListView<Component> Components => new(_components);

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match in the subtree: this object first, then depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInSubtree<T>(includeInactive);
    }

    T? FindInSubtree<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform c in transform.Children)
        {
            T? found = c.gameObject.FindInSubtree<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All matches in the subtree, in the order <see cref="GetComponentInChildren{T}"/> visits them.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy) CollectSubtree(list, includeInactive);
        return list;
    }

    /// <summary>Adds the matches in the subtree to <paramref name="results"/>, in the same order, without making a list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy) CollectSubtree(results, includeInactive);
    }

    void CollectSubtree<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (Transform c in transform.Children) c.gameObject.CollectSubtree(list, includeInactive);
    }

    /// <summary>Nearest match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            T? found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    // ---- static helpers ----

    /// <summary>Destroys an object (and its subtree) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null) return;
        Engine? engine = obj switch
        {
            GameObject g => g.Engine,
            Component c => c.gameObject?.Engine,
            _ => null,
        };
        engine?.Objects.Destroy(obj, delaySeconds);
    }

    /// <summary>Creates an object at a local position, under <paramref name="parent"/> when given.</summary>
    public static GameObject Create(Engine engine, string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(engine, name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go;
    }
}
