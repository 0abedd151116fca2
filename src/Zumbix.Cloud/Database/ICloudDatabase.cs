namespace Zumbix.Cloud.Database;

/// <summary>The realtime JSON database. Every task completes on a worker thread.</summary>
public interface ICloudDatabase
{
    IDatabaseReference RootReference { get; }

    /// <summary>The node at a "/"-separated path; a leading "/" adds no level.</summary>
    IDatabaseReference GetReference(string path);
}

/// <summary>Something that can be read once: a node, or an ordered query of its children.</summary>
public interface IDatabaseQuery
{
    /// <summary>Delivers a snapshot; a query's snapshot lists its children in ascending order.</summary>
    Task<DataSnapshot> GetValueAsync();
}

public interface IOrderedQuery
{
    /// <summary>Keeps the <paramref name="count"/> children with the highest values.</summary>
    IDatabaseQuery LimitToLast(int count);
}

/// <summary>
/// One node of the tree. A path the tree refuses (bad key, too long) makes every operation of the
/// reference fail with that error; nothing is stored.
/// </summary>
public interface IDatabaseReference : IDatabaseQuery
{
    /// <summary>The last key of the path; null for the root.</summary>
    string? Key { get; }

    /// <summary>The path from the root, keys joined by "/".</summary>
    string Path { get; }

    /// <summary>A node below: "/" inside the argument addresses nested nodes.</summary>
    IDatabaseReference Child(string path);

    /// <summary>
    /// Replaces the node with a scalar (string, integer, number, boolean), a map of named values, a
    /// list, or <see cref="ServerValue.Timestamp"/>; null removes the node.
    /// </summary>
    Task SetValueAsync(object? value);

    /// <summary>Replaces the node with the value of a JSON text; malformed JSON is refused whole.</summary>
    Task SetRawJsonValueAsync(string json);

    /// <summary>Orders the children by the value of their member <paramref name="member"/>.</summary>
    IOrderedQuery OrderByChild(string member);

    /// <summary>
    /// Raised on a worker thread with the node's value when added, and after every change at, below or
    /// above the node. Remove with the same handler (from any reference to the same path).
    /// </summary>
    event EventHandler<ValueChangedEventArgs> ValueChanged;
}

public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot) => Snapshot = snapshot;

    public ValueChangedEventArgs(CloudException error) => Error = error;

    /// <summary>The node's value; null when <see cref="Error"/> is set.</summary>
    public DataSnapshot? Snapshot { get; }

    /// <summary>Why the listener could not be started (for example, permission denied).</summary>
    public CloudException? Error { get; }
}
