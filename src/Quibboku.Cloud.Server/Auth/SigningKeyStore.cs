using System.Security.Cryptography;

namespace Quibboku.Cloud.Server.Auth;

/// <summary>
/// The key that signs sign-in tokens: made on the first start and kept in the data folder, in a file
/// only the server's own user can read, so tokens stay valid across restarts.
/// </summary>
internal static class SigningKeyStore
{
    public const string FileName = "auth-signing.key";

    /// <summary>Reads the key from <paramref name="dataDir"/>, creating it when missing.</summary>
    public static byte[] LoadOrCreate(string dataDir, ILogger log)
    {
        var file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file))
        {
            var key = RandomNumberGenerator.GetBytes(64);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Hosting.PrivateFile.OwnerOnly;
            try
            {
                using var stream = new FileStream(file, options);
                using var writer = new StreamWriter(stream);
                writer.Write(Convert.ToBase64String(key));
                log.LogInformation("Created a new token signing key in the data folder");
                return key;
            }
            catch (IOException) when (File.Exists(file))
            {
                // Another process made it first; use that one.
            }
        }
        Hosting.PrivateFile.Prepare(file, log);
        try
        {
            var bytes = Convert.FromBase64String(File.ReadAllText(file).Trim());
            if (bytes.Length < 32) throw new FormatException("the key is shorter than 32 bytes");
            return bytes;
        }
        catch (FormatException e)
        {
            throw new Hosting.StartFailure(
                $"The token signing key file \"{FileName}\" in the data folder is damaged ({e.Message}). " +
                "Restore it from a backup, or delete it to make a new key (every player then signs in as a new user).", e);
        }
    }
}
