/*
 * Plays the game against a real loopback socket and checks the text commands its timer client
 * sends. The nested Server accepts the connection and reads lines, running game frames while it
 * waits, because the game only moves on when the test steps it. Options must be saved before the
 * run starts, since the scene's start brings the client up and its end closes it. The tests cover
 * a normal run, a port that refuses at first, a connection lost mid-run, and the parsing of
 * addresses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Racing;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Racing;

/// <summary>The LiveSplit client against a TCP listener of the test's own, as the server component listens.</summary>
public class LiveSplitTests
{
    /// <summary>
    /// Measured in real time, not frames, because the socket's work goes on outside the game loop
    /// and frames here may run faster than the clock.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private sealed class Server : IDisposable
    {
        private readonly TcpListener listener;
        public TcpClient? Client;
        private StreamReader? reader;

        /// <summary>
        /// Port 0 lets the system choose a free one, read back through Port; a given number lets a
        /// test listen later where the client is already trying.
        /// </summary>
        public Server(int port = 0)
        {
            listener = new TcpListener(IPAddress.Loopback, port);
            // Has to be set before Start, which binds the socket; it lets a port that was in use a
            // moment ago be bound again.
            listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            listener.Start();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>Waits for the game to connect, running its frames meanwhile (the client never holds a frame up).</summary>
        public void Accept(GameLoop loop)
        {
            var pending = listener.AcceptTcpClientAsync();
            var until = DateTime.UtcNow + Patience;
            while (!pending.IsCompleted && DateTime.UtcNow < until) loop.RunUntil(() => pending.IsCompleted, 30);
            Assert.True(pending.IsCompleted, "the game did not connect");
            Client = pending.Result;
            // Made anew at each Accept, so after a Drop the lines come from the new connection and
            // nothing buffered from the old one remains.
            reader = new StreamReader(Client.GetStream(), Encoding.UTF8);
        }

        /// <summary>The next command line, as sent (the line ends in "\r\n").</summary>
        public string Line(GameLoop loop)
        {
            var task = reader!.ReadLineAsync();
            var until = DateTime.UtcNow + Patience;
            while (!task.IsCompleted && DateTime.UtcNow < until) loop.RunUntil(() => task.IsCompleted, 30);
            Assert.True(task.IsCompleted, "no line came");
            // A null line means the other end closed the stream; the marker makes a failed
            // comparison say so.
            return task.Result ?? "(closed)";
        }

        /// <summary>Lines until one that is not a game-time sync.</summary>
        public string NextNotSync(GameLoop loop)
        {
            while (true)
            {
                var l = Line(loop);
                if (!l.StartsWith("setgametime ", StringComparison.Ordinal)) return l;
            }
        }

        /// <summary>
        /// Closes only the accepted connection. The listener stays open, so the client can come
        /// back to the same port.
        /// </summary>
        public void Drop()
        {
            Client?.Close();
            Client = null;
        }

        public void Dispose()
        {
            Client?.Close();
            listener.Stop();
        }
    }

    private static void Options(int port) =>
        Assert.True(new RaceOptions { LiveSplit = true, LiveSplitAddress = "127.0.0.1:" + port }.Save());

    /// <summary>
    /// Waits first for the character to be in the air and then for it to be down: right after the
    /// teleport isJump may still be false, and the second wait alone would pass before any landing.
    /// </summary>
    private static void Land(StageRun run, float x, float y)
    {
        run.Teleport(x, y);
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 10));
        Assert.True(run.Loop.RunUntil(() => !run.Player.isJump, 600));
    }

    [Fact]
    public void A_new_run_resets_and_starts_on_game_time_and_each_act_finished_is_its_game_time_and_a_split()
    {
        using var server = new Server();
        using var run = new StageRun();
        Options(server.Port);
        run.Start();
        server.Accept(run.Loop);
        // The sequence is lazy: each line is read as the comparison reaches it, with frames
        // running in between.
        Assert.Equal(["reset", "switchto gametime", "starttimer", "pausegametime"], Enumerable.Range(0, 4).Select(_ => server.Line(run.Loop)));
        Assert.Matches(@"^setgametime 0:00:00\.\d{3}$", server.Line(run.Loop));

        Land(run, 0, 603); // into act 7: acts 1 to 6 finished at that landing
        // The recorder's own time for the end of act 6, which the client must send to the same
        // millisecond text.
        var split = PlayClock.Seconds(run.Loop.FindIncludingInactive("RaceRecorder")!.Require<RaceRecorder>().splits!.SplitTicks(6)!.Value);
        string line;
        // Skips the periodic syncs sent earlier. It also stops at any other command, so a split
        // sent ahead of its time fails the next assertion at once and does not wait out the
        // deadline.
        do line = server.Line(run.Loop); while (line != "setgametime " + LiveSplitClient.Time(split) && line.StartsWith("setgametime ", StringComparison.Ordinal));
        Assert.Equal("setgametime " + LiveSplitClient.Time(split), line);
        // One landing finished six acts, so six splits follow the single time, with no sync
        // between them.
        Assert.Equal(Enumerable.Repeat("split", 6), Enumerable.Range(0, 6).Select(_ => server.Line(run.Loop)));
        // and the game time every two seconds of play
        run.Loop.RunFrames(130);
        Assert.StartsWith("setgametime ", server.Line(run.Loop));
        run.Loop.LoadSceneNow("Main"); // the scene's end closes the client
        Assert.Null(LiveSplitLink.Current);
    }

    [Fact]
    public void A_refused_connection_is_logged_once_and_tried_again_quietly_and_what_was_queued_arrives_in_order()
    {
        // The retry delay is static, so it is shortened to 100 ms for this test alone and restored
        // in the finally block.
        var retry = LiveSplitClient.RetryMs;
        LiveSplitClient.RetryMs = 100;
        try
        {
            int port;
            // The system picks the port and the probe is disposed at once, so the number is known
            // but connections to it are refused.
            using (var probe = new Server()) port = probe.Port; // a port nobody listens on now
            using var run = new StageRun();
            Options(port);
            run.Start();
            var until = DateTime.UtcNow + Patience;
            while (!Log.Contains($"{port} cannot be reached") && DateTime.UtcNow < until) run.Loop.RunFrames(10);
            Assert.True(Log.Contains($"{port} cannot be reached"));
            run.Loop.RunFrames(60); // more tries, no more lines
            // The port is part of the text searched for, so lines logged about other ports do not
            // count.
            Assert.True(Log.Recent().Count(l => l.Contains($"{port} cannot be reached", StringComparison.Ordinal)) == 1, string.Join("\n", Log.Recent()));

            using var server = new Server(port);
            server.Accept(run.Loop);
            // These commands were issued while nobody listened; getting all four in order shows
            // that failed tries neither drop nor repeat them.
            Assert.Equal(["reset", "switchto gametime", "starttimer", "pausegametime"], Enumerable.Range(0, 4).Select(_ => server.Line(run.Loop)));
            // Ends the scene, and with it the client, while the server still listens and before
            // the retry delay is put back.
            run.Loop.LoadSceneNow("Main");
        }
        finally
        {
            LiveSplitClient.RetryMs = retry;
        }
    }

    [Fact]
    public void A_server_that_closes_mid_run_is_reached_again_and_told_the_game_time_mode_first()
    {
        var retry = LiveSplitClient.RetryMs;
        LiveSplitClient.RetryMs = 100;
        try
        {
            using var server = new Server();
            using var run = new StageRun();
            Options(server.Port);
            run.Start();
            server.Accept(run.Loop);
            Assert.Equal("reset", server.Line(run.Loop));
            server.Drop(); // the server goes away mid-run
            // Play continues with no connection, and finishing six acts gives the client commands
            // to send in the meantime.
            Land(run, 0, 603);
            server.Accept(run.Loop);
            // The new connection must open with the three Hello lines, ahead of anything queued
            // while it was down.
            Assert.Equal(LiveSplitClient.Hello, Enumerable.Range(0, 3).Select(_ => server.Line(run.Loop)));
            Assert.True(run.Player.Enabled); // play went on meanwhile
            run.Loop.LoadSceneNow("Main");
        }
        finally
        {
            LiveSplitClient.RetryMs = retry;
        }
    }

    /// <summary>
    /// Port 0 and 70000 fail because a usable port lies between 1 and 65535; an IPv6 host stands in
    /// brackets to keep its colons apart from the port's.
    /// </summary>
    public static TheoryData<string?, bool> Addresses => new()
    {
        { "127.0.0.1:16834", true }, { "localhost:9", true }, { "[::1]:16834", true },
        { "127.0.0.1", false }, { "127.0.0.1:0", false }, { "127.0.0.1:70000", false }, { ":16834", false }, { null, false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_is_host_and_port(string? address, bool good) => Assert.Equal(good, LiveSplitClient.ParseAddress(address) is not null);
}
