namespace Zumbix.Engine;

/// <summary>
/// A value each host keeps for itself, like a static field that two hosts in one process do not
/// share. Read on a thread without a host it gives the initial value; set there, it fails.
/// </summary>
public sealed class HostLocal<T>
{
    private readonly Func<T> initial;
    // made once: a lambda per read would allocate on every frame that reads the value
    private readonly Func<Slot> makeSlot;

    private sealed class Slot { public T value = default!; }

    public HostLocal(Func<T> initial)
    {
        this.initial = initial;
        makeSlot = () => new Slot { value = this.initial() };
    }

    /// <summary>The calling frame thread's host's value.</summary>
    public T Value
    {
        get => EngineHost.Current is { } h ? SlotOf(h).value : initial();
        set => SlotOf(EngineHost.Current ?? throw new InvalidOperationException("A host value is set from its frame thread only.")).value = value;
    }

    /// <summary>The value a given host keeps.</summary>
    public T For(EngineHost host) => SlotOf(host).value;

    private Slot SlotOf(EngineHost host) => host.services.Local(this, makeSlot);
}
