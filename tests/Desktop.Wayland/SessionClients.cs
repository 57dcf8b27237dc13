namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>The programs a test's desktop session runs as the test user; they end with it.</summary>
internal sealed class SessionClients : IDisposable
{
    private readonly List<ClientProcess> _clients = [];

    /// <summary>Runs <paramref name="program"/> in <paramref name="environment"/>, with <paramref name="extra"/> over it.</summary>
    public ClientProcess Start(IReadOnlyDictionary<string, string> environment, string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? extra, bool input = false)
    {
        var env = new Dictionary<string, string>(environment);
        if (extra is not null)
            foreach (var (k, v) in extra) env[k] = v;
        var start = TestUser.Start(program, arguments, env);
        start.RedirectStandardInput = input;
        var client = ClientProcess.Start(start);
        lock (_clients) _clients.Add(client);
        return client;
    }

    /// <summary>Runs `bettascape` (a copy the test user can read) in <paramref name="environment"/>.</summary>
    public ClientProcess Bettascape(IReadOnlyDictionary<string, string> environment, IEnumerable<string> arguments) =>
        Start(environment, Path.Combine(CompositorSession.AppCopy.Value, "bettascape"), arguments, new Dictionary<string, string>
        {
            ["DOTNET_ROOT"] = DotnetRoot,
        });

    /// <summary>Where the dotnet the tests run on lives.</summary>
    public static string DotnetRoot =>
        Path.GetDirectoryName(System.Environment.ProcessPath is { } p && Path.GetFileName(p) == "dotnet" ? p : "/usr/share/dotnet/dotnet")!;

    public void Dispose()
    {
        ClientProcess[] clients;
        lock (_clients) clients = [.. _clients];
        foreach (var c in clients) c.Dispose();
    }
}
