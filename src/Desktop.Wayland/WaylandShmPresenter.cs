using System.Diagnostics;
using Bettascape.Desktop.Wayland.Native;
using Bettascape.Desktop.Wayland.Protocols;
using Bettascape.Engine.Logging;
using Bettascape.Render;

namespace Bettascape.Desktop.Wayland;

/// <summary>
/// Puts frames composed on the CPU on the layer surface through wl_shm buffers: each a memory file
/// of its own, written by us and read by the compositor until it releases it. Two take turns (a
/// third only while the compositor holds both), all at the surface's size in device pixels; a new
/// size makes new ones and the old go as they are released. Frame-loop thread.
/// </summary>
public sealed unsafe class WaylandShmPresenter : ICpuPresenter
{
    /// <summary>Buffers at most: the compositor may hold two a while (the one shown, the one coming).</summary>
    private const int MaxBuffers = 3;

    /// <summary>How long a frame waits for a buffer the compositor still holds before it goes through EGL.</summary>
    private static readonly TimeSpan ReleaseWait = TimeSpan.FromMilliseconds(100);

    private readonly WaylandConnection _connection;
    private readonly WaylandLayerSurface _surface;
    private readonly WlShm _shm;
    private readonly Log _log;
    private readonly List<Buffer> _buffers = [];
    private Buffer? _current;
    private (int Width, int Height) _size;
    private bool _broken;

    private WaylandShmPresenter(WaylandConnection connection, WaylandLayerSurface surface, WlShm shm, Log log)
    {
        _connection = connection;
        _surface = surface;
        _shm = shm;
        _log = log;
    }

    public nint Pixels => _current is { } b ? (nint)b.Address : 0;

    public int Stride => _current?.Stride ?? 0;

    /// <summary>Buffers made so far (each new size makes new ones).</summary>
    public int BuffersMade { get; private set; }

    /// <summary>Frames shown so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>A presenter for <paramref name="surface"/>, or null with the reason where the compositor has no wl_shm or no 32-bit pixels without alpha.</summary>
    public static WaylandShmPresenter? TryCreate(WaylandConnection connection, WaylandLayerSurface surface, Log log, out string problem)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(log);
        problem = "";
        if (connection.Shm is not { } shm)
        {
            problem = "the compositor offers no shared-memory buffers (wl_shm)";
            return null;
        }
        // Our frames are BGRX in memory: XRGB8888 in the protocol's little-endian words.
        if (!connection.TakesShmFormat(WlShm.Format.Xrgb8888))
        {
            problem = "the compositor's shared-memory buffers do not take the XRGB8888 format";
            return null;
        }
        return new WaylandShmPresenter(connection, surface, shm, log);
    }

    public bool Begin(int width, int height)
    {
        _current = null;
        if (_broken || width <= 0 || height <= 0) return false;
        if ((width, height) != _size)
        {
            // The old buffers go once the compositor lets go of them; the one shown may stay a while.
            foreach (var b in _buffers.ToArray())
                if (!b.Busy) Drop(b);
                else b.Retired = true;
            _size = (width, height);
            _log.Info($"Frames composed on the CPU are shown through wl_shm buffers of {width}x{height}.");
        }
        _current = Free() ?? Make(width, height) ?? WaitForRelease();
        return _current is not null;
    }

    public void Present()
    {
        if (_current is not { } buffer) return;
        _current = null;
        buffer.Busy = true;
        _surface.Present(buffer.Proxy, buffer.Width, buffer.Height);
        FramesShown++;
    }

    public void Dispose()
    {
        // Released buffers are used again: a few for every size the surface took.
        if (FramesShown > 0) _log.Info($"{FramesShown} frames were shown through {BuffersMade} wl_shm buffers.");
        foreach (var b in _buffers.ToArray()) Drop(b);
        _current = null;
        _connection.Flush();
    }

    private Buffer? Free()
    {
        foreach (var b in _buffers)
            if (!b.Busy && !b.Retired) return b;
        return null;
    }

    private Buffer? Make(int width, int height)
    {
        if (_buffers.Count(b => !b.Retired) >= MaxBuffers) return null;
        int stride = width * 4;
        long length = (long)stride * height;
        if (length > int.MaxValue) return Fail($"a frame of {width}x{height} is larger than a shared-memory pool can be");
        if (!SharedMemory.TryCreate("bettascape-frame", length, out int fd, out byte* address, out string problem)) return Fail(problem);
        WlBuffer proxy;
        try
        {
            // The compositor keeps its own copy of the descriptor; the pool may go once the buffer is made.
            var pool = _shm.CreatePool(fd, (int)length);
            proxy = pool.CreateBuffer(0, width, height, stride, WlShm.Format.Xrgb8888);
            pool.Destroy();
        }
        catch (WaylandException e)
        {
            SharedMemory.munmap(address, (nuint)length);
            SharedMemory.close(fd);
            return Fail(e.Message);
        }
        SharedMemory.close(fd);
        var buffer = new Buffer(proxy, address, length, width, height, stride);
        proxy.OnRelease = () => OnRelease(buffer);
        _buffers.Add(buffer);
        BuffersMade++;
        return buffer;
    }

    // Every buffer is with the compositor: it lets one go once it has taken the newest frame in.
    private Buffer? WaitForRelease()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ReleaseWait)
        {
            if (!_connection.Pump(Math.Max(1, (int)(ReleaseWait - clock.Elapsed).TotalMilliseconds))) return null;
            if (Free() is { } b) return b;
        }
        return null;
    }

    private void OnRelease(Buffer buffer)
    {
        buffer.Busy = false;
        if (buffer.Retired) Drop(buffer);
    }

    private void Drop(Buffer buffer)
    {
        _buffers.Remove(buffer);
        if (buffer.Proxy.IsAlive) buffer.Proxy.Destroy();
        SharedMemory.munmap(buffer.Address, (nuint)buffer.Length);
    }

    private Buffer? Fail(string why)
    {
        _log.Warning($"Frames go through EGL: {why}.");
        _broken = true;
        return null;
    }

    private sealed class Buffer(WlBuffer proxy, byte* address, long length, int width, int height, int stride)
    {
        public WlBuffer Proxy { get; } = proxy;
        public byte* Address { get; } = address;
        public long Length { get; } = length;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public int Stride { get; } = stride;

        /// <summary>Attached and not yet released: the compositor may still read it.</summary>
        public bool Busy { get; set; }

        /// <summary>Of an older size: dropped once released.</summary>
        public bool Retired { get; set; }
    }
}
