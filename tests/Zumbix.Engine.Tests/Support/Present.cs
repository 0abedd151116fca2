using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Zumbix.Engine.Tests.Support;

/// <summary>Lookups a test goes on with: when one comes back empty the test fails there, naming it.</summary>
public static class Present
{
    public static T NotNull<T>([NotNull] this T? value, [CallerArgumentExpression(nameof(value))] string what = "") where T : class
    {
        Assert.True(value is not null, what + " is null");
        return value;
    }
}
