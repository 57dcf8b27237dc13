using Bettascape.Desktop.X11.Native;
using Bettascape.Engine.Logging;
using Bettascape.Render;

namespace Bettascape.Desktop.X11;

/// <summary>
/// Puts frames composed on the CPU on an X11 window through a shared-memory image: the server
/// copies straight out of our memory, as Mesa's software swap does with its own image. The image
/// follows the window's size; a connection of its own keeps it apart from the window library's.
/// </summary>
public sealed unsafe class XShmPresenter : ICpuPresenter
{
    private readonly nint _display;
    private readonly nuint _window;
    private readonly nint _visual;
    private readonly uint _depth;
    private readonly nint _gc;
    private readonly Log _log;
    private XShm.SegmentInfo* _segment;
    private nint _image;
    private int _width, _height;
    private bool _broken;

    private XShmPresenter(nint display, nuint window, nint visual, uint depth, Log log)
    {
        _display = display;
        _window = window;
        _visual = visual;
        _depth = depth;
        _log = log;
        _gc = XShm.XCreateGC(display, window, 0, null);
        _segment = (XShm.SegmentInfo*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)sizeof(XShm.SegmentInfo));
    }

    public nint Pixels { get; private set; }

    public int Stride { get; private set; }

    /// <summary>
    /// A presenter for this process's window (found by its _NET_WM_PID: the window library does
    /// not give its X id), or null with the reason.
    /// </summary>
    public static XShmPresenter? TryCreateForThisProcess(Log log, out string problem)
    {
        using var connection = XConnection.TryOpen(out problem);
        if (connection is null) return null;
        ulong window = FindOwnWindow(connection);
        if (window == 0)
        {
            problem = "this process's window was not found";
            return null;
        }
        return TryCreate(window, log, out problem);
    }

    // Top-level windows and, under a reparenting window manager, its frames' children.
    private static ulong FindOwnWindow(XConnection connection)
    {
        nuint pid = (nuint)Environment.ProcessId;
        ulong best = 0;
        long bestArea = -1;
        var level = new List<nuint> { connection.Root };
        for (int depth = 0; depth < 3 && level.Count > 0; depth++)
        {
            var next = new List<nuint>();
            foreach (var parent in level)
            {
                foreach (var child in connection.Children(parent, out _))
                {
                    next.Add((nuint)child);
                    if (connection.ReadLongs((nuint)child, "_NET_WM_PID") is not [var p] || p != pid) continue;
                    if (Xlib.XGetWindowAttributes(connection.Handle, (nuint)child, out var a) == 0 || a.Class != Xlib.InputOutput) continue;
                    long area = (long)a.Width * a.Height;
                    if (area > bestArea) (best, bestArea) = (child, area);
                }
            }
            if (best != 0) return best;
            level = next;
        }
        return best;
    }

    /// <summary>
    /// A presenter for the window on the named display (DISPLAY's when null), or null with the
    /// reason where the display has no shared memory or no true-colour visual.
    /// </summary>
    public static XShmPresenter? TryCreate(ulong window, Log log, out string problem, string? displayName = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        problem = "";
        if (window == 0) { problem = "no window"; return null; }
        if (!X11Libraries.X11Available || !System.Runtime.InteropServices.NativeLibrary.TryLoad(XShm.Library, out _))
        {
            problem = $"{XShm.Library} is not installed";
            return null;
        }
        // Memory is shared only with a server on this machine, reached through a local socket; a
        // refused attach would only show as an ignored protocol error and a window left blank.
        string? name = displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (name is null || !(name.StartsWith(':') || name.StartsWith("unix:", StringComparison.Ordinal)))
        {
            problem = $"the display \"{name}\" is not reached through a local socket";
            return null;
        }
        XConnection.EnsureThreadsAndErrorHandler();
        nint display = Xlib.XOpenDisplay(name);
        if (display == 0) { problem = "the display cannot be opened"; return null; }
        if (XShm.XShmQueryExtension(display) == 0)
        {
            Xlib.XCloseDisplay(display);
            problem = "the X server has no shared-memory images (MIT-SHM), as over a network";
            return null;
        }
        if (Xlib.XGetWindowAttributes(display, (nuint)window, out var attributes) == 0 || attributes.Depth < 24)
        {
            Xlib.XCloseDisplay(display);
            problem = $"the window's visual ({attributes.Depth} bits) is not true colour";
            return null;
        }
        var presenter = new XShmPresenter(display, (nuint)window, attributes.Visual, (uint)attributes.Depth, log);
        // A first image shows at once whether the server takes our memory (it cannot across machines).
        if (!presenter.Begin(Math.Max(1, attributes.Width), Math.Max(1, attributes.Height)))
        {
            presenter.Dispose();
            problem = "the X server did not take a shared-memory image";
            return null;
        }
        return presenter;
    }

    public bool Begin(int width, int height)
    {
        if (_broken) return false;
        if (_image != 0 && width == _width && height == _height) return true;
        FreeImage();
        nint image = XShm.XShmCreateImage(_display, _visual, _depth, XShm.ZPixmap, null, _segment, (uint)width, (uint)height);
        if (image == 0) return Fail("no shared-memory image could be made");
        int bitsPerPixel = *(int*)((byte*)image + XShm.ImageBitsPerPixelOffset);
        int stride = *(int*)((byte*)image + XShm.ImageBytesPerLineOffset);
        _image = image;
        if (bitsPerPixel != 32) return Fail($"the image has {bitsPerPixel} bits a pixel, not 32");
        int id = XShm.shmget(XShm.IpcPrivate, (nuint)((long)stride * height), XShm.IpcCreat | 0x180);
        if (id < 0) return Fail("no shared memory segment could be made");
        byte* address = XShm.shmat(id, null, 0);
        if (address == (byte*)-1)
        {
            XShm.shmctl(id, XShm.IpcRmid, null);
            return Fail("the shared memory could not be mapped");
        }
        _segment->ShmId = id;
        _segment->ShmAddr = address;
        _segment->ReadOnly = 0;
        *(byte**)((byte*)image + XShm.ImageDataOffset) = address;
        bool attached = XShm.XShmAttach(_display, _segment) != 0;
        Xlib.XSync(_display, 0);
        // Gone once both sides have let go of it, even if the process dies.
        XShm.shmctl(id, XShm.IpcRmid, null);
        if (!attached) return Fail("the X server did not attach the shared memory");
        _width = width;
        _height = height;
        Pixels = (nint)address;
        Stride = stride;
        return true;
    }

    public void Present()
    {
        if (_image == 0 || _broken) return;
        XShm.XShmPutImage(_display, _window, _gc, _image, 0, 0, 0, 0, (uint)_width, (uint)_height, 0);
        // The next frame writes into the same memory: wait until the server has copied it.
        Xlib.XSync(_display, 0);
    }

    public void Dispose()
    {
        FreeImage();
        if (_gc != 0) XShm.XFreeGC(_display, _gc);
        Xlib.XCloseDisplay(_display);
        System.Runtime.InteropServices.NativeMemory.Free(_segment);
        _segment = null;
    }

    private bool Fail(string why)
    {
        _log.Warning($"Frames go through GL: {why}.");
        _broken = true;
        FreeImage();
        return false;
    }

    private void FreeImage()
    {
        if (_segment is not null && _segment->ShmAddr is not null)
        {
            XShm.XShmDetach(_display, _segment);
            Xlib.XSync(_display, 0);
            XShm.shmdt(_segment->ShmAddr);
            _segment->ShmAddr = null;
        }
        if (_image != 0)
        {
            // XDestroyImage is a macro over the image's own function; it must not free our memory.
            *(byte**)((byte*)_image + XShm.ImageDataOffset) = null;
            var destroy = *(delegate* unmanaged[Cdecl]<nint, int>*)((byte*)_image + XShm.ImageDestroyOffset);
            destroy(_image);
            _image = 0;
        }
        Pixels = 0;
        Stride = 0;
        _width = _height = 0;
    }
}
