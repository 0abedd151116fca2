using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Zumbix.Desktop;

/// <summary>
/// One running game per data folder: the first launch listens on a local socket in the folder; a
/// later launch hands its link (or an empty line) to it and ends. Messages that arrive before the
/// game takes them are held.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    // sun_path holds 108 bytes; a deeper data folder gets a socket named after it in the temp folder
    private const int MaxSocketPath = 100;
    private readonly Socket listener;
    private readonly string path;
    private readonly object gate = new();
    private readonly List<string> held = new();
    private Action<string>? receiver;
    private volatile bool closed;

    private SingleInstance(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
        var worker = new Thread(Accept) { IsBackground = true, Name = "zumbix single instance" };
        worker.Start();
    }

    public static string SocketPath(string dataDir)
    {
        var inFolder = Path.Combine(dataDir, "zumbix.sock");
        if (Encoding.UTF8.GetByteCount(inFolder) <= MaxSocketPath) return inFolder;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16].ToLowerInvariant();
        return Path.Combine(Path.GetTempPath(), "zumbix-" + hash + ".sock");
    }

    /// <summary>Hands the message to the game running on the data folder; false when none runs there.</summary>
    public static bool TryHandOver(string dataDir, string message, int timeoutMs = 3000)
    {
        var path = SocketPath(dataDir);
        if (!File.Exists(path)) return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.SendTimeout = timeoutMs;
        socket.ReceiveTimeout = timeoutMs;
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(message.ReplaceLineEndings(" ") + "\n"));
            var ack = new byte[3];
            return socket.Receive(ack) > 0;
        }
        catch (SocketException)
        {
            // a socket file left by a game that ended without closing it
            return false;
        }
    }

    /// <summary>Starts listening for later launches; null when another game took the folder first.</summary>
    public static SingleInstance? Listen(string dataDir)
    {
        var path = SocketPath(dataDir);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(4);
            return new SingleInstance(socket, path);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Where messages go from now on, on the listening worker; held ones are handed over first.</summary>
    public void Attach(Action<string> receive)
    {
        string[] waiting;
        lock (gate)
        {
            receiver = receive;
            waiting = held.ToArray();
            held.Clear();
        }
        foreach (var m in waiting) receive(m);
    }

    private void Accept()
    {
        while (!closed)
        {
            try
            {
                using var client = listener.Accept();
                client.ReceiveTimeout = 3000;
                var message = ReadLine(client);
                client.Send("ok\n"u8.ToArray());
                Action<string>? r;
                lock (gate)
                {
                    r = receiver;
                    if (r == null) held.Add(message);
                }
                r?.Invoke(message);
            }
            catch (SocketException) when (!closed)
            {
                // one launch that hung up early; the next is still heard
            }
            catch (Exception) when (closed)
            {
                return;
            }
        }
    }

    private static string ReadLine(Socket client)
    {
        var bytes = new List<byte>();
        var buffer = new byte[512];
        while (bytes.Count < 8192)
        {
            var n = client.Receive(buffer);
            if (n == 0) break;
            var end = Array.IndexOf(buffer, (byte)'\n', 0, n);
            bytes.AddRange(buffer.AsSpan(0, end < 0 ? n : end).ToArray());
            if (end >= 0) break;
        }
        return Encoding.UTF8.GetString(bytes.ToArray()).Trim();
    }

    public void Dispose()
    {
        closed = true;
        listener.Dispose();
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
