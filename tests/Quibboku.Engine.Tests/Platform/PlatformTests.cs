/*
 * Checks the rule for which links may be opened and the device details that are reported. Links go
 * both to UrlPolicy directly and through the host's platform, whose headless desktop lists the
 * opened ones in OpenedUrls, so the two answers can be compared.
 */
using Quibboku.Engine.Diagnostics;
using Quibboku.Engine.Hosting;
using Quibboku.Engine.Platform;

namespace Quibboku.Engine.Tests.Platform;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:support@example.com?subject=Hi%20there", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("itms-apps://itunes.apple.com/app/id1", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("--help", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_may_be_opened(string url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        Assert.Equal(allowed, host.Platform.OpenUrl(url));
        // An allowed link must arrive unchanged, and a refused one must leave the list empty and a
        // warning in the log.
        Assert.Equal(allowed ? [url] : [], host.Desktop.OpenedUrls);
        Assert.Equal(!allowed, log.Contains(LogLevel.Warning, "only http(s) and mailto"));
    }

    [Fact]
    public void Device_information_names_version_system_and_model()
    {
        var info = DeviceInfoReader.Read();
        // The pattern is tied to the start only, so text may follow the version number.
        Assert.Matches(@"^\d+(\.\d+)*", info.AppVersion);
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(info.DeviceModel));
        Assert.Equal(DeviceType.Desktop, info.DeviceType);
        Assert.Equal(32, info.DeviceId.Length);
        // A second read must give the same id, so it cannot be made up afresh on each call.
        Assert.Equal(info.DeviceId, DeviceInfoReader.Read().DeviceId);
    }
}
