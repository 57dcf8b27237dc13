using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>
/// Writes the C# for a set of protocols: one table of libwayland interface descriptions for all of
/// them (they name each other), and a class per interface with its requests as methods, its events
/// as handler properties and its enums as enums.
/// </summary>
internal sealed class BindingWriter
{
    public const string Namespace = "Bettascape.Desktop.Wayland.Protocols";

    private static readonly string[] FixedMembers =
        ["Proxy", "Handle", "Version", "IsAlive", "Interface", "InterfaceName", "ProtocolVersion", "FromProxy", "Discard", "Dispatch"];

    private readonly List<(ProtocolModel Protocol, InterfaceModel Interface)> _all = [];
    private readonly Dictionary<string, int> _index = [];
    private readonly Dictionary<string, InterfaceModel> _byName = [];
    private readonly Dictionary<string, Dictionary<string, string>> _enumTypes = [];

    public BindingWriter(IEnumerable<ProtocolModel> protocols)
    {
        foreach (var p in protocols)
            foreach (var i in p.Interfaces)
            {
                if (_index.ContainsKey(i.Name)) throw new ProtocolFormatException($"the interface {i.Name} is described twice");
                _index[i.Name] = _all.Count;
                _byName[i.Name] = i;
                _all.Add((p, i));
            }
        foreach (var (_, i) in _all) _enumTypes[i.Name] = EnumTypeNames(i);
    }

    /// <summary>The generated files, by hint name.</summary>
    public IEnumerable<(string Name, string Text)> Files()
    {
        yield return ("WaylandInterfaces.g.cs", Tables());
        foreach (var (_, i) in _all) yield return ($"{ClassName(i.Name)}.g.cs", InterfaceClass(i));
    }

    /// <summary>"zwlr_layer_surface_v1" as a C# name: "ZwlrLayerSurfaceV1".</summary>
    public static string Pascal(string name)
    {
        var sb = new StringBuilder();
        foreach (var part in name.Split('_'))
        {
            if (part.Length == 0) continue;
            sb.Append(char.ToUpperInvariant(part[0])).Append(part, 1, part.Length - 1);
        }
        string text = sb.ToString();
        return text.Length == 0 || char.IsDigit(text[0]) ? "_" + text : text;
    }

    public static string ClassName(string interfaceName) => Pascal(interfaceName);

    /// <summary>The wire signature libwayland reads: the version it came in, then a letter a value, "?" before one that may be null.</summary>
    public static string Signature(MessageModel message)
    {
        var sb = new StringBuilder();
        if (message.Since > 1) sb.Append(message.Since.ToString(CultureInfo.InvariantCulture));
        foreach (var a in message.Args)
        {
            if (a.AllowNull) sb.Append('?');
            sb.Append(a.Type switch
            {
                "int" => "i",
                "uint" => "u",
                "fixed" => "f",
                "string" => "s",
                "object" => "o",
                "new_id" => a.Interface is null ? "sun" : "n",
                "array" => "a",
                "fd" => "h",
                _ => throw new ProtocolFormatException($"the argument {a.Name} of {message.Name} has the unknown type {a.Type}"),
            });
        }
        return sb.ToString();
    }

