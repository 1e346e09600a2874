namespace Quibboku.Cloud.Http;

/// <summary>The body of every error answer of the services.</summary>
/// <param name="Error">A short machine-readable code, such as "throttled" or "invalid_link".</param>
/// <param name="Message">What went wrong, in words an operator or player can act on.</param>
/// <param name="RetryAt">When a throttled client may ask again.</param>
public sealed record CloudError(string Error, string Message, DateTimeOffset? RetryAt = null);
