using System.Collections;
using Zumbix.Cloud;
using Zumbix.Engine;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts;

/// <summary>
/// Record uploads that must not be lost to a passing failure (a new high score): a failed write is
/// logged once with its reason and tried again later, a few times, the newest record of a path
/// replacing an older one still waiting. A write the cloud refused is not tried again.
/// </summary>
public sealed partial class LoginManager
{
    /// <summary>Seconds before each further try of a failed upload.</summary>
    public static readonly float[] uploadRetryDelays = { 5, 20, 60, 180 };

    private readonly Dictionary<string, int> uploadGeneration = new();

    /// <summary>
    /// Writes the raw JSON record at path now, and again later while it fails for a reason other than a
    /// refusal. settled runs on the frame once the record is stored or refused (not when the tries give up).
    /// </summary>
    public void UploadRecord(string path, string json, string what, Action? settled = null) =>
        TryUpload(path, json, what, NextGeneration(path), 0, settled);

    private int NextGeneration(string path)
    {
        uploadGeneration.TryGetValue(path, out var g);
        uploadGeneration[path] = ++g;
        return g;
    }

    private void TryUpload(string path, string json, string what, int generation, int attempt, Action? settled)
    {
        // a newer record of the same path took this one's place
        if (uploadGeneration.GetValueOrDefault(path) != generation) return;
        var db = GameContext.current.cloud?.Database;
        if (db == null)
        {
            RetryLater(path, json, what, generation, attempt, "no cloud", settled);
            return;
        }
        db.GetReference(path).SetRawJsonValueAsync(json).ThenOnFrame(this, t =>
        {
            var why = t.FailureReason();
            if (why == null)
            {
                if (attempt > 0) Log.Info($"{what} uploaded after {attempt + 1} tries");
                settled?.Invoke();
                return;
            }
            if ((t.Exception?.InnerException as CloudException)?.Code is CloudErrorCode.PermissionDenied or CloudErrorCode.InvalidValue
                or CloudErrorCode.InvalidJson or CloudErrorCode.ValueTooLarge or CloudErrorCode.InvalidPath or CloudErrorCode.InvalidKey)
            {
                Log.Warning($"{what} upload was refused: {why}");
                settled?.Invoke();
                return;
            }
            RetryLater(path, json, what, generation, attempt, why, settled);
        });
    }

    private void RetryLater(string path, string json, string what, int generation, int attempt, string why, Action? settled)
    {
        if (attempt >= uploadRetryDelays.Length)
        {
            Log.Warning($"{what} upload failed: {why}; giving up after {attempt + 1} tries");
            return;
        }
        var delay = uploadRetryDelays[attempt];
        Log.Warning($"{what} upload failed: {why}; trying again in {delay:0} s");
        StartCoroutine(Retry(path, json, what, generation, attempt + 1, delay, settled));
    }

    private IEnumerator Retry(string path, string json, string what, int generation, int attempt, float delay, Action? settled)
    {
        yield return new WaitForSecondsRealtime(delay);
        TryUpload(path, json, what, generation, attempt, settled);
    }
}