    private string Tables()
    {
        var sb = Header();
        sb.AppendLine("/// <summary>The interface descriptions libwayland reads, for every protocol the project ships; they live as long as the process.</summary>");
        sb.AppendLine("internal static class WaylandInterfaces");
        sb.AppendLine("{");
        sb.AppendLine("    private static readonly global::System.Lazy<nint[]> Tables = new(Build);");
        sb.AppendLine();
        sb.AppendLine("    public static nint Get(int index) => Tables.Value[index];");
        sb.AppendLine();
        sb.AppendLine("    private static nint[] Build()");
        sb.AppendLine("    {");
        sb.AppendLine($"        var t = new nint[{_all.Count}];");
        for (int k = 0; k < _all.Count; k++)
        {
            var (p, i) = _all[k];
            sb.AppendLine(p.IsCore
                ? $"        t[{k}] = InterfaceTable.Exported(\"{i.Name}_interface\"); // {i.Name}"
                : $"        t[{k}] = InterfaceTable.Allocate(); // {i.Name}");
        }
        for (int k = 0; k < _all.Count; k++)
        {
            var (p, i) = _all[k];
            if (p.IsCore) continue;
            sb.AppendLine($"        InterfaceTable.Fill(t[{k}], \"{i.Name}\", {i.Version},");
            sb.AppendLine($"            [{string.Join(", ", i.Requests.Select(Message))}],");
            sb.AppendLine($"            [{string.Join(", ", i.Events.Select(Message))}]);");
        }
        sb.AppendLine("        return t;");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private string Message(MessageModel m)
    {
        var types = new List<string>();
        foreach (var a in m.Args)
        {
            if (a.Type == "new_id" && a.Interface is null) types.AddRange(["0", "0", "0"]);
            else if ((a.Type == "object" || a.Type == "new_id") && a.Interface is not null && _index.TryGetValue(a.Interface, out int k)) types.Add($"t[{k}]");
            else types.Add("0");
        }
        return $"new(\"{m.Name}\", \"{Signature(m)}\", [{string.Join(", ", types)}])";
    }

    private string InterfaceClass(InterfaceModel i)
    {
        string name = ClassName(i.Name);
        var methods = MethodNames(i);
        var sb = Header();
        Doc(sb, "", i.Summary ?? i.Name);
        sb.AppendLine($"internal sealed partial class {name} : IWaylandObject<{name}>");
        sb.AppendLine("{");
        sb.AppendLine($"    public {name}(WaylandProxy proxy)");
        sb.AppendLine("    {");
        sb.AppendLine("        Proxy = proxy ?? throw new global::System.ArgumentNullException(nameof(proxy));");
        // The display's events are libwayland's own.
        if (i.Events.Count > 0 && i.Name != "wl_display") sb.AppendLine("        proxy.Listen(Dispatch);");
        sb.AppendLine("    }");
        sb.AppendLine();
        sb.AppendLine($"    public static nint Interface => WaylandInterfaces.Get({_index[i.Name]});");
        sb.AppendLine($"    public static string InterfaceName => \"{i.Name}\";");
        sb.AppendLine("    /// <summary>The newest version the shipped description has.</summary>");
        sb.AppendLine($"    public static uint ProtocolVersion => {i.Version};");
        sb.AppendLine($"    public static {name} FromProxy(WaylandProxy proxy) => new(proxy);");
        sb.AppendLine("    public WaylandProxy Proxy { get; }");
        sb.AppendLine("    public nint Handle => Proxy.Handle;");
        sb.AppendLine("    /// <summary>The version the object was made with.</summary>");
        sb.AppendLine("    public uint Version => Proxy.Version;");
        sb.AppendLine("    public bool IsAlive => Proxy.IsAlive;");
        sb.AppendLine("    /// <summary>Frees the client side only, for objects that have no destructor request or that the compositor has ended.</summary>");
        sb.AppendLine("    public void Discard() => Proxy.Dispose();");

        for (int op = 0; op < i.Requests.Count; op++) Request(sb, i, op, methods[op]);

        for (int op = 0; op < i.Events.Count; op++)
        {
            var e = i.Events[op];
            string ev = Pascal(e.Name);
            sb.AppendLine();
            Doc(sb, "    ", e.Summary ?? e.Name);
            sb.AppendLine($"    public delegate void {ev}Handler({string.Join(", ", e.Args.Select(a => $"{EventType(i, a)} @{Camel(a.Name)}"))});");
            Doc(sb, "    ", $"Called on the {e.Name} event" + (e.Since > 1 ? $" (version {e.Since} on)" : "") + ".");
            sb.AppendLine($"    public {ev}Handler? On{ev} {{ get; set; }}");
        }

        if (i.Events.Count > 0)
        {
            sb.AppendLine();
            sb.AppendLine("    private void Dispatch(uint opcode, WaylandEventArgs args)");
            sb.AppendLine("    {");
            sb.AppendLine("        switch (opcode)");
            sb.AppendLine("        {");
            for (int op = 0; op < i.Events.Count; op++)
            {
                var e = i.Events[op];
                string values = string.Join(", ", e.Args.Select((a, k) => EventValue(i, a, k)));
                sb.AppendLine($"            case {op}:");
                sb.AppendLine($"                if (On{Pascal(e.Name)} is {{ }} on{op}) on{op}({values});");
                sb.AppendLine("                break;");
            }
            sb.AppendLine("        }");
            sb.AppendLine("    }");
        }

        foreach (var en in i.Enums)
        {
            sb.AppendLine();
            Doc(sb, "    ", en.Summary ?? en.Name);
            if (en.Bitfield) sb.AppendLine("    [global::System.Flags]");
            sb.AppendLine($"    public enum {_enumTypes[i.Name][en.Name]} : uint");
            sb.AppendLine("    {");
            foreach (var entry in en.Entries)
            {
                if (entry.Summary is not null) Doc(sb, "        ", entry.Summary);
                sb.AppendLine($"        {Pascal(entry.Name)} = {entry.Value.ToString(CultureInfo.InvariantCulture)},");
            }
            sb.AppendLine("    }");
        }
        sb.AppendLine("}");
        return sb.ToString();
    }

    private void Request(StringBuilder sb, InterfaceModel i, int op, string method)
    {
        var r = i.Requests[op];
        var newId = r.Args.FirstOrDefault(a => a.Type == "new_id");
        bool generic = newId is not null && newId.Interface is null;
        string? created = newId?.Interface is { } t && _byName.ContainsKey(t) ? ClassName(t) : null;
        var parameters = new List<string>();
        var slots = new List<string>();
        var strings = new List<(string Local, string Value)>();
        foreach (var a in r.Args)
        {
            string p = "@" + Camel(a.Name);
            switch (a.Type)
            {
                case "new_id" when a.Interface is null:
                    strings.Add(("__iface", "T.InterfaceName"));
                    slots.AddRange(["__iface", "version", "0"]);
                    break;
                case "new_id":
                    slots.Add("0");
                    break;
                case "int":
                case "uint":
                    string? en = EnumType(i, a);
                    parameters.Add($"{en ?? a.Type} {p}");
                    slots.Add(en is null ? $"(long){p}" : $"(long)(uint){p}");
                    break;
                case "fixed":
                    parameters.Add($"double {p}");
                    slots.Add($"(long)(int)global::System.Math.Round({p} * 256.0)");
                    break;
                case "string":
                    parameters.Add($"string{(a.AllowNull ? "?" : "")} {p}");
                    string local = $"__s{slots.Count}";
                    strings.Add((local, p));
                    slots.Add(local);
                    break;
                case "object":
                    string type = a.Interface is { } o && _byName.ContainsKey(o) ? ClassName(o) : "WaylandProxy";
                    parameters.Add($"{type}{(a.AllowNull ? "?" : "")} {p}");
                    slots.Add(a.AllowNull ? $"{p}?.Handle ?? 0" : $"{p}.Handle");
                    break;
                default: // array (a wl_array pointer) and fd
                    parameters.Add($"{(a.Type == "fd" ? "int" : "nint")} {p}");
                    slots.Add($"(long){p}");
                    break;
            }
        }
        if (generic) parameters.Add("uint version");

        string args = slots.Count == 0 ? "" : ", " + string.Join(", ", slots);
        string returns, call;
        if (generic)
        {
            returns = "T";
            call = $"T.FromProxy(WaylandProxy.Wrap(Proxy.CreateVersioned({op}, T.Interface, version{args})))";
        }
        else if (newId is not null)
        {
            returns = created ?? "WaylandProxy";
            string iface = created is null ? "0" : $"{created}.Interface";
            call = created is null ? $"WaylandProxy.Wrap(Proxy.Create({op}, {iface}{args}))" : $"new {created}(WaylandProxy.Wrap(Proxy.Create({op}, {iface}{args})))";
        }
        else
        {
            returns = "void";
            call = r.IsDestructor ? $"Proxy.SendDestroy({op}{args})" : $"Proxy.Send({op}{args})";
        }

        sb.AppendLine();
        if (r.Since > 1)
        {
            Doc(sb, "    ", $"The version that brought {r.Name}.");
            sb.AppendLine($"    public const uint {method}Since = {r.Since};");
        }
        Doc(sb, "    ", (r.Summary ?? r.Name) + (r.IsDestructor ? " (destroys the object)" : ""));
        string head = $"    public {returns} {method}{(generic ? "<T>" : "")}({string.Join(", ", parameters)}){(generic ? " where T : IWaylandObject<T>" : "")}";
        if (strings.Count == 0)
        {
            sb.AppendLine($"{head} => {call};");
            return;
        }
        sb.AppendLine(head);
        sb.AppendLine("    {");
        foreach (var (local, value) in strings)
            sb.AppendLine($"        nint {local} = global::System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8({value});");
        sb.AppendLine("        try");
        sb.AppendLine("        {");
        sb.AppendLine(returns == "void" ? $"            {call};" : $"            return {call};");
        sb.AppendLine("        }");
        sb.AppendLine("        finally");
        sb.AppendLine("        {");
        foreach (var (local, _) in strings)
            sb.AppendLine($"            global::System.Runtime.InteropServices.Marshal.FreeCoTaskMem({local});");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
    }

    private string EventType(InterfaceModel i, ArgModel a) => a.Type switch
    {
        "int" or "uint" => EnumType(i, a) ?? a.Type,
        "fixed" => "double",
        "string" => a.AllowNull ? "string?" : "string",
        "new_id" when a.Interface is { } t && _byName.ContainsKey(t) => ClassName(t),
        "object" or "new_id" => "nint",
        "array" => "uint[]",
        _ => "int", // fd: the handler owns it
    };

    private string EventValue(InterfaceModel i, ArgModel a, int k) => a.Type switch
    {
        "int" => EnumType(i, a) is { } en ? $"({en})args.Uint({k})" : $"args.Int({k})",
        "uint" => EnumType(i, a) is { } en ? $"({en})args.Uint({k})" : $"args.Uint({k})",
        "fixed" => $"args.Fixed({k})",
        "string" => $"args.String({k})",
        "new_id" when a.Interface is { } t && _byName.ContainsKey(t) => $"new {ClassName(t)}(WaylandProxy.Wrap(args.Object({k})))",
        "object" or "new_id" => $"args.Object({k})",
        "array" => $"args.Array({k})",
        _ => $"args.Int({k})",
    };

    /// <summary>The C# type of an argument's enum ("layer" or "zwlr_layer_shell_v1.layer"), or null when it names none we know.</summary>
    private string? EnumType(InterfaceModel i, ArgModel a)
    {
        if (a.Enum is null) return null;
        int dot = a.Enum.IndexOf('.');
        string owner = dot < 0 ? i.Name : a.Enum.Substring(0, dot);
        string en = dot < 0 ? a.Enum : a.Enum.Substring(dot + 1);
        return _enumTypes.TryGetValue(owner, out var names) && names.TryGetValue(en, out var type)
            ? $"{ClassName(owner)}.{type}"
            : null;
    }

    private static Dictionary<string, string> EnumTypeNames(InterfaceModel i)
    {
        var taken = new HashSet<string>(FixedMembers) { ClassName(i.Name) };
        foreach (var name in MethodNames(i)) taken.Add(name);
        foreach (var r in i.Requests) taken.Add(Pascal(r.Name) + "Since");
        foreach (var e in i.Events)
        {
            taken.Add(Pascal(e.Name) + "Handler");
            taken.Add("On" + Pascal(e.Name));
        }
        var names = new Dictionary<string, string>();
        foreach (var en in i.Enums)
        {
            string name = Pascal(en.Name);
            names[en.Name] = taken.Contains(name) ? name + "Values" : name;
        }
        return names;
    }

    private static List<string> MethodNames(InterfaceModel i)
    {
        var taken = new HashSet<string>(FixedMembers) { ClassName(i.Name) };
        return i.Requests.Select(r => taken.Contains(Pascal(r.Name)) ? Pascal(r.Name) + "Request" : Pascal(r.Name)).ToList();
    }

    private static string Camel(string name)
    {
        string p = Pascal(name);
        return p.StartsWith("_", System.StringComparison.Ordinal) ? p : char.ToLowerInvariant(p[0]) + p.Substring(1);
    }

    private static StringBuilder Header()
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated> from the protocol XML files by Bettascape.Desktop.Wayland.Generator </auto-generated>");
        sb.AppendLine("#nullable enable");
        sb.AppendLine();
        sb.AppendLine($"namespace {Namespace};");
        sb.AppendLine();
        sb.AppendLine("using Bettascape.Desktop.Wayland;");
        sb.AppendLine("using Bettascape.Desktop.Wayland.Native;");
        sb.AppendLine();
        return sb;
    }

    private static void Doc(StringBuilder sb, string indent, string text)
    {
        string escaped = text.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;").Replace("\r", " ").Replace("\n", " ");
        sb.AppendLine($"{indent}/// <summary>{escaped}</summary>");
    }
}
