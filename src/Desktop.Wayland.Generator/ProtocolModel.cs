/*
 * Turns the text of one protocol XML file into the immutable models that BindingWriter writes C#
 * from. Parse checks the root element, then works down through interfaces to their messages and
 * enums, with Required, Summary and ParseUint reading the attributes. The lists are built eagerly,
 * so a missing attribute or bad number throws ProtocolFormatException from Parse itself and not
 * later, while code is being written.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Xml.Linq;

namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>One protocol XML file as the generator needs it: interfaces, their messages and enums, in file order.</summary>
internal sealed class ProtocolModel
{
    public ProtocolModel(string name, string path, IReadOnlyList<InterfaceModel> interfaces)
    {
        Name = name;
        Path = path;
        Interfaces = interfaces;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>The core protocol, whose tables libwayland-client exports.</summary>
    public bool IsCore => Name == "wayland";

    public IReadOnlyList<InterfaceModel> Interfaces { get; }

    public static ProtocolModel Parse(string path, string text)
    {
        var root = XDocument.Parse(text).Root ?? throw new ProtocolFormatException("the file is empty");
        if (root.Name.LocalName != "protocol") throw new ProtocolFormatException($"the root element is <{root.Name.LocalName}>, not <protocol>");
        var interfaces = root.Elements("interface").Select(ParseInterface).ToList();
        return new ProtocolModel(Required(root, "name"), path, interfaces);
    }

    /// <summary>
    /// Requests and events go into separate lists, each in file order, because BindingWriter uses
    /// the list index as the opcode. Sorting or filtering either list would make calls and handlers
    /// hit the wrong message.
    /// </summary>
    private static InterfaceModel ParseInterface(XElement e) => new(
        Required(e, "name"),
        ParseUint(Required(e, "version")),
        Summary(e),
        e.Elements("request").Select(ParseMessage).ToList(),
        e.Elements("event").Select(ParseMessage).ToList(),
        e.Elements("enum").Select(ParseEnum).ToList());

    /// <summary>
    /// A message without "since" counts as version 1, for which BindingWriter.Signature writes no
    /// version prefix.
    /// </summary>
    private static MessageModel ParseMessage(XElement e) => new(
        Required(e, "name"),
        e.Attribute("since") is { } since ? ParseUint(since.Value) : 1,
        (string?)e.Attribute("type") == "destructor",
        Summary(e),
        e.Elements("arg").Select(a => new ArgModel(
            Required(a, "name"),
            Required(a, "type"),
            (string?)a.Attribute("interface"),
            (string?)a.Attribute("allow-null") == "true",
            (string?)a.Attribute("enum"),
            (string?)a.Attribute("summary"))).ToList());

    private static EnumModel ParseEnum(XElement e) => new(
        Required(e, "name"),
        (string?)e.Attribute("bitfield") == "true",
        Summary(e),
        e.Elements("entry").Select(x => new EnumEntry(Required(x, "name"), ParseUint(Required(x, "value")), (string?)x.Attribute("summary"))).ToList());

    private static string? Summary(XElement e) => (string?)e.Element("description")?.Attribute("summary");

    /// <summary>
    /// The cast gives null only for an absent attribute, so one that is present but empty passes
    /// here.
    /// </summary>
    private static string Required(XElement e, string attribute) =>
        (string?)e.Attribute(attribute) ?? throw new ProtocolFormatException($"<{e.Name.LocalName}> has no {attribute}");

    /// <summary>
    /// Takes decimal, "0x" hexadecimal or a shift of these: "1 &lt;&lt; 3" splits into 1 and 3 and
    /// gives 8.
    /// </summary>
    private static uint ParseUint(string text)
    {
        // KDE's protocols write flags as shifts ("1 << 3").
        int shift = text.IndexOf("<<", System.StringComparison.Ordinal);
        if (shift > 0)
        {
            uint bits = ParseUint(text.Substring(0, shift).Trim()), by = ParseUint(text.Substring(shift + 2).Trim());
            // C# uses only the low five bits of a uint's shift count, so without this check "1 <<
            // 32" would quietly give 1.
            return by < 32 ? bits << (int)by : throw new ProtocolFormatException($"\"{text}\" shifts past 32 bits");
        }
        // NumberStyles.None admits digits alone, so a sign such as in "-1" is refused, as is a
        // value beyond 32 bits.
        bool ok = text.StartsWith("0x", System.StringComparison.OrdinalIgnoreCase)
            ? uint.TryParse(text.Substring(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value)
            : uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
        return ok ? value : throw new ProtocolFormatException($"\"{text}\" is not a number");
    }
}
