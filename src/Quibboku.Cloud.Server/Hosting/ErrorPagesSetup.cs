using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Quibboku.Cloud.Server.Hosting;

public static class ErrorPagesSetup
{
    private const int SqliteFull = 13;

    /// <summary>The answer to a request that failed with <paramref name="failure"/>: 503 "storage_full" for a full disk, else 500.</summary>
    public static IResult AnswerFor(Exception? failure) =>
        failure is SqliteException { SqliteErrorCode: SqliteFull } || failure is IOException { HResult: 28 or 39 or 112 }
            ? ErrorAnswers.Error(StatusCodes.Status503ServiceUnavailable, "storage_full",
                "The server's disk is full, so nothing was stored; try again later. Operators: free space in the data folder.")
            : ErrorAnswers.Error(StatusCodes.Status500InternalServerError, "server_error",
                "The server failed to answer this request; nothing was changed by the failure. Operators: see the server's log.");

    /// <summary>
    /// Gives every error answer a problem-details body: a failure nothing else caught (a full disk
    /// among them, as 503 "storage_full") and a bare status such as an unknown path's 404.
    /// </summary>
    public static void UseErrorAnswers(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quibboku.Cloud.Server.Errors");
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                var failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                var answer = AnswerFor(failure);
                if (answer is IStatusCodeHttpResult { StatusCode: 500 }) log.LogError(failure, "Request {Path} failed", context.Request.Path);
                else log.LogError("Request {Path} failed: the disk of the data folder is full", context.Request.Path);
                return answer.ExecuteAsync(context);
            },
        });
        app.UseStatusCodePages(context =>
        {
            var status = context.HttpContext.Response.StatusCode;
            return ErrorAnswers.Problem(status, status == StatusCodes.Status404NotFound
                ? $"There is nothing at {context.HttpContext.Request.Path}; see docs/http-services.md."
                : $"The request was refused ({status}).").ExecuteAsync(context.HttpContext);
        });
    }
}
