using System.Numerics;

namespace Motorworld.Platform.Core;

/// <summary>
/// A builder of object trees. Instantiating builds the tree, sets its template values, names the root
/// "Name(Clone)" and then runs the creation callbacks synchronously; the scene start comes later.
/// </summary>
public sealed class Template(string name, Action<GameObject> build)
{
    public string name { get; } = name;

    /// <summary>Builds the tree under <paramref name="parent"/>, keeping the template's local pose.</summary>
    public GameObject Instantiate(Engine engine, Transform? parent = null) => Instantiate(engine, Vector3.Zero, Quaternion.Identity, parent, keepLocal: true);

    public GameObject Instantiate(Engine engine, Vector3 position, Quaternion rotation, Transform? parent = null, bool keepLocal = false)
    {
        GameObject root;
        using (engine.Objects.BuildScope())
        {
            root = new GameObject(engine, name + "(Clone)");
            build(root);
            if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
            if (!keepLocal) root.transform.SetPositionAndRotation(position, rotation);
        }
        return root;
    }
}
