/*
 * Fills a store with a small size limit until it refuses a write, then checks that the refused
 * update left no trace. The one test repeats an update that changes an existing leaf and adds a
 * new one, since undoing it means restoring the first and removing the second. The server's log
 * then shows whether the tree was loaded again to get there.
 */
using System.Text.Json.Nodes;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

/// <summary>A store that fills after a few hundred KiB, as a full disk would.</summary>
public sealed class SmallStoreFixture() : ServerFixture(new Dictionary<string, string>
{
    ["Cloud__Realtime__MaxStoreBytes"] = "262144",
    ["Cloud__Realtime__MaxBytesPerUser"] = "0",
});

public class FullStoreTests(SmallStoreFixture fixture) : IClassFixture<SmallStoreFixture>
{
    [Fact]
    public async Task A_write_the_store_refuses_is_answered_unavailable_and_undone_without_reloading_the_tree()
    {
        await using var client = await TestClient.SignInAsync(fixture.Server.BaseUri);
        await using var raw = await RawConnection.OpenSignedInAsync(fixture.Server.WebSocketUri, await client.Auth.GetTokenAsync());
        var root = $"users/{client.UserId}";
        var chunk = new string('x', 8000);
        Assert.True((bool)(await raw.AskAsync($$"""{"r":2,"op":"set","path":"{{root}}/first","value":"kept"}"""))["ok"]!);
        JsonObject? refused = null;
        // Counts the accepted updates and also numbers the next key, so after a refusal k{stored}
        // is the key that was refused.
        var stored = 0;
        // The chunks alone would come to 1.6 million characters after 200 rounds, far past the
        // limit of 262,144 bytes, so a refusal is due well before the loop runs out.
        for (; stored < 200; stored++)
        {
            // An update over a stored leaf and a new one: undone, both must come back as they were.
            var answer = await raw.AskAsync($$$"""{"r":{{{10 + stored}}},"op":"update","path":"{{{root}}}","values":{"first":"changed","k{{{stored}}}":"{{{chunk}}}"}}""");
            if ((bool)answer["ok"]!)
            {
                // Puts the old value back, so that the next update again has something to change
                // and, if refused, to restore.
                Assert.True((bool)(await raw.AskAsync($$"""{"r":5,"op":"set","path":"{{root}}/first","value":"kept"}"""))["ok"]!);
                continue;
            }
            refused = answer;
            break;
        }
        Assert.NotNull(refused);
        Assert.Equal("unavailable", (string?)refused["error"]);

        var value = (JsonObject)(await client.Ref(root).GetValueAsync()).Value!;
        Assert.Equal("kept", (string?)value["first"]);
        // The added one is the leaf first: after 30 accepted updates there are k0 to k29 and
        // first, 31 in all.
        Assert.Equal(stored + 1, value.Count);
        Assert.False(value.ContainsKey($"k{stored}"));
        // The one line comes from the start of the server; a second would mean that the undo had
        // reloaded the tree.
        Assert.Single(fixture.Server.Output.Split('\n'), line => line.Contains("Loaded the realtime tree"));
    }
}
