using System.Globalization;
using System.Net.Sockets;
using System.Text;
using HopTower.Engine;

namespace HopTower.Racing;

/// <summary>
/// A client of LiveSplit's server component: commands are lines ending in "\r\n", sent on a
/// thread of its own, so a frame only adds a line to a queue and never waits. A refused or
/// lost connection is logged once and tried again quietly every <see cref="RetryMs"/>; lines
/// queued meanwhile are kept (the oldest go past <see cref="MaxQueued"/>) and sent in order
/// once it connects, after <see cref="Hello"/> when it connects again after a loss.
/// </summary>
public sealed class LiveSplitClient : IDisposable
{
    public const string DefaultAddress = "127.0.0.1:16834";
    public const int MaxQueued = 1000;
    /// <summary>How long to wait between two tries to connect.</summary>
    public static int RetryMs = 3000;

    /// <summary>Sent first when the connection comes back after a loss: game time, the timer running, game time set by us only.</summary>
    public static readonly string[] Hello = ["switchto gametime", "starttimer", "pausegametime"];

    public string Host { get; }
    public int Port { get; }
    /// <summary>Connections made so far.</summary>
    public int Connections => connections;

    private readonly Queue<string> queue = new();
    private readonly object gate = new();
    private readonly AutoResetEvent wake = new(false);
    private readonly ManualResetEventSlim stop = new(false);
    private readonly Thread thread;
    private volatile int connections;

    public LiveSplitClient(string host, int port)
    {
        Host = host;
        Port = port;
        thread = new Thread(Run) { IsBackground = true, Name = "LiveSplit client" };
        thread.Start();
    }

    /// <summary>"host:port" (the port 1 to 65535), or null.</summary>
    public static (string Host, int Port)? ParseAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535) return null;
        var host = address[..colon].Trim('[', ']');
        return host.Length == 0 ? null : (host, port);
    }

    /// <summary>Queues a command line; returns at once.</summary>
    public void Send(string line)
    {
        lock (gate)
        {
            if (queue.Count >= MaxQueued) queue.Dequeue();
            queue.Enqueue(line);
        }
        wake.Set();
    }

    /// <summary>A game time as the server reads it: "1:02:03.450".</summary>
    public static string Time(double seconds)
    {
        var ms = (long)Math.Floor(Math.Max(0, seconds) * 1000 + 1e-6);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 3_600_000}:{ms / 60_000 % 60:00}:{ms / 1000 % 60:00}.{ms % 1000:000}");
    }

    private void Run()
    {
        var told = false;
        var lost = false;
        while (!stop.IsSet)
        {
            using (var client = new TcpClient())
            {
                try
                {
                    client.NoDelay = true;
                    using (var cts = new CancellationTokenSource(2000))
                        client.ConnectAsync(Host, Port, cts.Token).AsTask().GetAwaiter().GetResult();
                    var stream = client.GetStream();
                    connections++;
                    Log.Info($"LiveSplit: connected to the server at {Host}:{Port}");
                    told = false;
                    if (lost) Write(stream, Hello);
                    lost = false;
                    Pump(client, stream);
                }
                catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
                {
                    if (stop.IsSet) break;
                    if (connections > 0) lost = true;
                    if (!told) Log.Info($"LiveSplit: the server at {Host}:{Port} cannot be reached ({e.Message}); trying again quietly");
                    told = true;
                }
            }
            stop.Wait(RetryMs);
        }
    }

    // sends what is queued until the server goes or the client stops; a line leaves the queue only once written
    private void Pump(TcpClient client, NetworkStream stream)
    {
        var scratch = new byte[512];
        while (true)
        {
            var last = closing;
            if (!last) wake.WaitOne(250);
            while (true)
            {
                string line;
                lock (gate)
                {
                    if (queue.Count == 0) break;
                    line = queue.Peek();
                }
                Write(stream, [line]);
                lock (gate)
                {
                    if (queue.Count > 0 && ReferenceEquals(queue.Peek(), line)) queue.Dequeue();
                }
            }
            // what the server says is not needed; nothing to read and readable means it closed
            var socket = client.Client;
            if (socket.Poll(0, SelectMode.SelectRead))
            {
                if (socket.Available == 0) throw new IOException("the server closed the connection");
                while (socket.Available > 0) stream.ReadExactly(scratch, 0, Math.Min(scratch.Length, socket.Available));
            }
            if (last) return;
        }
    }

    private static void Write(NetworkStream stream, IEnumerable<string> lines)
    {
        var text = new StringBuilder();
        foreach (var l in lines) text.Append(l).Append("\r\n");
        stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
        stream.Flush();
    }

    /// <summary>Ends the client without waiting: its thread sends what is queued if it is connected, then closes.</summary>
    public void Dispose()
    {
        closing = true;
        stop.Set();
        wake.Set();
    }

    private volatile bool closing;
}
