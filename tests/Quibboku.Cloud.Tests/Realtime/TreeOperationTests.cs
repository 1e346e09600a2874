/*
 * Checks the shape in which written JSON is read back, and the events a listener gets as a node is
 * set, updated and removed. Because xunit builds a new instance for each test and each theory row,
 * InitializeAsync gives every case its own server and signed-in user. The user's status node is
 * therefore empty at the start, and DisposeAsync ends both afterwards.
 */
using System.Text.Json.Nodes;
using Quibboku.Cloud.Realtime;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Tests.Realtime;

public class TreeOperationTests : IAsyncLifetime
{
    private CloudServerProcess _server = null!;
    private TestClient _client = null!;

    public async Task InitializeAsync()
    {
        _server = await CloudServerProcess.StartAsync();
        _client = await TestClient.SignInAsync(_server.BaseUri);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so that it closes while its server is still running.
        await _client.DisposeAsync();
        await _server.DisposeAsync();
    }

    private string Status => $"status/{_client.UserId}";

    /// <summary>
    /// Nulls and empty maps are not stored, so a tree made only of them reads as null. Keys that
    /// run from 0 without a gap come back as an array; a gap (0, 2) or a start at 1 keeps the map.
    /// </summary>
    [Theory]
    [InlineData("""{"state":"online","name":"Ann"}""", """{"name":"Ann","state":"online"}""")]
    [InlineData("""{}""", "null")]
    [InlineData("""{"a":{},"b":null}""", "null")]
    [InlineData("""{"x":[{"Row":0},{"Row":1}]}""", """{"x":[{"Row":0},{"Row":1}]}""")]
    [InlineData("""{"0":"a","1":"b","2":"c"}""", """["a","b","c"]""")]
    [InlineData("""{"0":"a","2":"c"}""", """{"0":"a","2":"c"}""")]
    [InlineData("""{"1":"a","2":"b"}""", """{"1":"a","2":"b"}""")]
    [InlineData("-1", "-1")]
    [InlineData("\"text\"", "\"text\"")]
    public async Task Raw_set_reads_back_in_the_tree_shape(string written, string read)
    {
        await _client.Ref(Status).SetRawJsonValueAsync(written);
        var snapshot = await _client.Ref(Status).GetValueAsync();
        // DeepEquals ignores property order, which the first row relies on. Parsing "null" gives a
        // null reference, equal to the value of an empty node.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(read), snapshot.Value), snapshot.GetRawJsonValue());
    }

    [Fact]
    public async Task Set_update_remove_and_server_timestamp_reach_a_listener_in_order()
    {
        var log = _client.Listen(Status);
        await log.WaitForAsync("null");
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await _client.Ref(Status).SetValueAsync(new JsonObject { ["state"] = "online", ["last_changed"] = ServerValue.Timestamp });
        var stamped = JsonNode.Parse(await log.WaitForAsync(v => v?["state"]?.GetValue<string>() == "online"))!;
        // The server replaces the placeholder with its own time in milliseconds. The range allows
        // one second of clock difference backwards and ten seconds for the write.
        Assert.InRange(stamped["last_changed"]!.GetValue<long>(), before - 1000, before + 10_000);

        // An update touches only the children it names, so state is replaced and name is added
        // beside the existing last_changed.
        await _client.Ref(Status).UpdateChildrenAsync(new Dictionary<string, JsonNode?> { ["state"] = "offline", ["name"] = "Bo" });
        await log.WaitForAsync(v => v?["name"]?.GetValue<string>() == "Bo" && v["state"]!.GetValue<string>() == "offline");
        var seen = log.Values.Count;
        await _client.Ref(Status).RemoveValueAsync();
        // The first event was "null" too: wait for one that arrived after the remove.
        await log.WaitForAsync(_ => log.Values.Count > seen && log.Values.Last() == "null");
    }
}
