using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public sealed class SignedInConnectionFixture : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public CloudServerProcess Server { get; private set; } = null!;
    public TestClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The two sizes are kept apart so that each can be hit alone: a value of 20,000 characters
        // passes the value limit of 16,384 but fits a frame of 65,536.
        Server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
        {
            ["Cloud__Realtime__MaxFrameBytes"] = "65536",
            ["Cloud__Realtime__MaxValueBytes"] = "16384",
            ["Cloud__Realtime__OperatorKey"] = "operator-test-key",
        });
        Client = await TestClient.SignInAsync(Server.BaseUri);
    }

    public async Task DisposeAsync()
    {
        // The client goes first, while its server still runs.
        await Client.DisposeAsync();
        await Server.DisposeAsync();
    }
}

public class FrameErrorTests(SignedInConnectionFixture fixture) : IClassFixture<SignedInConnectionFixture>
{
    private static readonly string DeepValue = new string('[', 40) + new string(']', 40);

    public static TheoryData<string, string> BadFrames => new()
    {
        { "this is not json", "malformed" },
        { "[1,2,3]", "malformed" },
        { """{"op":"set","path":"status/ME","value":1}""", "malformed" },
        { """{"r":5,"op":"fly"}""", "malformed" },
        { """{"r":5,"op":"set","path":"status/ME"}""", "malformed" },
        { """{"r":5,"op":"set","path":"status/ME/a.b","value":1}""", "invalid_path" },
        { """{"r":5,"op":"set","path":"status/ME/a#b","value":1}""", "invalid_path" },
        { """{"r":5,"op":"set","path":"status/ME","value":{"bad$key":1}}""", "invalid_value" },
        { """{"r":5,"op":"set","path":"status/ME","value":{"k":"\u0001"}}""", "ok" },
        { """{"r":5,"op":"set","path":"status/ME","value":{"\u0007":1}}""", "invalid_value" },
        { """{"r":5,"op":"set","path":"status/ME","value":{"a\u002Fb":1}}""", "invalid_value" },
        { """{"r":5,"op":"set","path":"status/ME","value":{".sv":"time"}}""", "invalid_value" },
        { """{"r":5,"op":"set","path":"status/ME/""" + new string('k', 769) + "\",\"value\":1}", "invalid_path" },
        { """{"r":5,"op":"set","path":"status/ME/""" + new string('k', 768) + "\",\"value\":1}", "ok" },
        { """{"r":5,"op":"set","path":"status/ME/""" + string.Join('/', Enumerable.Range(0, 31).Select(i => "k")) + "\",\"value\":1}", "invalid_path" },
        { """{"r":5,"op":"set","path":"status/ME/""" + string.Join('/', Enumerable.Range(0, 30).Select(i => "k")) + "\",\"value\":1}", "ok" },
        { """{"r":5,"op":"set","path":"status/ME","value":""" + DeepValue + "}", "invalid_value" },
        { "{\"r\":5,\"op\":\"set\",\"path\":\"status/ME\",\"value\":\"" + new string('x', 20_000) + "\"}", "too_large" },
        { """{"r":5,"op":"update","path":"status/ME","values":{"a":1,"a/b":2}}""", "invalid_path" },
        { """{"r":5,"op":"update","path":"status/ME","values":{"a":1,"a-x":2,"a/b":3}}""", "invalid_path" },
        { """{"r":5,"op":"update","path":"status/ME","values":{"a/b":1,"a-x":2,"a":3}}""", "invalid_path" },
        { """{"r":5,"op":"update","path":"status/ME","values":{"a/b":1,"a-x":2,"ab":3}}""", "ok" },
        { """{"r":5,"op":"set","path":"status/ME","value":"\ud800"}""", "malformed" },
        { """{"r":5,"op":"set","path":"status/ME","value":{"\udc00x":1}}""", "malformed" },
        { """{"r":5,"op":"set","path":"status/ME/\ud800","value":1}""", "malformed" },
        { """{"r":5,"op":"set","path":"status/ME","value":"\ud83d\ude00"}""", "ok" },
        { """{"r":5,"op":"set","path":"status/ME","value":{"k":1,"k":2}}""", "malformed" },
        { """{"r":5,"r":6,"op":"set","path":"status/ME","value":1}""", "malformed" },
        { """{"r":5,"op":"listen","path":"status","kind":"sometimes"}""", "malformed" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_is_answered_with_what_is_wrong_and_the_connection_stays_usable(string frame, string expected)
    {
        await using var raw = await SignedInAsync();
        var answer = await raw.AskAsync(frame.Replace("ME", fixture.Client.UserId));
        if (expected == "ok") Assert.True((bool)answer["ok"]!, answer.ToJsonString());
        else
        {
            Assert.Equal(expected, (string?)answer["error"]);
            Assert.False(string.IsNullOrWhiteSpace((string?)answer["message"]));
        }
        await AssertUsableAsync(raw);
    }

    [Theory]
    [InlineData("""{"\u0041b":1}""", """{"Ab":1}""")]
    [InlineData("""{"k":"\u00e9\n\"q\" \u003C"}""", """{"k":"é\n\"q\" <"}""")]
    [InlineData("""{"k":[true,false,-1.5e3,0,"x"]}""", """{"k":[true,false,-1500,0,"x"]}""")]
    [InlineData("\"\\ud83d\\ude00\"", "\"😀\"")]
    public async Task Escaped_keys_and_texts_are_stored_as_what_they_spell(string written, string expected)
    {
        await using var raw = await SignedInAsync();
        var path = $"status/{fixture.Client.UserId}/escaped";
        var answer = await raw.AskAsync($$"""{"r":2,"op":"set","path":"{{path}}","value":{{written}}}""");
        Assert.True((bool)answer["ok"]!, answer.ToJsonString());
        var read = await raw.AskAsync($$"""{"r":3,"op":"get","path":"{{path}}"}""");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), read["value"]), read.ToJsonString());
    }

    [Fact]
    public async Task An_oversize_or_binary_frame_is_refused_and_the_writes_around_it_are_kept()
    {
        await using var raw = await SignedInAsync();
        var path = $"status/{fixture.Client.UserId}/kept";
        Assert.True((bool)(await raw.AskAsync($$"""{"r":2,"op":"set","path":"{{path}}/a","value":1}"""))["ok"]!);
        var big = $$"""{"r":3,"op":"set","path":"{{path}}/b","value":"{{new string('x', 70_000)}}"}""";
        Assert.Equal("too_large", (string?)(await raw.AskAsync(big))["error"]);
        await raw.SendAsync([1, 2, 3], WebSocketMessageType.Binary);
        Assert.Equal("malformed", (string?)(await raw.ReceiveAsync())["error"]);
        Assert.True((bool)(await raw.AskAsync($$"""{"r":4,"op":"set","path":"{{path}}/c","value":3}"""))["ok"]!);

        var stored = await fixture.Client.Ref(path).GetValueAsync();
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("""{"a":1,"c":3}"""), stored.Value), stored.GetRawJsonValue());
    }

    [Theory]
    [InlineData("""{"r":1,"op":"get","path":"status"}""", "unauthenticated")]
    [InlineData("""{"r":1,"op":"auth","token":"not.a.token"}""", "unauthenticated")]
    [InlineData("""{"r":1,"op":"auth","operatorKey":"wrong"}""", "unauthenticated")]
    public async Task Requests_without_a_valid_sign_in_are_refused(string frame, string expected)
    {
        await using var raw = await RawConnection.OpenAsync(fixture.Server.WebSocketUri);
        Assert.Equal(expected, (string?)(await raw.AskAsync(frame))["error"]);
    }

    [Fact]
    public async Task Only_an_operator_sets_the_generation_and_players_see_it()
    {
        await using var raw = await RawConnection.OpenAsync(fixture.Server.WebSocketUri);
        Assert.True((bool)(await raw.AskAsync("""{"r":1,"op":"auth","operatorKey":"operator-test-key"}"""))["ok"]!);
        Assert.True((bool)(await raw.AskAsync("""{"r":2,"op":"set","path":"MultiPlayerCurrentId/","value":20240601}"""))["ok"]!);
        Assert.Equal("20240601", (await fixture.Client.Ref("MultiPlayerCurrentId").GetValueAsync()).ToString());
    }

    private async Task<RawConnection> SignedInAsync()
    {
        var raw = await RawConnection.OpenAsync(fixture.Server.WebSocketUri);
        var token = await fixture.Client.Auth.GetTokenAsync();
        Assert.True((bool)(await raw.AskAsync($$"""{"r":1,"op":"auth","token":"{{token}}"}"""))["ok"]!);
        return raw;
    }

    private async Task AssertUsableAsync(RawConnection raw)
    {
        var answer = await raw.AskAsync($$"""{"r":99,"op":"get","path":"status/{{fixture.Client.UserId}}"}""");
        Assert.Equal(99, (long)answer["r"]!);
        Assert.True((bool)answer["ok"]!);
    }
}
