using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace QuorelCode.Game.Network;

#pragma warning disable IDE1006 // the cache file's field names
/// <summary>One resolved host; an IPv6 address is kept inside square brackets.</summary>
public sealed class DNSCache
{
    public string host = "";
    public string ip = "";
    public bool ipv4;
}

/// <summary>The persistent form of the host cache, IPv4 entries first.</summary>
public sealed class DNSCacheJson
{
    public DNSCache[] dnscache = [];
}
#pragma warning restore IDE1006

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(DNSCacheJson))]
internal sealed partial class DnsCacheJsonContext : JsonSerializerContext
{
}

/// <summary>
/// Resolves host names in the background and remembers the answers in "dns/dns.json", so the
/// first connect to a host dials its name and later ones dial the address. Main thread only;
/// lookups hand their answers back through <see cref="MainThreadCall"/>.
/// </summary>
#pragma warning disable IDE1006 // field names the game's network code uses
public sealed class HostMgr
{
    public const string CacheFile = "dns/dns.json";

    private static HostMgr? instance;

    private readonly Dictionary<string, DNSCache> dnsCachesIpv4 = new();
    private readonly Dictionary<string, DNSCache> dnsCachesIpv6 = new();
    private readonly HashSet<string> _lookups = new();

    private HostMgr()
    {
    }

    public static HostMgr GetInstance()
    {
        if (instance == null)
        {
            instance = new HostMgr();
            instance.InitCachedHost();
        }

        return instance;
    }

    /// <summary>Lookups started and not yet handed back.</summary>
    internal int PendingLookups => _lookups.Count;

    /// <summary>
    /// The address to dial for host: a literal as it is; else the cached address of the family, or
    /// the name itself while none is known. Starts a background lookup of a name every time.
    /// </summary>
    public string CachedHostName(string host, bool ipv4)
    {
        host = (host ?? "").Trim();
        if (host.Length == 0 || IsIP(host))
        {
            return host;
        }

        SearchIPByHostName(host);
        var map = ipv4 ? dnsCachesIpv4 : dnsCachesIpv6;
        return map.TryGetValue(host, out var entry) && !string.IsNullOrEmpty(entry.ip) ? entry.ip : host;
    }

    /// <summary>True for a bracketed IPv6 literal, a bare IPv6 literal, or dotted integers.</summary>
    public static bool IsIP(string host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return false;
        }

        if (host.Contains('[') && host.IndexOf(']', 1) > 0)
        {
            return true;
        }

        if (host.Contains(':') && IPAddress.TryParse(host, out var v6) && v6.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return true;
        }

        foreach (var part in host.Split('.'))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Looks host up in the background; the answer is stored on the main thread. Failures change nothing.</summary>
    public void SearchIPByHostName(string host)
    {
        var queue = MainThreadCall.GetInstance();
        if (queue == null || !_lookups.Add(host))
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            IPAddress? first = null;
            try
            {
                var answer = await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
                first = answer.Length > 0 ? answer[0] : null;
            }
            catch (Exception e) when (e is SocketException or ArgumentException)
            {
                // Unknown host or no resolver: the name keeps being dialled.
            }

            queue.SafeCallback(() => OnResolved(host, first));
        });
    }

    /// <summary>Stores a resolved address, replacing the host's older entry of that family, and saves the cache.</summary>
    public void AddCachedHostAfterSolve(string host, string address, bool ipv4)
    {
        var map = ipv4 ? dnsCachesIpv4 : dnsCachesIpv6;
        map[host] = new DNSCache { host = host, ip = address, ipv4 = ipv4 };
        SaveCacheHost();
        LogHelper.Log("Host: " + host + " : " + address);
    }

    public void SaveCacheHost()
    {
        var json = new DNSCacheJson { dnscache = dnsCachesIpv4.Values.Concat(dnsCachesIpv6.Values).ToArray() };
        try
        {
            LocalCacheHelper.Save(CacheFile, () => JsonSerializer.SerializeToUtf8Bytes(json, DnsCacheJsonContext.Default.DNSCacheJson));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache only saves a lookup; the game goes on without it.
            LogHelper.LogError($"cannot save the host cache: {e.Message}");
        }
    }

    /// <summary>Loads "dns/dns.json" into the two maps by each entry's family; a damaged file is ignored.</summary>
    public void InitCachedHost()
    {
        DNSCacheJson? json;
        try
        {
            json = LocalCacheHelper.Get(CacheFile, bytes =>
                JsonSerializer.Deserialize(Encoding.UTF8.GetString(bytes), DnsCacheJsonContext.Default.DNSCacheJson));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError($"the host cache is unreadable, starting empty: {e.Message}");
            return;
        }

        foreach (var entry in json?.dnscache ?? [])
        {
            if (entry == null || string.IsNullOrWhiteSpace(entry.host) || string.IsNullOrWhiteSpace(entry.ip))
            {
                continue;
            }

            (entry.ipv4 ? dnsCachesIpv4 : dnsCachesIpv6)[entry.host] = entry;
        }
    }

    /// <summary>How an answer is stored: IPv4 (also from an IPv4-mapped IPv6 answer) as it is, IPv6 in brackets.</summary>
    internal static (string Address, bool Ipv4) Describe(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        return address.AddressFamily == AddressFamily.InterNetwork
            ? (address.ToString(), true)
            : ("[" + address + "]", false);
    }

    /// <summary>Forgets the instance, so the next use reads the cache file anew.</summary>
    internal static void ResetForTests() => instance = null;

    private void OnResolved(string host, IPAddress? first)
    {
        _lookups.Remove(host);
        if (first == null || !ReferenceEquals(instance, this))
        {
            return;
        }

        var (address, ipv4) = Describe(first);
        AddCachedHostAfterSolve(host, address, ipv4);
    }
}
#pragma warning restore IDE1006
