/*
 * Follows the co-op generation, a value at one node of the realtime tree, from its first setting
 * to a switch by an operator. Each test starts a server of its own, because the settings and the
 * data directory are what is being varied. Switches run SetGenerationCommand inside the test
 * process through RunAsync, and a signed-in client then reads or listens to the node to see the
 * effect.
 */
using Quibboku.Cloud.Server.Realtime.Generation;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Realtime;

public class CoopGenerationTests
{
    private const string Node = "MultiPlayerCurrentId";
    private const string Key = "operator-test-key";

    [Fact]
    public async Task A_fresh_tree_gets_the_configured_generation_and_keeps_it_across_restarts_and_setting_changes()
    {
        // Both servers get this directory, so the second finds the tree that the first one stored.
        var dataDir = Directory.CreateTempSubdirectory("quibboku-generation-").FullName;
        try
        {
            // The block stops the first server before the second opens the same directory.
            await using (var first = await CloudServerProcess.StartAsync(dataDir))
            {
                await using var client = await TestClient.SignInAsync(first.BaseUri);
                Assert.Equal("20190101", (await client.Ref(Node).GetValueAsync()).ToString());
            }
            await using var again = await CloudServerProcess.StartAsync(dataDir, new Dictionary<string, string> { ["Cloud__Realtime__CoopGeneration"] = "20300101" });
            await using var later = await TestClient.SignInAsync(again.BaseUri);
            // The stored value wins over the new setting of 20300101, which would only count for a
            // tree without a generation.
            Assert.Equal("20190101", (await later.Ref(Node).GetValueAsync()).ToString());
        }
        finally
        {
            // The second server and its client are disposed when the try block ends, so nothing of
            // theirs is still running when the directory goes.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task The_setting_names_the_first_generation()
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Realtime__CoopGeneration"] = "20230101" });
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        Assert.Equal("20230101", (await client.Ref(Node).GetValueAsync()).ToString());
    }

    [Fact]
    public async Task An_operator_switches_a_running_server_and_every_listener_hears_of_it()
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Realtime__OperatorKey"] = Key });
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        var generations = client.Listen(Node);
        // Waiting for the first value makes sure the listener is in place before the switch, so
        // the second value must reach it as a change. The log is matched as JSON text, hence the
        // inner quotes.
        await generations.WaitForAsync("\"20190101\"");

        var (code, output, errors) = await RunAsync("20240601", "--server", server.BaseUri.ToString(), "--Cloud:Realtime:OperatorKey=" + Key);

        Assert.True(code == 0, errors);
        Assert.Contains("\"20240601\"", output);
        await generations.WaitForAsync("\"20240601\"");
    }

    /// <summary>
    /// Exit code 1 means that the server refused the key, 2 that the command could not work with
    /// its arguments. In the last case the arguments become two --server options and the address,
    /// so no generation is named and the usage text is expected.
    /// </summary>
    [Theory]
    [InlineData(1, "refused", "20240601", "--Cloud:Realtime:OperatorKey=wrong")]
    [InlineData(2, "cannot name a co-op generation", "2024/06", "--Cloud:Realtime:OperatorKey=" + Key)]
    [InlineData(2, "No operator key", "20240601")]
    [InlineData(2, "Usage", "--server")]
    public async Task A_refused_or_mistaken_switch_says_why_and_changes_nothing(int exitCode, string message, params string[] args)
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string> { ["Cloud__Realtime__OperatorKey"] = Key });
        var (code, _, errors) = await RunAsync([.. args, "--server", server.BaseUri.ToString()]);

        Assert.Equal(exitCode, code);
        Assert.Contains(message, errors);
        // The generation is read back from the server, so a command that reported an error but
        // still wrote would be caught.
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        Assert.Equal("20190101", (await client.Ref(Node).GetValueAsync()).ToString());
    }

    private static async Task<(int Code, string Output, string Errors)> RunAsync(params string[] args)
    {
        // The command writes to the writers it is given, so its text can be checked without
        // touching the console.
        var (output, errors) = (new StringWriter(), new StringWriter());
        var code = await SetGenerationCommand.RunAsync(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
