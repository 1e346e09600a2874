/*
 * Checks how ErrorPagesSetup.AnswerFor turns an exception into problem details, calling it
 * directly without a server.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Data.Sqlite;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Tests.Hosting;

public class ErrorAnswerTests
{
    /// <summary>
    /// The two SqliteException rows get different answers, so the type alone does not decide: the
    /// full disk gives 503, the lock 500. An IOException for a full disk is treated like its SQLite
    /// counterpart.
    /// </summary>
    public static TheoryData<Exception, int, string> Failures => new()
    {
        { new SqliteException("database or disk is full", 13), 503, "storage_full" },
        { new IOException("No space left on device", 28), 503, "storage_full" },
        { new SqliteException("database is locked", 5), 500, "server_error" },
        { new InvalidOperationException("a fault"), 500, "server_error" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_gets_problem_details_and_a_full_disk_says_so(Exception failure, int status, string code)
    {
        var problem = Assert.IsType<ProblemHttpResult>(ErrorPagesSetup.AnswerFor(failure)).ProblemDetails;
        Assert.Equal(status, problem.Status);
        Assert.Equal(code, problem.Extensions["error"]);
        Assert.False(string.IsNullOrEmpty(problem.Detail));
        // The detail must be present yet must not repeat the exception's text, which could reveal
        // internals to the caller.
        Assert.DoesNotContain(failure.Message, problem.Detail);
    }
}
