/*
 * Checks how long a ToastBoard shows its text and how it fades, with a clock that is a local
 * variable the test moves by hand.
 */
using Bettascape.Host.Shell;
using Xunit;

namespace Bettascape.Tests.Host.Shell;

public class ToastBoardTests
{
    [Fact]
    public void A_toast_shows_for_two_seconds_and_fades_at_the_end()
    {
        double now = 10;
        var board = new ToastBoard(() => now);
        Assert.Null(board.Current());
        board.Show("RESET ALL SETTINGS DONE");
        Assert.Equal(("RESET ALL SETTINGS DONE", 1f), board.Current());
        // With 0.25 s of the 2 s left alpha is 0.5, as in a linear fade over the last half second.
        now = 11.75;
        Assert.Equal(0.5f, board.Current()!.Value.Alpha, 3);
        now = 12.0;
        Assert.Null(board.Current());
    }

    [Fact]
    public void A_new_toast_replaces_the_old_and_starts_again()
    {
        double now = 0;
        var board = new ToastBoard(() => now);
        board.Show("one");
        now = 1.9;
        board.Show("two");
        // Past the first toast's end at 2.0, but 1.1 s into the second.
        now = 3.0;
        Assert.Equal("two", board.Current()!.Value.Text);
    }

    [Fact]
    public void A_null_label_shows_an_empty_toast()
    {
        var board = new ToastBoard(() => 0);
        board.Show(null);
        Assert.Equal("", board.Current()!.Value.Text);
    }
}
