namespace Quibboku.Cloud.Server.Dashboard;

/// <summary>One labelled number of a chart or table.</summary>
public sealed record DashboardValue(string Label, long Value);

/// <summary>A crash report as the dashboard lists it.</summary>
public sealed record DashboardCrash(string Time, string ExceptionType, string Message, string AppVersion);

/// <summary>What the dashboard shows for the last <see cref="Days"/> UTC days ending <see cref="Today"/>.</summary>
public sealed record DashboardReport(
    string Today,
    int Days,
    IReadOnlyList<DashboardValue> ActivePerDay,
    IReadOnlyList<DashboardValue> NewPerDay,
    IReadOnlyList<DashboardValue> StartedPerLevel,
    IReadOnlyList<DashboardValue> WonPerLevel,
    IReadOnlyList<DashboardValue> CoopGamesBySize,
    IReadOnlyList<DashboardValue> RateUs,
    long CrashCount,
    IReadOnlyList<DashboardCrash> LatestCrashes);
