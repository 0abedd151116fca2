using Zumbix.Cloud;
using Zumbix.Cloud.Analytics;
using Zumbix.Cloud.Auth;
using Zumbix.Cloud.Database;
using Zumbix.Cloud.Links;

namespace Zumbix.Game.Tests.Scenes;

/// <summary>
/// A cloud that takes gold charges and nothing else, for play tests that set prices by hand: one
/// signed-in player, ledger writes recorded (or refused, as a store that says no), other writes recorded
/// unless told to fail, every read failing as when the cloud is unreachable.
/// </summary>
public sealed class LedgerCloud : ICloudServices, ICloudDatabase, IAuthService
{
    private static readonly CloudUser player = new("ledger-player", null, "Ann", true, false, false);
    private readonly List<string> charges = new();

    /// <summary>When set, each ledger write is refused with this reason.</summary>
    public string? refuseCharges;

    private readonly List<string> writes = new();

    /// <summary>How many of the next writes that are not charges fail as if the cloud were unreachable.</summary>
    public int failWrites;

    /// <summary>The paths of the ledger entries written so far.</summary>
    public IReadOnlyList<string> Charges { get { lock (charges) return charges.ToList(); } }

    /// <summary>The paths of the other records written so far.</summary>
    public IReadOnlyList<string> Writes { get { lock (writes) return writes.ToList(); } }

    public IAuthService Auth => this;
    public ICloudDatabase Database => this;
    public IShortLinks ShortLinks => throw new NotSupportedException("no short links here");
    public IAnalytics Analytics => throw new NotSupportedException("no analytics here");
    public IDatabaseReference RootReference => new Reference(this, "");
    public IDatabaseReference GetReference(string path) => new Reference(this, path);

    private static Task Offline() => Task.FromException(new CloudException(CloudErrorCode.StorageFailure, "offline"));
    private static Task<T> Offline<T>() => Task.FromException<T>(new CloudException(CloudErrorCode.StorageFailure, "offline"));

    private Task Write(string path)
    {
        if (!path.StartsWith("userGolds/", StringComparison.Ordinal) || !path.Contains("/addedSpent/"))
        {
            lock (writes)
            {
                if (failWrites > 0) { failWrites--; return Offline(); }
                writes.Add(path);
            }
            return Task.CompletedTask;
        }
        if (refuseCharges != null) return Task.FromException(new CloudException(CloudErrorCode.PermissionDenied, refuseCharges));
        lock (charges) charges.Add(path);
        return Task.CompletedTask;
    }

    private sealed class Reference(LedgerCloud cloud, string path) : IDatabaseReference
    {
        public string? Key => path.Split('/').LastOrDefault();
        public string Path => path;
        public IDatabaseReference Child(string relative) => new Reference(cloud, path.Length == 0 ? relative : path + "/" + relative);
        public Task<DataSnapshot> GetValueAsync() => Offline<DataSnapshot>();
        public Task SetValueAsync(object? value) => cloud.Write(path);
        public Task SetRawJsonValueAsync(string json) => cloud.Write(path);
        public IOrderedQuery OrderByChild(string member) => throw new NotSupportedException("no queries here");
        public event EventHandler<ValueChangedEventArgs> ValueChanged { add { } remove { } }
    }

    public CloudUser CurrentUser => player;
    public event EventHandler<CurrentUserChangedEventArgs>? CurrentUserChanged { add { } remove { } }
    public Task<CloudUser> SignInAnonymouslyAsync() => Offline<CloudUser>();
    public Task<CloudUser> CreateUserWithEmailAndPasswordAsync(string email, string password) => Offline<CloudUser>();
    public Task<CloudUser> SignInWithEmailAndPasswordAsync(string email, string password) => Offline<CloudUser>();
    public Task<IReadOnlyList<string>> FetchSignInMethodsAsync(string email) => Offline<IReadOnlyList<string>>();
    public Task<CloudUser> LinkWithCredentialAsync(EmailCredential credential) => Offline<CloudUser>();
    public Task SendEmailVerificationAsync() => Offline();
    public Task<CloudUser> ConfirmEmailVerificationAsync(string code) => Offline<CloudUser>();
    public Task SendPasswordResetEmailAsync(string email) => Offline();
    public Task<CloudUser> ConfirmPasswordResetAsync(string code, string newPassword) => Offline<CloudUser>();
    public Task<CloudUser> UpdateDisplayNameAsync(string displayName) => Offline<CloudUser>();
    public void SignOut() { }
    public bool SessionEnded => false;
    public Task<CloudUser> ReloadCurrentUserAsync() => Task.FromResult(player);

    public void Dispose() { }
}
