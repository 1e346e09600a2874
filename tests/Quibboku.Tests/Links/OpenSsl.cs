using System.Diagnostics;

namespace Quibboku.Tests.Links;

/// <summary>The openssl tool's salted AES-256-CBC in Base64 on one line, with extra options such as -d or -md md5.</summary>
internal static class OpenSsl
{
    public static string Run(string passphrase, string input, params string[] extra)
    {
        var info = new ProcessStartInfo("openssl") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "enc", "-aes-256-cbc", "-salt", "-base64", "-A", "-pass", "pass:" + passphrase }.Concat(extra))
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.StandardInput.Write(input);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        return output.Trim();
    }
}
