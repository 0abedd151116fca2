namespace Zumbix.Engine;

/// <summary>A named factory that builds an object tree under a parent (a "prefab").</summary>
public sealed class Template(string name, Func<Transform?, GameObject> build)
{
    public string name { get; } = name;

    public GameObject Instantiate(Transform? parent = null)
    {
        var o = build(parent);
        if (parent != null && o.transform.parent != parent) o.transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Builds and returns the first component of a type on the new object.</summary>
    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{name}' has no {typeof(T).Name}.");

    public override string ToString() => $"Template({name})";
}
