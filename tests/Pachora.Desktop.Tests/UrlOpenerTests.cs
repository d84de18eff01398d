/*
 * Checks that XdgUrlOpener.Open throws an ArgumentException mentioning http for an address that is
 * not a web one.
 */
using Pachora.Desktop;
using Pachora.Engine;

namespace Pachora.Desktop.Tests;

public class UrlOpenerTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("/relative/path")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_web_addresses_are_handed_to_the_browser(string url)
    {
        var log = new DebugLog();
        var error = Assert.Throws<ArgumentException>(() => new XdgUrlOpener(log).Open(url));
        Assert.Contains("http", error.Message);
        // Nothing in the log either: the address is turned down before anything is recorded.
        Assert.Empty(log.Entries);
    }
}
