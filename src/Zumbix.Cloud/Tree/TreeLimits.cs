namespace Zumbix.Cloud.Tree;

/// <summary>Sizes the tree accepts. Chosen so one write stays a small transaction on a phone-sized store.</summary>
public static class TreeLimits
{
    /// <summary>Longest key, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 256;

    /// <summary>Deepest path, counting the keys of the written value too.</summary>
    public const int MaxDepth = 32;

    /// <summary>Longest full path of any stored node, in UTF-8 bytes.</summary>
    public const int MaxPathBytes = 768;

    /// <summary>Largest value one write may carry, as UTF-8 JSON.</summary>
    public const int MaxWriteBytes = 1024 * 1024;
}
