namespace Zumbix.Cloud.Rules;

/// <summary>Who a request comes from, as the store's rules see it.</summary>
public sealed record Principal(string? UserId, bool IsOperator = false, bool IsBackend = false)
{
    /// <summary>Not signed in: public content only.</summary>
    public static Principal Nobody { get; } = new((string?)null);

    /// <summary>The back end itself: bypasses the rules.</summary>
    public static Principal Backend { get; } = new("back-end", false, true);

    public bool IsSignedIn => UserId is not null;

    public override string ToString() => IsBackend ? "the back end" : UserId is null ? "a signed-out client" : (IsOperator ? "operator " : "user ") + UserId;
}
