using System.Diagnostics;
using Bettascape.Engine.Logging;

namespace Bettascape.Host.Shell;

/// <summary>
/// The desktop's answer to an intent: a web address (http or https) opens in the desktop's
/// opener, started directly without a shell; every other action or address is refused.
/// </summary>
public sealed class IntentOpener
{
    /// <summary>The only intent action that opens anything: viewing an address.</summary>
    public const string ViewAction = "android.intent.action.VIEW";

    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Log _log;

    /// <summary>Creates an opener that runs <paramref name="opener"/> (by default xdg-open); <paramref name="start"/> is replaceable for tests.</summary>
    public IntentOpener(Log log, string opener = "xdg-open", Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Opener = opener;
        _start = start ?? StartDetached;
    }

    public string Opener { get; }

    /// <summary>Opens <paramref name="uri"/> when it is an http or https address; false for anything else or when the opener cannot start.</summary>
    public bool Send(string? action, string? uri)
    {
        if (!string.IsNullOrEmpty(action) && action != ViewAction)
        {
            _log.Info($"Intent refused: the desktop only views addresses, not '{action}'.");
            return false;
        }
        if (!TryWebAddress(uri, out var address))
        {
            _log.Info($"Intent refused: '{uri}' is not an http or https address.");
            return false;
        }
        var psi = new ProcessStartInfo(Opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // One argument, never parsed by a shell; the leading scheme keeps it from reading as an option.
        psi.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            return _start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"Intent: could not start {Opener}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether the text is an absolute http or https address with a host and no white space or control characters.</summary>
    public static bool TryWebAddress(string? text, out Uri address)
    {
        address = null!;
        if (string.IsNullOrEmpty(text)) return false;
        foreach (char c in text)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(uri.Host)) return false;
        address = uri;
        return true;
    }

    private static bool StartDetached(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p is null) return false;
        p.StandardInput.Close();
        // Drain and reap in the background so the opener never blocks on a full pipe or lingers as a zombie.
        _ = Task.Run(async () =>
        {
            using (p)
            {
                await Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync()).ConfigureAwait(false);
                await p.WaitForExitAsync().ConfigureAwait(false);
            }
        });
        return true;
    }
}
