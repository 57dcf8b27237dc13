namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>The programs a test's desktop session runs as the test user; they end with it.</summary>
internal sealed class SessionClients : IDisposable
{
    private readonly List<ClientProcess> _clients = [];

    /// <summary>Runs <paramref name="program"/> in <paramref name="environment"/>, with <paramref name="extra"/> over it.</summary>
    public ClientProcess Start(IReadOnlyDictionary<string, string> environment, string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? extra)
    {
        var env = new Dictionary<string, string>(environment);
        if (extra is not null)
            foreach (var (k, v) in extra) env[k] = v;
        var client = ClientProcess.Start(TestUser.Start(program, arguments, env));
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>Runs `bettascape` (a copy the test user can read) in <paramref name="environment"/>.</summary>
    public ClientProcess Bettascape(IReadOnlyDictionary<string, string> environment, IEnumerable<string> arguments) =>
        Start(environment, Path.Combine(CompositorSession.AppCopy.Value, "bettascape"), arguments, new Dictionary<string, string>
        {
            ["DOTNET_ROOT"] = Path.GetDirectoryName(System.Environment.ProcessPath is { } p && Path.GetFileName(p) == "dotnet" ? p : "/usr/share/dotnet/dotnet")!,
        });

    public void Dispose()
    {
        ClientProcess[] clients;
        lock (_clients) clients = [.. _clients];
        foreach (var c in clients) c.Dispose();
    }
}
