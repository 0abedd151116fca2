/*
 * Builds short links through the transport and hands links the app was opened with to listeners. A
 * reported link is parsed and resolved on the executor, then raised to the current handlers, or
 * queued while there are none. The next handler to subscribe receives that queue, so links may
 * arrive before anyone listens.
 */
using Microsoft.Extensions.Logging;
using Zumbix.Cloud.Execution;
using Zumbix.Cloud.Links;
using Zumbix.Cloud.Transport;

namespace Zumbix.Cloud.Client;

internal sealed class ShortLinksClient : IShortLinks
{
    private readonly ICloudTransport transport;
    /// <summary>
    /// Called anew for each short link request, so a changed token takes effect at the next call.
    /// </summary>
    private readonly Func<string?> token;
    private readonly ILogger log;
    private readonly ICloudExecutor executor;
    private readonly object gate = new();
    private readonly Queue<Uri> held = new();
    private EventHandler<LinkReceivedEventArgs>? handlers;

    public ShortLinksClient(ICloudTransport transport, Func<string?> token, ILogger log, ICloudExecutor executor)
    {
        this.transport = transport;
        this.token = token;
        this.log = log;
        this.executor = executor;
    }

    public Task<ShortLink> BuildShortLinkAsync(ShortLinkRequest request) => transport.CreateShortLinkAsync(token(), request);

    public event EventHandler<LinkReceivedEventArgs>? LinkReceived
    {
        add
        {
            Uri[] pending;
            // Adding the handler and emptying the queue are one step: with two links held, the
            // first subscriber gets both, a second none.
            lock (gate)
            {
                handlers += value;
                pending = held.ToArray();
                held.Clear();
            }
            if (pending.Length > 0 && value is not null)
                executor.Run(() => { foreach (var link in pending) Raise(value, link); });
        }
        remove
        {
            lock (gate) handlers -= value;
        }
    }

    public void ReportOpenedLink(string link)
    {
        executor.Run(async () =>
        {
            if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
            {
                log.Warning("the app was opened with something that is not a link; ignored");
                return;
            }
            Uri deep;
            // A null result or a CloudException leaves the link as it was opened, so listeners
            // still get it.
            try { deep = await transport.ResolveLinkAsync(uri).ConfigureAwait(false) ?? uri; }
            catch (CloudException e)
            {
                log.Warning("an opening link could not be looked up: " + e.Message);
                deep = uri;
            }
            EventHandler<LinkReceivedEventArgs>? h;
            // Checked and queued under one lock; otherwise a handler added in between would miss
            // this link.
            lock (gate)
            {
                h = handlers;
                if (h is null) held.Enqueue(deep);
            }
            if (h is not null) Raise(h, deep);
        });
    }

    private void Raise(EventHandler<LinkReceivedEventArgs> h, Uri link)
    {
        // What the callback throws ends as a log line, so the remaining held links are still
        // raised.
        try { executor.Callback(() => h(this, new LinkReceivedEventArgs(link))); }
        catch (Exception e) { log.Error("a link listener threw: " + e.Message); }
    }
}
