using Zumbix.Engine;

namespace Zumbix.Game.Tests;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(path);

    public string path { get; } = Path.Combine(Path.GetTempPath(), "zumbix-tests-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => path + name;

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests that draw from the shared game random source run alone, so a seed means one sequence.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedRandomCollection
{
    public const string Name = "shared game random";
}

/// <summary>
/// Tests that change an app-wide setting (the store page, the info addresses: one value per process,
/// as the desktop reads them at start) run alone, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppSettingsCollection
{
    public const string Name = "app-wide settings";
}
