namespace Bettascape.Host.Settings;

/// <summary>A settings screen resource that does not exist or does not make sense.</summary>
public sealed class PreferenceResourceException : Exception
{
    public PreferenceResourceException(string message, Exception? inner = null) : base(message, inner) { }
}
