using Zumbix.Cloud.Tree;

namespace Zumbix.Cloud.Rules;

/// <summary>A refusal with the reason the caller is told.</summary>
internal sealed class RuleViolation(string reason) : Exception(reason);

/// <summary>
/// Checks a record written whole: named members of the right type, nothing else. Every check
/// throws <see cref="RuleViolation"/> with a reason that names the member.
/// </summary>
internal sealed class RecordCheck
{
    private readonly TreeNode record;
    private readonly string what;
    private readonly HashSet<string> known = new(StringComparer.Ordinal);

    private RecordCheck(TreeNode record, string what)
    {
        this.record = record;
        this.what = what;
    }

    public static RecordCheck Of(TreeNode? value, string what)
    {
        if (value is null || !value.IsBranch) throw new RuleViolation($"a {what} must be an object with its members");
        return new RecordCheck(value, what);
    }

    private TreeNode? Member(string name, bool required)
    {
        known.Add(name);
        var v = record.Child(name);
        if (v is null && required) throw new RuleViolation($"a {what} needs the member \"{name}\"");
        return v;
    }

    public long Int(string name, long min, long max, bool required = true)
    {
        var v = Member(name, required);
        if (v is null) return 0;
        if (v.Kind != TreeKind.Integer) throw new RuleViolation($"\"{name}\" of a {what} must be an integer");
        long x = v.IntegerValue;
        if (x < min || x > max) throw new RuleViolation($"\"{name}\" of a {what} must lie between {min} and {max}, not {x}");
        return x;
    }

    /// <summary>An integer stored either as a JSON number or as text holding the decimal number.</summary>
    public long IntOrText(string name, long min, long max)
    {
        var v = Member(name, true)!;
        long x;
        if (v.Kind == TreeKind.Integer) x = v.IntegerValue;
        else if (v.Kind == TreeKind.String && long.TryParse(v.StringValue, System.Globalization.NumberStyles.AllowLeadingSign,
                     System.Globalization.CultureInfo.InvariantCulture, out x)) { }
        else throw new RuleViolation($"\"{name}\" of a {what} must be an integer or its decimal text");
        if (x < min || x > max) throw new RuleViolation($"\"{name}\" of a {what} must lie between {min} and {max}, not {x}");
        return x;
    }

    public bool Bool(string name, bool required = true)
    {
        var v = Member(name, required);
        if (v is null) return false;
        if (v.Kind != TreeKind.Boolean) throw new RuleViolation($"\"{name}\" of a {what} must be true or false");
        return v.BooleanValue;
    }

    public string? Text(string name, int maxLength, bool required = true, string? mustEqual = null)
    {
        var v = Member(name, required);
        if (v is null) return null;
        if (v.Kind != TreeKind.String) throw new RuleViolation($"\"{name}\" of a {what} must be text");
        var s = v.StringValue;
        if (s.Length > maxLength) throw new RuleViolation($"\"{name}\" of a {what} is longer than {maxLength} characters");
        if (mustEqual is not null && !string.Equals(s, mustEqual, StringComparison.Ordinal))
            throw new RuleViolation($"\"{name}\" of a {what} must be \"{mustEqual}\"");
        return s;
    }

    /// <summary>Lets a member through unchecked here (another check reads it); null when absent.</summary>
    public TreeNode? Pass(string name) => Member(name, false);
    /// <summary>A score as play can make it (<see cref="ScoreRule"/>).</summary>
    public long Score(string name)
    {
        long x = Int(name, long.MinValue, long.MaxValue);
        if (ScoreRule.WhyNot(x) is { } why) throw new RuleViolation($"\"{name}\" of a {what}: {why}, not {x}");
        return x;
    }

    /// <summary>A display name by <see cref="DisplayNameRule"/>; absent when not required.</summary>
    public string? Name(string name, bool required = false)
    {
        var s = Text(name, int.MaxValue, required);
        if (s is not null && DisplayNameRule.WhyNot(s) is { } why) throw new RuleViolation($"\"{name}\" of a {what}: {why}");
        return s;
    }

    /// <summary>Refuses members that no check asked for.</summary>
    public void NothingElse()
    {
        foreach (var (k, _) in record.Children)
            if (!known.Contains(k)) throw new RuleViolation($"a {what} has no member \"{TreeKey.Printable(k)}\"");
    }
}
