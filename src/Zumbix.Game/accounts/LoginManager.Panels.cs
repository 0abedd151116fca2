using Zumbix.Cloud;
using Zumbix.Cloud.Auth;
using Zumbix.Game.Shell;

namespace Zumbix.Game.Accounts;

/// <summary>What the sign-in panels and the profile need beyond signing in: the account as the service holds it, linking, a reset that signs in.</summary>
public sealed partial class LoginManager
{
    /// <summary>
    /// The cloud's code for the last failed sign-in, sign-up or anonymous sign-in, kept beside the
    /// reason that <see cref="signInFailed"/> carries, so a panel can name the cause; null when the
    /// failure did not come with one.
    /// </summary>
    public CloudErrorCode? failureCode;
    /// <summary>How long the cloud asked to wait after the last failed sign-in (too many tries); null otherwise.</summary>
    public TimeSpan? failureRetryAfter;

    /// <summary>The account the authentication service holds now (with its e-mail and operator flag); null without one.</summary>
    public CloudUser? currentAccount => (auth ?? GameContext.current.cloud?.Auth)?.CurrentUser;

    /// <summary>
    /// Takes over an account that a panel signed in itself (setting a new password signs in with it):
    /// next frame it is reported like any e-mail sign-in. Call on the frame thread.
    /// </summary>
    public void AdoptSignedIn(CloudUser? account)
    {
        if (account == null) return;
        busy = true;
        user = Info(account);
        gameObject.host.Schedule(() => { if (gameObject.alive) SignedIn(); });
    }

    /// <summary>The current account was linked to an e-mail: same user id, and the local record learns the address. Call on the frame thread.</summary>
    public void AccountLinked(CloudUser? account)
    {
        if (account == null) return;
        user = Info(account);
        GetLocalUser();
    }
}
