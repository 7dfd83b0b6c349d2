using System.Net.Sockets;
using WhatFate.Platform.Raylib;

namespace WhatFate.WhatFate.Tests;

/// <summary>
/// A display that refuses the window's connection, as an X server does for a moment while it
/// closes another OpenGL program's: Raylib's window layer cannot start, and the game neither
/// crashes nor hangs. A refusal that passes is waited out (the game starts afresh and plays); one
/// that lasts ends the game with its message and exit code 2. The display is the tests' Xvfb seen
/// through a socket of the test's own, which refuses the connections it is told to.
/// </summary>
[Collection(WindowCollection.Second)]
public sealed class WindowOpeningTests
{
    [SkippableTheory]
    [InlineData(1, 0, "")]
    [InlineData(int.MaxValue, 2, "refused the connection")]
    public void A_display_that_refuses_the_windows_connection(int refusals, int exitCode, string message)
    {
        WindowGame.SkipWithoutDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "the refusing display is an X11 socket");
        using var shot = new global::WhatFate.Tests.TempDir();
        string png = Path.Combine(shot.Path, "shot.png");
        // Each start connects twice: the game's check of the display, then the window's own.
        int refused = 0;
        using var display = new RefusingDisplay(WindowDisplay.Display!, n => n % 2 == 1 && refused++ < refusals);
        WindowGame.Result r = WindowGame.Run(["--content", WindowGame.ContentDir, "--scene", "WindowTest", "--screenshot", png, "--at", "0.5"],
            display: false, displayName: display.Name, timeoutSeconds: 60,
            environment: new Dictionary<string, string> { ["XDG_STATE_HOME"] = shot.Path });
        // Every start that ended for its window put its log in place first.
        string logs = Path.Combine(shot.Path, "whatfate");
        Assert.Empty(Directory.GetFiles(logs, "*.part"));
        string all = $"exit {r.ExitCode}\n{r.Output}\n{r.Error}";
        Assert.True(r.ExitCode == exitCode, all);
        Assert.DoesNotContain("   at ", all);
        if (exitCode == 0)
        {
            Assert.True(File.Exists(png), all);
            Assert.Equal(4, display.Connections);
        }
        else
        {
            Assert.Contains(message, r.Error);
            Assert.Contains(message, File.ReadAllText(Path.Combine(logs, "whatfate.log")));
            Assert.False(File.Exists(png));
            Assert.Equal(2 * WindowOpening.Attempts, display.Connections);
        }
    }

    /// <summary>An X display (":N", an abstract socket) passing connections on to another, save those <c>refuse</c> picks by their number (from 0).</summary>
    private sealed class RefusingDisplay : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        private readonly string _target;
        private readonly Func<int, bool> _refuse;
        private readonly List<Socket> _open = new();
        private int _connections;

        public RefusingDisplay(string target, Func<int, bool> refuse)
        {
            _target = "/tmp/.X11-unix/X" + target.TrimStart(':').Split('.')[0];
            _refuse = refuse;
            for (int n = 180; Name is null; n++)
            {
                Assert.True(n < 400, "no free display number for the refusing display");
                try
                {
                    _listener.Bind(new UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X" + n));
                    Name = ":" + n;
                }
                catch (SocketException)
                {
                }
            }
            _listener.Listen(16);
            _ = Task.Run(Accept);
        }

        public string Name { get; } = null!;

        public int Connections => Volatile.Read(ref _connections);

        private async Task Accept()
        {
            while (true)
            {
                Socket client;
                try
                {
                    client = await _listener.AcceptAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                int n = Interlocked.Increment(ref _connections) - 1;
                if (_refuse(n))
                {
                    client.Close();
                    continue;
                }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
                lock (_open)
                {
                    _open.Add(client);
                    _open.Add(server);
                }
                _ = Pump(client, server);
                _ = Pump(server, client);
            }
        }

        private static async Task Pump(Socket from, Socket to)
        {
            var buffer = new byte[1 << 16];
            try
            {
                for (int n; (n = await from.ReceiveAsync(buffer)) > 0;)
                {
                    await to.SendAsync(buffer.AsMemory(0, n));
                }
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // One side went away: the other follows when the display is disposed.
            }
        }

        public void Dispose()
        {
            _listener.Dispose();
            lock (_open)
            {
                foreach (Socket s in _open)
                {
                    s.Dispose();
                }
            }
        }
    }
}
