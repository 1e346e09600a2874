using System.Net;

namespace Quibboku.LoadGenerator;

/// <summary>Command-line settings of a load run.</summary>
internal sealed record LoadOptions(Uri[] Servers, int Connections, int Addresses, double WritesPerSecond, TimeSpan Duration, int[] ServerPids,
    string? Attack = null)
{
    /// <summary>The first server, which the attacks go to.</summary>
    public Uri Server => Servers[0];

    /// <summary>The first process measured (the server, or the first node).</summary>
    public int? ServerPid => ServerPids.Length > 0 ? ServerPids[0] : null;

    /// <summary>The server the <paramref name="index"/>th connection goes to: a party's three players land on different nodes.</summary>
    public Uri ServerFor(int index) => Servers[index % Servers.Length];

    public static readonly string Usage = $"""
        Quibboku.LoadGenerator --server http://127.0.0.1:PORT/ [--connections 3000] [--addresses 4]
                               [--writes 1000] [--seconds 30] [--server-pid PID] [--attack NAME]
        --server takes a comma-separated list of nodes of one cluster (connection i goes to node i mod n,
        so a party's players sit on different nodes); --server-pid takes a comma-separated list of
        processes (the nodes, Redis) whose CPU and memory are reported each.
        Opens the connections from 127.0.0.2 … 127.0.0.(1+addresses), forms parties of three, and plays
        moves and scores at the given total writes per second. Only loopback servers are accepted.
        --attack runs one hostile client from 127.0.1.x while the players play and reports the
        server's peak memory: {Attacks.Names}. With --connections 0 the attack runs alone, so that
        it can run in a process of its own beside the players' one and neither's work skews the other.
        """;

    public static LoadOptions Parse(string[] args)
    {
        string Value(string name, string fallback)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
        }
        var servers = Value("--server", "http://127.0.0.1:5080/").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(s => new Uri(s)).ToArray();
        foreach (var server in servers)
            if (!IPAddress.TryParse(server.Host, out var address) || !IPAddress.IsLoopback(address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
                throw new ArgumentException("The load generator only sends to a server on a 127.x.x.x address.");
        if (servers.Length == 0) throw new ArgumentException("--server names no server.");
        var pids = Value("--server-pid", "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        return new LoadOptions(servers,
            Math.Clamp(int.Parse(Value("--connections", "3000")), 0, 60_000),
            Math.Clamp(int.Parse(Value("--addresses", "4")), 1, 200),
            Math.Clamp(double.Parse(Value("--writes", "1000"), System.Globalization.CultureInfo.InvariantCulture), 1, 100_000),
            TimeSpan.FromSeconds(Math.Clamp(int.Parse(Value("--seconds", "30")), 1, 600)),
            pids,
            Value("--attack", "") is { Length: > 0 } attack ? attack : null);
    }

    /// <summary>The local address the <paramref name="index"/>th connection binds to.</summary>
    public IPAddress LocalAddress(int index) => new([127, 0, 0, (byte)(2 + index % Addresses)]);
}
