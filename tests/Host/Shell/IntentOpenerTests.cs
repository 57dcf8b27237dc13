/*
 * Checks what IntentOpener.Send starts for an action and an address. Opener hands it a start
 * function that records the ProcessStartInfo instead of running it, so no program opens and a
 * refused address shows as an empty _started.
 */
using System.Diagnostics;
using Bettascape.Engine.Logging;
using Bettascape.Host.Shell;
using Xunit;

namespace Bettascape.Tests.Host.Shell;

public class IntentOpenerTests
{
    private readonly List<ProcessStartInfo> _started = new();

    /// <summary>
    /// startWorks is what the start function answers, so false plays an opener that did not start.
    /// </summary>
    private IntentOpener Opener(bool startWorks = true) => new(new Log(), "xdg-open", psi =>
    {
        _started.Add(psi);
        return startWorks;
    });

    [Theory]
    [InlineData("https://example.org/betta?x=1&y=2")]
    [InlineData("http://example.org")]
    [InlineData("HTTPS://Example.org/a")]
    public void Web_addresses_open_with_the_opener_as_one_argument_without_a_shell(string uri)
    {
        Assert.True(Opener().Send("android.intent.action.VIEW", uri));
        var psi = Assert.Single(_started);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new Uri(uri).AbsoluteUri, Assert.Single(psi.ArgumentList));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@example.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/\n--x")]
    [InlineData("https://")]
    [InlineData("example.org")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_else_is_refused_and_nothing_starts(string? uri)
    {
        Assert.False(Opener().Send(null, uri));
        Assert.Empty(_started);
    }

    [Fact]
    public void Actions_other_than_viewing_are_refused()
    {
        Assert.False(Opener().Send("android.intent.action.DELETE", "https://example.org"));
        Assert.Empty(_started);
        // An empty action counts as viewing, as a null one does.
        Assert.True(Opener().Send("", "https://example.org"));
    }

    [Fact]
    public void An_opener_that_cannot_start_answers_false()
    {
        // Process.Start throws Win32Exception when the program is missing; Send must turn that
        // into false.
        var opener = new IntentOpener(new Log(), "xdg-open", _ => throw new System.ComponentModel.Win32Exception("no such file"));
        Assert.False(opener.Send(null, "https://example.org"));
        Assert.False(Opener(startWorks: false).Send(null, "https://example.org"));
    }
}
