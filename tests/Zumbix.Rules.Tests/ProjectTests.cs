namespace Zumbix.Rules.Tests;

public class ProjectTests
{
    // The server and the level tools load the rules without a window, an engine or the cloud.
    [Fact]
    public void The_rules_build_on_the_runtime_alone()
    {
        var references = typeof(ClassicSimulator).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.All(references, name => Assert.True(name == "System" || name?.StartsWith("System.", StringComparison.Ordinal) == true, $"the rules reference {name}"));
    }
}
