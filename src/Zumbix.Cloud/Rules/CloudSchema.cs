using Zumbix.Cloud.Store;

namespace Zumbix.Cloud.Rules;

/// <summary>The ordered lists the game reads; each is served from its own index.</summary>
internal static class CloudSchema
{
    public static readonly OrderIndex[] Indexes =
    [
        .. AccessRules.Boards.Select(b => new OrderIndex(b, "scoreValue")),
        new OrderIndex("todayProgressData/*", "score"),
        new OrderIndex("levelProgressData/*", "scoreInt"),
    ];
}
