using Quibboku.Cloud.Analytics;
using Quibboku.Cloud.Server.Hosting;

namespace Quibboku.Cloud.Server.Analytics;

/// <summary>POST /analytics/batch and POST /crash.</summary>
public static class AnalyticsEndpoints
{
    private const long MaxBatchBytes = 1024 * 1024;
    private const long MaxCrashBytes = 256 * 1024;

    /// <summary>Stores a batch; answers how many records were taken and which were refused and why.</summary>
    internal static async Task<IResult> Batch(HttpContext context, AnalyticsStore store, AnalyticsLimiters limits, ILogger<AnalyticsStore> logger)
    {
        if (InstallIdentity.Of(context) is not { } installId) return ErrorAnswers.MissingInstallId();
        var (batch, error) = await BoundedJson.ReadAsync<AnalyticsBatch>(context.Request, MaxBatchBytes, context.RequestAborted);
        if (error is not null) return error;
        var records = batch!.Records ?? [];
        if (records.Count > AnalyticsLimits.MaxRecordsPerBatch)
            return ErrorAnswers.BadRequest("batch_too_large", $"A batch holds at most {AnalyticsLimits.MaxRecordsPerBatch} records, not {records.Count}.");
        if (await limits.Records.RefusalAsync(context, installId, "analytics records", records.Count) is { } tooMany) return tooMany;
        var rejected = new List<RejectedRecord>();
        var valid = new List<AnalyticsRecord>(records.Count);
        foreach (var record in records)
        {
            if (record is null) continue;
            if (AnalyticsLimits.Problem(record) is { } problem) rejected.Add(new RejectedRecord(record.Id ?? "", problem));
            else valid.Add(record);
        }
        store.StoreBatch(installId, valid);
        if (rejected.Count > 0) logger.LogWarning("Analytics batch: {Rejected} of {Total} records refused", rejected.Count, records.Count);
        return Results.Json(new AnalyticsBatchResult(valid.Count, rejected));
    }

    /// <summary>Stores a crash report; 201 when stored, 400 naming the field at fault.</summary>
    internal static async Task<IResult> Crash(HttpContext context, AnalyticsStore store, AnalyticsLimiters limits, ILogger<AnalyticsStore> logger)
    {
        if (InstallIdentity.Of(context) is not { } installId) return ErrorAnswers.MissingInstallId();
        if (await limits.Crashes.RefusalAsync(context, installId, "crash reports") is { } tooMany) return tooMany;
        var (report, error) = await BoundedJson.ReadAsync<CrashReport>(context.Request, MaxCrashBytes, context.RequestAborted);
        if (error is not null) return error;
        if (AnalyticsLimits.Problem(report!) is { } problem) return ErrorAnswers.BadRequest("invalid_crash_report", $"The crash report was refused: {problem}.");
        store.StoreCrash(installId, report!);
        logger.LogWarning("Crash report stored: {ExceptionType} in version {AppVersion}", report!.ExceptionType, report.AppVersion ?? "unknown");
        return Results.Json(new { id = report.Id }, statusCode: StatusCodes.Status201Created);
    }
}
