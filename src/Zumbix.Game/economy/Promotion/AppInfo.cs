using Zumbix.Cloud.Database;

namespace Zumbix.Game.Economy.Promotion;

/// <summary>One promoted app as the cloud's promotion list holds it; every member may be missing.</summary>
public sealed class AppInfo
{
    public string? Name;
    public string? Icon;
    public string? Link;

    /// <summary>Reads an entry through the text form of its members.</summary>
    public static AppInfo From(DataSnapshot entry) => new()
    {
        Name = entry.GetString("Name"),
        Icon = entry.GetString("Icon"),
        Link = entry.GetString("Link"),
    };

    /// <summary>Whether the list views show the entry: it has a link and is not this app itself.</summary>
    public bool IsListedBy(string myName) => !string.IsNullOrEmpty(Link) && Name != myName;
}
