using System.Text.Json.Nodes;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public class ChildChangedTests(SignedInConnectionFixture fixture) : IClassFixture<SignedInConnectionFixture>
{
    [Fact]
    public async Task A_child_changed_listener_gets_one_event_per_existing_child_whose_value_changes()
    {
        await using var raw = await RawConnection.OpenAsync(fixture.Server.WebSocketUri);
        var token = await fixture.Client.Auth.GetTokenAsync();
        Assert.True((bool)(await raw.AskAsync($$"""{"r":1,"op":"auth","token":"{{token}}"}"""))["ok"]!);
        var path = $"status/{fixture.Client.UserId}/kids";
        Assert.True((bool)(await raw.AskAsync($$$"""{"r":2,"op":"set","path":"{{{path}}}","value":{"a":1,"b":1}}"""))["ok"]!);
        Assert.True((bool)(await raw.AskAsync($$"""{"r":3,"op":"listen","path":"{{path}}","kind":"child_changed"}"""))["ok"]!);

        // A new child and a child set to the value it has are no changes; a's new value is.
        await raw.SendAsync($$$"""{"r":4,"op":"update","path":"{{{path}}}","values":{"b":1,"c":7}}""");
        await raw.SendAsync($$$"""{"r":5,"op":"set","path":"{{{path}}}/a","value":{"deep":2}}""");
        // Events follow the answers of their batch; the answer to a later get closes the watch.
        var frames = new List<JsonObject>();
        while (!frames.Any(IsChildChanged)) frames.Add(await raw.ReceiveAsync());
        await raw.SendAsync($$"""{"r":6,"op":"get","path":"{{path}}"}""");
        while ((long?)frames[^1]["r"] != 6) frames.Add(await raw.ReceiveAsync());

        var changed = Assert.Single(frames, IsChildChanged);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse($$$"""{"ev":"child_changed","path":"{{{path}}}","key":"a","value":{"deep":2}}"""), changed),
            changed.ToJsonString());
    }

    private static bool IsChildChanged(JsonObject frame) => (string?)frame["ev"] == "child_changed";
}
