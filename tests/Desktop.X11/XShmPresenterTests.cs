using System.Diagnostics;
using Bettascape.Desktop;
using Bettascape.Desktop.X11;
using Bettascape.Engine.Logging;
using Xunit;

namespace Bettascape.Tests.Desktop.X11;

/// <summary>Frames composed in memory reach an X window through the shared-memory image, at every size the window takes.</summary>
public sealed unsafe class XShmPresenterTests
{
    // The window's pixels as the server holds them, through ImageMagick's import (RGB rows from the top).
    private static byte[] Grab(string display, ulong window, int width, int height)
    {
        var start = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-window", $"0x{window:x}", "-depth", "8", "rgb:-" }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var import = Process.Start(start)!;
        using var bytes = new MemoryStream();
        import.StandardOutput.BaseStream.CopyTo(bytes);
        import.StandardError.ReadToEnd();
        Assert.True(import.WaitForExit(20_000));
        var rgb = bytes.ToArray();
        Assert.Equal(width * height * 3, rgb.Length);
        return rgb;
    }

    [XServerFact("import")]
    public void A_presented_frame_is_what_the_window_shows_and_a_new_size_gets_a_new_image()
    {
        using var x = XvfbSession.Start(400, 300, TestWindowManager.None);
        foreach (var (w, h) in new[] { (160, 96), (203, 77) })
        {
            ulong window = TestWindowFactory.CreateUnmanaged(x.Connection, new PixelRect(10, 20, w, h));
            using var presenter = XShmPresenter.TryCreate(window, new Log(), out string problem, x.Display);
            Assert.True(presenter is not null, problem);
            Assert.True(presenter.Begin(w, h));
            // Blue rises to the right, green downwards, red in a block: every pixel told apart by place.
            for (int y = 0; y < h; y++)
            {
                byte* row = (byte*)presenter.Pixels + (long)y * presenter.Stride;
                for (int c = 0; c < w; c++)
                {
                    row[c * 4] = (byte)(c * 255 / (w - 1));
                    row[c * 4 + 1] = (byte)(y * 255 / (h - 1));
                    row[c * 4 + 2] = (byte)(c > w / 2 && y < h / 3 ? 200 : 10);
                    row[c * 4 + 3] = 255;
                }
            }
            presenter.Present();
            var shown = Grab(x.Display, window, w, h);
            for (int y = 0; y < h; y += 7)
                for (int c = 0; c < w; c += 5)
                {
                    int i = (y * w + c) * 3;
                    Assert.Equal((byte)(c > w / 2 && y < h / 3 ? 200 : 10), shown[i]);
                    Assert.Equal((byte)(y * 255 / (h - 1)), shown[i + 1]);
                    Assert.Equal((byte)(c * 255 / (w - 1)), shown[i + 2]);
                }
            // The window grown: a frame of the new size is taken too.
            Assert.True(presenter.Begin(w + 40, h + 30));
            Assert.True(presenter.Stride >= (w + 40) * 4);
        }
    }
}
