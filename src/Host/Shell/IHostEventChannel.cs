namespace Bettascape.Host.Shell;

/// <summary>How the desktop host reaches the wallpaper's callback proxy, by callback name.</summary>
public interface IHostEventChannel
{
    /// <summary>Delivers the callback on the host's callback thread, once the wallpaper said it is ready.</summary>
    void Post(string method, params object?[] args);

    /// <summary>Delivers the callback at once on the calling thread (the size report, on the frame loop).</summary>
    void SendNow(string method, params object?[] args);

    /// <summary>Whether the wallpaper has said it is ready for events.</summary>
    bool IsReady { get; }
}
