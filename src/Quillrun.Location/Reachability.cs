using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quillrun.Location;

/// <summary>
/// Whether the network is up: by default, whether some non-loopback interface is up with an address. It is
/// a cheap local check, not a round trip, and its answer is kept for a moment so a caller can ask every fix.
/// </summary>
public sealed class Reachability
{
    private readonly Func<bool> _probe;
    private readonly TimeProvider _time;
    private readonly TimeSpan _keepFor;
    private readonly object _gate = new();
    private long _checkedAt;
    private bool _hasAnswer;
    private bool _answer;

    public Reachability(Func<bool>? probe = null, TimeProvider? time = null, TimeSpan? keepFor = null)
    {
        _probe = probe ?? HasInterfaceUp;
        _time = time ?? TimeProvider.System;
        _keepFor = keepFor ?? TimeSpan.FromSeconds(2);
    }

    public bool IsReachable
    {
        get
        {
            lock (_gate)
            {
                var now = _time.GetTimestamp();
                if (!_hasAnswer || _time.GetElapsedTime(_checkedAt, now) >= _keepFor)
                {
                    _answer = _probe();
                    _checkedAt = now;
                    _hasAnswer = true;
                }
                return _answer;
            }
        }
    }

    public static bool HasInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                    continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (ip.AddressFamily == AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(ip)
                        || ip.AddressFamily == AddressFamily.InterNetworkV6 && !ip.IsIPv6LinkLocal && !System.Net.IPAddress.IsLoopback(ip))
                        return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }
        return false;
    }
}
