using System.Text;

namespace Bettascape.Engine.Interop;

/// <summary>
/// The value kinds that cross the host boundary, as the platform's Java side knows them:
/// int, float, boolean, String (may be null) and object references (proxies and host objects).
/// </summary>
internal static class JavaTypes
{
    public static bool IsParameterType(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(object) || typeof(HostProxy).IsAssignableFrom(t);

    public static bool IsReturnType(Type t) => t == typeof(void) || IsParameterType(t);

    public static bool IsReference(Type t) => !t.IsValueType;

    /// <summary>True when <paramref name="value"/> may be passed where <paramref name="declared"/> is expected; no widening.</summary>
    public static bool Accepts(Type declared, object? value)
    {
        if (value is null) return IsReference(declared);
        return declared.IsInstanceOfType(value);
    }

    public static string Name(Type t)
    {
        if (t == typeof(void)) return "void";
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string)) return "String";
        if (t == typeof(object)) return "Object";
        return t.Name;
    }

    public static string Describe(object? value) => value is null ? "null" : value.GetType().Name switch
    {
        "Int32" => "int",
        "Single" => "float",
        "Boolean" => "boolean",
        "String" => "String",
        var n => n,
    };

    /// <summary>Checks a call's arguments against a signature and throws a clear error on a mismatch.</summary>
    public static void CheckArguments(string owner, HostMethodSignature signature, object?[] args)
    {
        var ps = signature.ParameterTypes;
        bool ok = args.Length == ps.Count;
        for (int i = 0; ok && i < ps.Count; i++) ok = Accepts(ps[i], args[i]);
        if (ok) return;
        var given = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) given.Append(", ");
            given.Append(Describe(args[i]));
        }
        throw new HostArgumentException($"'{owner}.{signature.Name}' takes ({signature.ParameterList}), but was called with ({given}).");
    }

    /// <summary>Checks that a method's result fits its declared return type (a host that breaks its own signature).</summary>
    public static void CheckResult(string owner, HostMethodSignature signature, object? result)
    {
        if (signature.ReturnType == typeof(void)) return;
        if (!Accepts(signature.ReturnType, result))
            throw new HostArgumentException($"'{owner}.{signature.Name}' is declared to return {Name(signature.ReturnType)}, but returned {Describe(result)}.");
    }

    /// <summary>Throws when a method's declared result cannot be read as <typeparamref name="T"/>.</summary>
    public static void CheckWantedResult<T>(string owner, HostMethodSignature signature)
    {
        var wanted = typeof(T);
        bool fits = wanted == typeof(object)
            ? signature.ReturnType != typeof(void)
            : signature.ReturnType == wanted || (IsReference(wanted) && wanted.IsAssignableFrom(signature.ReturnType));
        if (!fits)
            throw new HostArgumentException($"'{owner}.{signature.Name}' returns {Name(signature.ReturnType)}, not {Name(wanted)}.");
    }

    /// <summary>Converts a call's result to what the caller asked for, or throws when it does not fit.</summary>
    public static T ConvertResult<T>(string owner, HostMethodSignature signature, object? result)
    {
        CheckWantedResult<T>(owner, signature);
        var wanted = typeof(T);
        if (result is null)
        {
            if (wanted.IsValueType)
                throw new HostArgumentException($"'{owner}.{signature.Name}' returned null where {Name(wanted)} was expected.");
            return default!;
        }
        if (result is T t) return t;
        throw new HostArgumentException($"'{owner}.{signature.Name}' returned {Describe(result)} where {Name(wanted)} was expected.");
    }
}
