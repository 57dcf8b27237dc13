using System.Globalization;

namespace Bettascape.Tests.Support;

/// <summary>One call that reached a <see cref="RecordingHost"/>: class, method name and the arguments as they arrived.</summary>
public sealed record HostCall(string ClassName, string Method, object?[] Args)
{
    /// <summary>The argument kinds as the host sees them, e.g. "String, int".</summary>
    public string ArgumentKinds => string.Join(", ", Args.Select(Kind));

    public static string Kind(object? a) => a switch
    {
        null => "null",
        int => "int",
        float => "float",
        bool => "boolean",
        string => "String",
        _ => "Object",
    };

    public override string ToString() =>
        $"{Method}({string.Join(", ", Args.Select(a => a switch
        {
            null => "null",
            string s => $"\"{s}\"",
            float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
            bool b => b ? "true" : "false",
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => a.ToString(),
        }))})";
}
