using Zumbix.Cloud.Auth;
using Zumbix.Engine;

namespace Zumbix.Game.Accounts.Panels;

/// <summary>Asks which sign-in methods an address has; the answer comes back on the owner's frame.</summary>
public static class EmailCheck
{
    /// <summary>Calls back on the frame thread with whether the address is registered, or with the error; never both; not at all once the owner is gone.</summary>
    public static void Start(IAuthService auth, string email, Component owner, Action<bool, Exception?> done) =>
        auth.FetchSignInMethodsAsync(email).ThenOnFrame(owner, t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                foreach (var m in t.Result) Log.Info("sign-in method found: " + m);
                done(t.Result.Count > 0, null);
                return;
            }
            Log.Error("FetchSignInMethodsAsync encountered an error: " + (t.Exception?.InnerException?.Message ?? "cancelled"));
            done(false, (Exception?)t.Exception ?? new TaskCanceledException());
        });
}
