using Quibboku.Cloud.Server.Realtime.Commit;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public class ListenPointTests
{
    public static TheoryData<string[]> Paths => [[], ["a"], ["status", "u1", "state"], [new string('k', 300), "é", new string('z', 40)]];

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_point_spells_its_path_and_keys_from_its_own_key_and_parents(string[] keys)
    {
        var point = new ListenPoint("", null);
        foreach (var key in keys) point = point.ChildOrNew(key);
        Assert.Equal(keys, point.Keys);
        Assert.Equal(string.Join('/', keys), point.Path);
        // A longer path spelt before reuses the buffer without leaving its tail behind.
        var longer = point.ChildOrNew(new string('x', 500));
        Assert.Equal(string.Join('/', [.. keys, new string('x', 500)]), longer.PathChars().ToString());
        Assert.Equal(string.Join('/', keys), point.PathChars().ToString());
    }

    [Fact]
    public void A_listener_keeps_all_16_bytes_of_the_fingerprint_it_was_last_sent()
    {
        var point = new ListenPoint("", null);
        var sub = new Subscription(null!, point, isValue: true);
        foreach (var hash in new[] { UInt128.MaxValue, new UInt128(0x0123456789ABCDEF, 0xFEDCBA9876543210), UInt128.One << 64, UInt128.One })
        {
            sub.LastHash = hash;
            Assert.Equal(hash, sub.LastHash);
        }
    }
}
