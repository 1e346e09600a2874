using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Quibboku.Cloud.Server.Auth;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Tests.Auth;

public class SharedRevocationTests
{
    [Fact]
    public async Task A_revocation_stored_by_another_process_on_the_data_folder_is_picked_up_and_announced()
    {
        var folder = Directory.CreateTempSubdirectory("quibboku-auth-");
        try
        {
            using var here = Open(folder.FullName);
            using var there = Open(folder.FullName);
            var announced = new TaskCompletionSource<IReadOnlyCollection<string>>(TaskCreationOptions.RunContinuationsAsynchronously);
            here.Revoked += families => announced.TrySetResult(families);
            here.Start("family-a", "user-a", "token-a");
            here.Start("family-b", "user-a", "token-b");

            there.Revoke("family-a");

            Assert.Equal(["family-a"], await announced.Task.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.True(here.IsRevoked("family-a"));
            Assert.False(here.IsRevoked("family-b"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            folder.Delete(recursive: true);
        }
    }

    private static RefreshFamilyStore Open(string folder) =>
        new(Options.Create(new CloudServerOptions { DataDir = folder }), Options.Create(new CloudAuthOptions()), TimeProvider.System,
            NullLogger<RefreshFamilyStore>.Instance);
}
