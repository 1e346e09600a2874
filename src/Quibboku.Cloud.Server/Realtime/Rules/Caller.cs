namespace Quibboku.Cloud.Server.Realtime.Rules;

/// <summary>Who sends a request: a signed-in user, an operator, or nobody yet.</summary>
internal sealed record Caller(string? UserId, bool IsOperator, DateTimeOffset Expires)
{
    public static readonly Caller Anonymous = new(null, false, DateTimeOffset.MaxValue);

    public bool IsSignedIn => UserId is not null || IsOperator;
}
