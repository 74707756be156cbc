using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quellbrook.Server.Tests;

/// <summary>
/// Clients that are not loopback, for the rules that go by remote address: a network namespace of the test's own
/// with a veth pair on a random private /29. The service listens on <see cref="ServiceAddress"/> (this side of the
/// pair); <see cref="Client"/> makes an HTTP client whose connections start inside the namespace from one of
/// <see cref="ClientAddresses"/>. Nothing leaves the machine. Needs root (CAP_NET_ADMIN) and iproute2: without
/// them the test fails and says so.
/// </summary>
public sealed class TestNetwork : IDisposable
{
    const int CloneNewNet = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    static extern int setns(int fd, int nstype);

    readonly string _namespace;

    public IPAddress ServiceAddress { get; }
    public IReadOnlyList<IPAddress> ClientAddresses { get; }

    /// <summary>With <c>ipv6</c>: the service's IPv6 address (a /64 of its own) and the clients': two in one /64, then one in each of two
    /// other /64s (all of one random unique-local /48).</summary>
    public IPAddress? ServiceAddress6 { get; private init; }
    public IReadOnlyList<IPAddress> ClientAddresses6 { get; private init; } = [];

    TestNetwork(string ns, IPAddress service, IPAddress[] clients)
    {
        _namespace = ns;
        ServiceAddress = service;
        ClientAddresses = clients;
    }

    public static TestNetwork Create(bool ipv6 = false)
    {
        if (!OperatingSystem.IsLinux())
            Assert.Fail("Remote-client tests need Linux network namespaces (ip netns); this system has none.");
        var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        var ns = "qb-" + id;
        var (outer, inner) = ("qbo" + id, "qbi" + id);
        var net = System.Security.Cryptography.RandomNumberGenerator.GetBytes(2);
        var prefix = $"10.{200 + net[0] % 50}.{net[1]}.{8 * System.Security.Cryptography.RandomNumberGenerator.GetInt32(32)}";
        string At(int host)
        {
            var parts = prefix.Split('.');
            return $"{parts[0]}.{parts[1]}.{parts[2]}.{int.Parse(parts[3], System.Globalization.CultureInfo.InvariantCulture) + host}";
        }
        try
        {
            Ip("netns", "add", ns);
            Ip("link", "add", outer, "type", "veth", "peer", "name", inner);
            Ip("link", "set", inner, "netns", ns);
            Ip("addr", "add", At(1) + "/29", "dev", outer);
            Ip("link", "set", outer, "up");
            foreach (var host in new[] { 2, 3 })
                Ip("-n", ns, "addr", "add", At(host) + "/29", "dev", inner);
            Ip("-n", ns, "link", "set", inner, "up");
            Ip("-n", ns, "link", "set", "lo", "up");
            if (ipv6)
            {
                // No duplicate detection: the pair is ours alone, and the addresses work at once.
                Ip("addr", "add", Six(9, 1) + "/48", "dev", outer, "nodad");
                foreach (var (subnet, host) in Clients6)
                    Ip("-n", ns, "addr", "add", Six(subnet, host) + "/48", "dev", inner, "nodad");
            }
        }
        catch (Exception e) when (e is not Xunit.Sdk.FailException)
        {
            TryIp("link", "del", outer);
            TryIp("netns", "del", ns);
            Assert.Fail($"Cannot make a network namespace for a remote client (root and iproute2 are needed): {e.Message}");
        }
        catch
        {
            TryIp("link", "del", outer);
            TryIp("netns", "del", ns);
            throw;
        }
        return new TestNetwork(ns, IPAddress.Parse(At(1)), [IPAddress.Parse(At(2)), IPAddress.Parse(At(3))])
        {
            ServiceAddress6 = ipv6 ? IPAddress.Parse(Six(9, 1)) : null,
            ClientAddresses6 = ipv6 ? Clients6.Select(c => IPAddress.Parse(Six(c.Subnet, c.Host))).ToArray() : [],
        };

        string Six(int subnet, int host) => $"fd{net[0]:x2}:{net[1]:x2}{id[..2]}:{id[2..6]}:{subnet}::{host}";
    }

    static readonly (int Subnet, int Host)[] Clients6 = [(1, 2), (1, 3), (2, 2), (3, 2)];

    /// <summary>The service's listening address, on a port that was free a moment ago.</summary>
    public string ServiceUrl(bool ipv6 = false)
    {
        var address = ipv6 ? ServiceAddress6 ?? throw new InvalidOperationException("the network was made without IPv6") : ServiceAddress;
        using var probe = new TcpListener(address, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return ipv6 ? $"http://[{address}]:{port}" : $"http://{address}:{port}";
    }

    /// <summary>An HTTP client whose requests come from <paramref name="from"/>, inside the namespace.</summary>
    public HttpClient Client(IPAddress from) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = Socket(from);
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>A TCP socket made inside the namespace, bound to <paramref name="from"/>: a socket belongs to the
    /// namespace of the thread that made it, so a thread of its own joins the namespace and ends.</summary>
    public Socket Socket(IPAddress from)
    {
        Socket? socket = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var handle = File.OpenHandle("/run/netns/" + _namespace, FileMode.Open, FileAccess.Read);
                if (setns((int)handle.DangerousGetHandle(), CloneNewNet) != 0)
                    throw new Win32Exception(Marshal.GetLastPInvokeError());
                socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(from, 0));
            }
            catch (Exception e)
            {
                socket?.Dispose();
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null)
            throw new InvalidOperationException("Cannot open a socket in the test's network namespace: " + failure.Message, failure);
        return socket!;
    }

    static void Ip(params string[] args)
    {
        var start = new ProcessStartInfo("ip") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("ip did not start");
        var error = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"ip {string.Join(' ', args)}: {error.Trim()}");
    }

    static void TryIp(params string[] args)
    {
        try
        {
            Ip(args);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // Cleaning up what may not exist.
        }
    }

    public void Dispose() => TryIp("netns", "del", _namespace);
}
