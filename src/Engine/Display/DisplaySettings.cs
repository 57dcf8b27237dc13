namespace Bettascape.Engine.Display;

/// <summary>
/// Surface size, render resolution, orientation, vertical sync and target frame rate.
/// Plain values that any thread may set; each size pair is read and written as one value.
/// The render backend reads them at the start of each frame and applies them.
/// </summary>
public sealed class DisplaySettings
{
    private long _surface;
    private long _resolution;
    private int _resolutionSet;
    private int _vSyncCount = 1;
    private int _targetFrameRate = 60;
    private int _orientation = (int)ScreenOrientation.AutoRotation;
    private int _fullScreen;

    // Writers of the size pair take this, so a surface report cannot overwrite a resolution
    // that another thread set between its check and its write. Readers never wait.
    private readonly object _writeLock = new();

    public DisplaySettings(int surfaceWidth = 1280, int surfaceHeight = 720)
    {
        _surface = Pack(surfaceWidth, surfaceHeight);
        _resolution = _surface;
    }

    /// <summary>The window's drawable size in pixels.</summary>
    public (int Width, int Height) SurfaceSize => Unpack(Interlocked.Read(ref _surface));

    /// <summary>The current render resolution in pixels (what the scene is drawn at).</summary>
    public (int Width, int Height) Resolution => Unpack(Interlocked.Read(ref _resolution));

    public int Width => Resolution.Width;

    public int Height => Resolution.Height;

    /// <summary>Whether a resolution was ever set; until then it follows the surface.</summary>
    public bool ResolutionWasSet => Volatile.Read(ref _resolutionSet) != 0;

    /// <summary>Full-screen flag of the last <see cref="SetResolution"/>; the desktop window keeps its size.</summary>
    public bool FullScreenRequested => Volatile.Read(ref _fullScreen) != 0;

    /// <summary>Vertical blanks per frame; 0 turns vertical sync off.</summary>
    public int VSyncCount
    {
        get => Volatile.Read(ref _vSyncCount);
        set => Volatile.Write(ref _vSyncCount, Math.Max(0, value));
    }

    /// <summary>Frames per second the frame loop aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => Volatile.Read(ref _targetFrameRate);
        set => Volatile.Write(ref _targetFrameRate, value);
    }

    public ScreenOrientation Orientation
    {
        get => (ScreenOrientation)Volatile.Read(ref _orientation);
        set => Volatile.Write(ref _orientation, (int)value);
    }

    /// <summary>Raised (on the setting thread) after the render resolution changed.</summary>
    public event Action<int, int>? ResolutionChanged;

    /// <summary>Sets the render resolution; on the desktop the window stays, the render size changes.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Resolution must be positive, but is {width}x{height}.");
        long old;
        lock (_writeLock)
        {
            Volatile.Write(ref _fullScreen, fullScreen ? 1 : 0);
            Volatile.Write(ref _resolutionSet, 1);
            old = Interlocked.Exchange(ref _resolution, Pack(width, height));
        }
        if (old != Pack(width, height)) ResolutionChanged?.Invoke(width, height);
    }

    /// <summary>Reported by the window; the resolution follows it until one is set.</summary>
    public void SetSurfaceSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        bool changed = false;
        lock (_writeLock)
        {
            Interlocked.Exchange(ref _surface, Pack(width, height));
            if (!ResolutionWasSet) changed = Interlocked.Exchange(ref _resolution, Pack(width, height)) != Pack(width, height);
        }
        if (changed) ResolutionChanged?.Invoke(width, height);
    }

    private static long Pack(int w, int h) => ((long)w << 32) | (uint)h;

    private static (int, int) Unpack(long v) => ((int)(v >> 32), (int)(v & 0xFFFFFFFF));
}
