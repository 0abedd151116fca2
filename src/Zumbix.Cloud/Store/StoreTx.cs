using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Store;

/// <summary>An open write transaction: reads see its own writes; every replaced path is recorded.</summary>
internal sealed class StoreTx
{
    private readonly List<TreePath> changed = new();

    public StoreTx(Conn conn, long nowMs)
    {
        Conn = conn;
        NowMs = nowMs;
    }

    public Conn Conn { get; }

    /// <summary>The store's time for everything written in this transaction.</summary>
    public long NowMs { get; }

    public IReadOnlyList<TreePath> Changed => changed;

    public TreeNode? Read(TreePath path) => TreeRows.Read(Conn, path);

    public void MarkChanged(TreePath path) => changed.Add(path);

    /// <summary>Sessions or accounts changed: other processes on the store forget the tokens they checked.</summary>
    public bool AccountsChanged { get; private set; }

    public void MarkAccountsChanged() => AccountsChanged = true;
}
