namespace Zumbix.Engine;

/// <summary>
/// What one host owns beside its object tree: the game's services and its long-lived managers, one
/// per type. Each host has its own table, so two hosts in one process (tests) never share a manager.
/// Touched from the host's frame thread only.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> table = new();
    private readonly Dictionary<object, object> locals = new(ReferenceEqualityComparer.Instance);

    /// <summary>The entry of type <typeparamref name="T"/>, or null when none is registered.</summary>
    public T? Get<T>() where T : class => table.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Registers <paramref name="value"/> as the entry of its type; null removes the entry.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) table.Remove(typeof(T));
        else table[typeof(T)] = value;
    }

    /// <summary>The entry of type <typeparamref name="T"/>; made and registered by <paramref name="make"/> when missing.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (table.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = make();
        table[typeof(T)] = made;
        return made;
    }

    /// <summary>The slot this host keeps for <paramref name="key"/> (a <see cref="HostLocal{T}"/>), made when missing.</summary>
    internal TSlot Local<TSlot>(object key, Func<TSlot> make) where TSlot : class
    {
        if (locals.TryGetValue(key, out var v)) return (TSlot)v;
        var made = make();
        locals[key] = made;
        return made;
    }

    /// <summary>The entry of the calling frame thread's host: the way a class-wide <c>instance</c> resolves.</summary>
    public static T? OfCurrent<T>() where T : class => EngineHost.Current?.services.Get<T>();

    /// <summary>Sets the entry of the calling frame thread's host (nothing happens off a frame thread).</summary>
    public static void SetOnCurrent<T>(T? value) where T : class => EngineHost.Current?.services.Set(value);
}
