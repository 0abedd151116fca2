using System.Collections.Concurrent;
using Zumbix.Engine;

namespace Zumbix.Game.Tests;

/// <summary>Collects the debug log while alive. The log is global, so assert on lines that name this test's own files.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly IDisposable sink;

    public LogCapture() => sink = Log.AddSink((_, message) => lines.Enqueue(message));

    public IReadOnlyList<string> Lines => lines.ToArray();

    public bool Any(Func<string, bool> match) => lines.Any(match);

    public void Dispose() => sink.Dispose();
}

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
