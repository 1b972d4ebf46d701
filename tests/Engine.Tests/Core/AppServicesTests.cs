/*
 * Checks that opening an address passes http and https addresses to the opener, and turns away
 * everything else with a false result and a logged warning.
 */
using GrimQuarter.Engine;

namespace GrimQuarter.Engine.Tests.Core;

public class AppServicesTests
{
    [Theory]
    [InlineData("https://example.org/store/grim-quarter", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string address, bool opened)
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var services = new AppServices(log);
        var calls = new List<Uri>();
        // Replaces the real opener with a list, so no browser starts and the calls can be counted.
        services.UrlOpener = calls.Add;

        Assert.Equal(opened, services.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, calls.Count);
        Assert.Equal(!opened, sink.Contains(LogLevel.Warning, "Refused"));
    }
}
