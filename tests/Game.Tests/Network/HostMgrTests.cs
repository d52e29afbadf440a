/*
 * Checks HostMgr, which tells address literals from names and keeps an address per host and family
 * in a JSON file. Tests that need saved entries write dns.json before they call GetInstance, and
 * ResetForTests makes the next GetInstance load the file again. CachedHostName answers at once,
 * handing back the name itself when it has no usable entry, while a lookup may still be pending.
 */
using System.Net;
using QuorelCode.Game.Network;

namespace QuorelCode.Game.Tests.Network;

public sealed class HostMgrTests : NetworkSceneTest
{
    /// <summary>
    /// Near misses matter here: 1.2.x.4, 1..2 and ]oops[ use address punctuation but count as
    /// names, while IPv6 is accepted with or without brackets.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("10.0.0.255", true)]
    [InlineData("[::1]", true)]
    [InlineData("[2001:db8::7]", true)]
    [InlineData("::1", true)]
    [InlineData("localhost", false)]
    [InlineData("assist.example.com", false)]
    [InlineData("1.2.x.4", false)]
    [InlineData("1..2", false)]
    [InlineData("]oops[", false)]
    [InlineData("", false)]
    public void Address_literals_are_told_from_names(string host, bool literal) =>
        Assert.Equal(literal, HostMgr.IsIP(host));

    /// <summary>
    /// The second row is an IPv4 address mapped into IPv6; it is stored as plain IPv4, without
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.10", "192.0.2.10", true)]
    [InlineData("::ffff:192.0.2.10", "192.0.2.10", true)]
    [InlineData("2001:db8::7", "[2001:db8::7]", false)]
    [InlineData("::1", "[::1]", false)]
    public void An_answer_is_stored_by_family_with_ipv6_in_brackets(string answer, string stored, bool ipv4) =>
        Assert.Equal((stored, ipv4), HostMgr.Describe(IPAddress.Parse(answer)));

    [Fact]
    public void The_cache_file_is_loaded_by_family_and_literals_pass_through()
    {
        // The entry with an empty address must act like a missing one, so asking for blank.example
        // gives the name back.
        Data.File("pFiles/dns/dns.json",
            """{"dnscache":[{"host":"assist.example","ip":"192.0.2.1","ipv4":true},{"host":"assist.example","ip":"[2001:db8::1]","ipv4":false},{"host":"blank.example","ip":"","ipv4":true}]}""");
        Assert.Equal(Path.Combine(Data.Path, "pFiles", "dns", "dns.json"), DnsFile);

        var hosts = HostMgr.GetInstance();
        Assert.Equal("192.0.2.1", hosts.CachedHostName("assist.example", true));
        Assert.Equal("[2001:db8::1]", hosts.CachedHostName("assist.example", false));
        Assert.Equal("blank.example", hosts.CachedHostName("blank.example", true));
        Assert.Equal("203.0.113.9", hosts.CachedHostName("203.0.113.9", false));
    }

    [Fact]
    public void A_damaged_cache_file_starts_an_empty_cache()
    {
        // The JSON breaks off in the middle of an entry; loading must log an error rather than
        // throw.
        Data.File("pFiles/dns/dns.json", "{\"dnscache\":[{\"host\":");
        Assert.Equal("assist.example", HostMgr.GetInstance().CachedHostName("assist.example", true));
        Assert.Contains(Errors.Lines, l => l.Contains("host cache", StringComparison.Ordinal));
    }

    [Fact]
    public void Saved_entries_list_ipv4_first_and_survive_a_restart()
    {
        var hosts = HostMgr.GetInstance();
        hosts.AddCachedHostAfterSolve("b.example", "[2001:db8::2]", false);
        hosts.AddCachedHostAfterSolve("a.example", "192.0.2.5", true);
        hosts.AddCachedHostAfterSolve("a.example", "192.0.2.6", true);

        Assert.Equal(
            """{"dnscache":[{"host":"a.example","ip":"192.0.2.6","ipv4":true},{"host":"b.example","ip":"[2001:db8::2]","ipv4":false}]}""",
            File.ReadAllText(DnsFile));

        HostMgr.ResetForTests();
        Assert.Equal("[2001:db8::2]", HostMgr.GetInstance().CachedHostName("b.example", false));
    }

    [Fact]
    public void A_failed_lookup_leaves_the_cache_as_it_was()
    {
        // Names under .invalid are reserved and do not resolve, so the lookup is bound to fail.
        Data.File("pFiles/dns/dns.json", """{"dnscache":[{"host":"no-such-host.invalid","ip":"192.0.2.77","ipv4":true}]}""");
        var before = File.ReadAllText(DnsFile);
        StartScene(n => n);

        var hosts = HostMgr.GetInstance();
        Assert.Equal("192.0.2.77", hosts.CachedHostName("no-such-host.invalid", true));
        Assert.Equal("no-such-host.invalid", hosts.CachedHostName("no-such-host.invalid", false));
        // Two questions about one host, one for each family, share a single lookup.
        Assert.Equal(1, hosts.PendingLookups);
        Assert.True(Host.StepUntil(() => hosts.PendingLookups == 0, 60));

        Assert.Equal("192.0.2.77", hosts.CachedHostName("no-such-host.invalid", true));
        Assert.Equal(before, File.ReadAllText(DnsFile));
    }
}
