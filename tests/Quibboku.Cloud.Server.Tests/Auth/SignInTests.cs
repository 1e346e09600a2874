/*
 * Checks anonymous sign-in and token refresh against real server processes, partly through the
 * client classes and partly with plain HTTP. Each test starts its own server, because one kills
 * and restarts it and another shortens the token lifetime. A user stays the same across restarts
 * through two things together: the server's data directory, which holds the signing key, and the
 * client's credential store, which holds the refresh token.
 */
using System.Net;
using System.Net.Http.Json;
using Quibboku.Cloud.Auth;
using Quibboku.Tests.Shared;

namespace Quibboku.Cloud.Server.Tests.Auth;

public class SignInTests
{
    [Fact]
    public async Task A_later_start_signs_in_as_the_same_user_with_a_key_only_the_server_can_read()
    {
        var server = await CloudServerProcess.StartAsync();
        // Remembered apart from the server, because the second process must start on the same
        // directory and the cleanup deletes it.
        var dataDir = server.DataDir;
        var store = new MemoryCredentialStore();
        try
        {
            string firstId;
            // The first CloudAuth is gone after this line, so only the store can carry the
            // identity over to the later one.
            using (var auth = new CloudAuth(server.BaseUri, store)) firstId = await auth.SignInAnonymouslyAsync();
            var keyFile = Path.Combine(dataDir, "auth-signing.key");
            Assert.True(File.Exists(keyFile));
            // Read and write for the owner and nothing for anyone else (0600). Windows has no such
            // mode to ask for.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

            // Killed, not shut down, so the restart has to manage with what was already on disk.
            server.Kill();
            server = await CloudServerProcess.StartAsync(dataDir);
            using var later = new CloudAuth(server.BaseUri, store);
            Assert.Equal(firstId, await later.SignInAnonymouslyAsync());
            // An empty store must give a new user, which shows that the match above came from the
            // saved token and not from the machine or the server.
            using var other = new CloudAuth(server.BaseUri, new MemoryCredentialStore());
            Assert.NotEqual(firstId, await other.SignInAnonymouslyAsync());
            Assert.DoesNotContain(store.LoadRefreshToken()!, server.Output);
        }
        finally
        {
            // The variable holds whichever process was started last. It must end before its
            // directory is deleted, since it may still have files open there.
            await server.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task Expired_tokens_are_refreshed_without_the_caller_noticing()
    {
        await using var server = await CloudServerProcess.StartAsync(environment: new Dictionary<string, string>
        {
            ["Cloud__Auth__TokenLifetime"] = "00:00:02",
        });
        await using var client = await TestClient.SignInAsync(server.BaseUri);
        var firstToken = await client.Auth.GetTokenAsync();
        var path = $"status/{client.UserId}";
        await client.Ref(path).SetValueAsync("before");
        // Half a second longer than the token lifetime, so the token of the first write has
        // expired by the second. That write succeeds only if the client renews it unasked.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        await client.Ref(path).SetValueAsync("after");
        Assert.Equal("after", (await client.Ref(path).GetValueAsync()).ToString());
        Assert.NotEqual(firstToken, await client.Auth.GetTokenAsync());
    }

    [Fact]
    public async Task A_refresh_repeated_at_once_because_its_answer_was_lost_keeps_the_sign_in()
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        // A refusal gives null instead of failing, so the test itself decides what each answer
        // means.
        async Task<System.Text.Json.Nodes.JsonObject?> RefreshAsync(string? token)
        {
            using var response = await http.PostAsJsonAsync("auth/refresh", new { refreshToken = token });
            return response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>() : null;
        }
        var signIn = await (await http.PostAsJsonAsync("auth/anonymous", new { })).Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>();
        var lost = await RefreshAsync((string?)signIn!["refreshToken"]);
        // The same token goes out twice, as from a client that never saw the first answer. No
        // grace is configured here, so this relies on the server's default allowing a prompt
        // repeat.
        var retried = await RefreshAsync((string?)signIn["refreshToken"]);

        Assert.Equal((string?)signIn["userId"], (string?)retried?["userId"]);
        // The repeat's new token must work in turn; had the repeat been taken for misuse, the
        // sign-in would be revoked and this would be null.
        Assert.NotNull(await RefreshAsync((string?)retried!["refreshToken"]));
        Assert.NotNull(lost);
    }

    /// <summary>
    /// A token of the right type that the server did not issue gives 401, while a missing token or
    /// unreadable JSON gives 400. Each answer must explain itself in "detail".
    /// </summary>
    [Theory]
    [InlineData("""{"refreshToken":"forged"}""", HttpStatusCode.Unauthorized)]
    [InlineData("""{}""", HttpStatusCode.BadRequest)]
    [InlineData("""not json""", HttpStatusCode.BadRequest)]
    public async Task A_bad_refresh_is_refused_with_a_reason(string body, HttpStatusCode expected)
    {
        await using var server = await CloudServerProcess.StartAsync();
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        var response = await http.PostAsync("auth/refresh", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(expected, response.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace((await response.Content.ReadFromJsonAsync<System.Text.Json.Nodes.JsonObject>())?["detail"]?.ToString()));
    }
}
