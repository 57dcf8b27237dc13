namespace Bettascape.Wallpaper.bridge;

/// <summary>First-in first-out actions handed to the frame loop; the bridge guards it with its one lock.</summary>
internal sealed class MainThreadQueue
{
    private readonly List<Action> _actions = new();

    public int Count => _actions.Count;

    public void Enqueue(Action action) => _actions.Add(action);

    /// <summary>
    /// Runs the queued actions in order and removes them. A failing action is reported and dropped;
    /// the others still run. Actions that a running action adds stay for the next drain.
    /// </summary>
    public void Drain(Action<Exception> onFailure)
    {
        int n = _actions.Count;
        if (n == 0) return;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { _actions[i](); }
                catch (Exception ex) { onFailure(ex); }
            }
        }
        finally
        {
            // Even if reporting a failure throws, what ran is never run again.
            _actions.RemoveRange(0, n);
        }
    }

    public void Clear() => _actions.Clear();
}
