/*
 * Feeds each address to two entry points and checks that both accept or refuse it alike.
 * UrlOpener.Open runs with a replaced Starter that records the process it would launch, and
 * App.OpenURL runs with a list in place of the runtime's opener. An accepted address must give one
 * recorded process with one escaped argument; a refused one must give none, and a short warning in
 * the log.
 */
using System.Diagnostics;
using Triform.Engine;

namespace Triform.Game.Tests.Reliability;

/// <summary>Only web addresses are opened, escaped, as the opener's one argument, with no shell between.</summary>
public class LinkTests
{
    /// <summary>
    /// A null second value means the address must be refused. Accepted ones come out trimmed, with
    /// scheme and host in lower case and the path's case kept, as in the EXAMPLE.ORG row.
    /// </summary>
    public static TheoryData<string, string> Addresses() => new()
    {
        { "https://example.org/privacy", "https://example.org/privacy" },
        { "  http://example.org/a b  ", "http://example.org/a%20b" },
        { "https://example.org/\"quoted\"'single'", "https://example.org/%22quoted%22%27single%27" },
        { "https://example.org/a;rm -rf ~", "https://example.org/a;rm%20-rf%20~" },
        { "https://example.org/$(reboot)`id`", "https://example.org/$(reboot)%60id%60" },
        { "https://例子.example/页面", "https://xn--fsqu00a.example/%E9%A1%B5%E9%9D%A2" },
        { "HTTPS://EXAMPLE.ORG/Path?q=1#top", "https://example.org/Path?q=1#top" },
        { "https://example.org:8443/x", "https://example.org:8443/x" },
        { "http://example.org/a\nrm -rf ~", null },
        { "http://example.org/\r\nHeader: x", null },
        { "http://example.org/\u0000", null },
        { "https://example.org/a\u2028b", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "JavaScript:alert(document.cookie)", null },
        { "data:text/html,<script>alert(1)</script>", null },
        { "ftp://example.org/", null },
        { "mailto:someone@example.org", null },
        { "/usr/bin/xterm", null },
        { "-e /bin/sh", null },
        { "--help", null },
        { "https://bank.example@evil.example/", null },
        { "http://", null },
        { "https:///nohost", null },
        { "https://example.org/" + new string('a', 5000), null },
        { "", null },
        { "   ", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_reaches_the_opener_escaped_as_its_only_argument_or_not_at_all(string url, string expected)
    {
        using var host = new HeadlessHost();
        var started = new List<ProcessStartInfo>();
        // Starter is static and outlives this test, so the old one is kept and put back in the
        // finally block even when a check fails.
        var old = UrlOpener.Starter;
        UrlOpener.Starter = psi => { started.Add(psi); return true; };
        try
        {
            UrlOpener.Open(url);
            // The game's own call refuses the same addresses before the back end sees them.
            var handed = new List<string>();
            host.Runtime.App.UrlOpener = handed.Add;
            Assert.Equal(expected != null, App.OpenURL(url));
            Assert.Equal(expected != null ? 1 : 0, handed.Count);
        }
        finally { UrlOpener.Starter = old; }

        if (expected == null)
        {
            Assert.Empty(started);
            // First throws when no warning was logged, so a silent refusal fails as well.
            var refused = host.Log.Lines.First(l => l.Level == LogLevel.Warning);
            Assert.DoesNotContain('\n', refused.Text); // a hostile address cannot forge log lines
            // The address of over 5000 characters must therefore be cut short in the log.
            Assert.True(refused.Text.Length < 300);
            return;
        }
        // Exactly one, from UrlOpener.Open: the App.OpenURL call went to the handed list instead.
        var p = Assert.Single(started);
        Assert.Equal("xdg-open", p.FileName);
        Assert.False(p.UseShellExecute);
        Assert.Equal("", p.Arguments); // nothing goes through a command line to be split or interpreted
        Assert.Equal(new[] { expected }, p.ArgumentList);
        // Printable ASCII only, without spaces, quotes or backticks.
        Assert.All(expected, ch => Assert.True(ch > ' ' && ch < 0x7F && ch != '"' && ch != '\'' && ch != '`', $"'{ch}' in {expected}"));
    }
}
