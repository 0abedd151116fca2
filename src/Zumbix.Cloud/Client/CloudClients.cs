/*
 * Builds the three clients over one transport, log and executor. The database and link clients get
 * the token as a function, not a value, so asking again after a sign-in or sign-out gives the
 * session of that moment.
 */
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Transport;

namespace Zumbix.Cloud.Client;

/// <summary>The game's three clients over one transport, whichever cloud carries it.</summary>
internal sealed record CloudClients(AuthClient Auth, DatabaseClient Database, ShortLinksClient Links)
{
    public static CloudClients Over(ICloudTransport transport, string clientDataFolder, ILogger log, ICloudExecutor executor)
    {
        var auth = new AuthClient(transport, new SessionFile(Path.Combine(clientDataFolder, SessionFile.FileName)), log, executor);
        return new CloudClients(auth,
            new DatabaseClient(transport, () => auth.Token, log, executor),
            new ShortLinksClient(transport, () => auth.Token, log, executor));
    }
}
