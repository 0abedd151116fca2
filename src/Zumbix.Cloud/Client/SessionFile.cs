using System.Text.Json;

namespace Zumbix.Cloud.Client;

/// <summary>
/// The remembered session in the client's data folder, so the account is signed in again on the
/// next run. The token is a secret: the file is readable by its owner only and never logged.
/// </summary>
internal sealed class SessionFile(string path)
{
    public const string FileName = "cloud-session.json";

    public string Path { get; } = path;

    public string? Load()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(Path));
            return doc.RootElement.TryGetProperty("token", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Save(string token)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        string temp = Path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(temp, options))
            JsonSerializer.Serialize(fs, new Dictionary<string, string> { ["token"] = token });
        File.Move(temp, Path, overwrite: true);
    }

    public void Delete()
    {
        try { File.Delete(Path); }
        catch (IOException) { }
    }
}
