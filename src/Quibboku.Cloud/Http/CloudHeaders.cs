namespace Quibboku.Cloud.Http;

/// <summary>HTTP header names spoken by the services' clients and server.</summary>
public static class CloudHeaders
{
    /// <summary>Carries the client's install id.</summary>
    public const string InstallId = "X-Quibboku-Install-Id";

    /// <summary>Longest install id the server accepts.</summary>
    public const int MaxInstallIdLength = 128;

    /// <summary>Whether <paramref name="installId"/> is a well-formed install id: 1 to 128 of A-Z a-z 0-9 - _ .</summary>
    public static bool IsValidInstallId(string? installId) =>
        !string.IsNullOrEmpty(installId) && installId.Length <= MaxInstallIdLength &&
        installId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
