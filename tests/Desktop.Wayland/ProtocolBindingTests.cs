/*
 * Checks the native tables behind the generated Wayland bindings from three sides. The generator's
 * model of the core XML is compared with the tables libwayland-client carries, the generated
 * protocol classes are read back through InterfaceTable at chosen opcodes, and ProtocolModel is
 * given small inline documents to test enum values and refusals. Parsing and signature writing are
 * separate steps, so an error can surface in either. The table comparisons read native memory
 * through the pointers the bindings expose, so they need libwayland-client on the machine.
 */
using Bettascape.Desktop.Wayland.Generator;
using Bettascape.Desktop.Wayland.Native;
using Bettascape.Desktop.Wayland.Protocols;
using Xunit;

namespace Bettascape.Tests.Desktop.Wayland;

/// <summary>The bindings generated from the shipped protocol XML: the tables libwayland reads, message by message.</summary>
public sealed class ProtocolBindingTests
{
    private static string ProtocolFile(string name) => Path.Combine(AppContext.BaseDirectory, "Protocols", name);

    // libwayland-client's own tables are made by its scanner from the same core XML: what the
    // generator works out from that file must be the same, message for message.
    [Fact]
    public void The_core_protocol_read_by_the_generator_gives_the_signatures_and_types_of_libwaylands_own_tables()
    {
        // Fails, not skips, when the library is absent, before its exported tables are looked up.
        Assert.True(WaylandClient.Available(), "libwayland-client is not installed");
        var core = ProtocolModel.Parse("wayland.xml", File.ReadAllText(ProtocolFile("wayland.xml")));
        int compared = 0;
        foreach (var iface in core.Interfaces)
        {
            var (name, _, requests, events) = InterfaceTable.Read(WaylandClient.CoreInterface(iface.Name + "_interface"));
            Assert.Equal(iface.Name, name);
            // A message's position in its list is its opcode, and requests and events are numbered
            // apart, so each list is paired with its own counterpart.
            foreach (var (ours, theirs) in iface.Requests.Zip(requests).Concat(iface.Events.Zip(events)))
            {
                Assert.Equal(theirs.Name, ours.Name);
                Assert.True(BindingWriter.Signature(ours) == theirs.Signature, $"{iface.Name}.{ours.Name}: {BindingWriter.Signature(ours)}, libwayland {theirs.Signature}");
                // One entry per type slot, not per argument: a new_id without an interface goes
                // over the wire as interface name, version and id, so it fills three empty slots.
                // For wl_registry.bind, the uint name gives one null and the untyped id three,
                // matching the four slots of "usun".
                var named = ours.Args.SelectMany(a => a.Type == "new_id" && a.Interface is null ? [null, null, null] : new[] { a.Interface }).ToList();
                // Pointers are followed to the interface name, because the model knows interfaces
                // only by name; a zero pointer stands for a slot that names none.
                for (int k = 0; k < named.Count; k++)
                    Assert.Equal(named[k], theirs.Types[k] == 0 ? null : InterfaceTable.Read(theirs.Types[k]).Name);
                compared++;
            }
        }
        // Keeps the test from passing on loops that compared little or nothing.
        Assert.True(compared > 100, $"only {compared} messages compared");
    }

    /// <summary>
    /// Opcodes count from zero, separately for requests and events. In a signature, leading digits
    /// give the version that introduced the message and "?" marks the next argument as nullable:
    /// "3?o" is one nullable object, since version 3.
    /// </summary>
    [Theory]
    [InlineData("zwlr_layer_shell_v1", true, 0, "get_layer_surface", "no?ous")]
    [InlineData("zwlr_layer_shell_v1", true, 1, "destroy", "3")]
    [InlineData("zwlr_layer_surface_v1", true, 4, "set_keyboard_interactivity", "u")]
    [InlineData("zwlr_layer_surface_v1", true, 8, "set_layer", "2u")]
    [InlineData("zwlr_layer_surface_v1", false, 0, "configure", "uuu")]
    [InlineData("zwlr_foreign_toplevel_manager_v1", false, 0, "toplevel", "n")]
    [InlineData("zwlr_foreign_toplevel_handle_v1", false, 4, "state", "a")]
    [InlineData("zwlr_foreign_toplevel_handle_v1", false, 7, "parent", "3?o")]
    [InlineData("zwlr_foreign_toplevel_handle_v1", true, 8, "set_fullscreen", "2?o")]
    [InlineData("zwlr_virtual_pointer_v1", true, 1, "motion_absolute", "uuuuu")]
    [InlineData("org_kde_plasma_window_management", false, 1, "window", "u")]
    [InlineData("org_kde_plasma_window", false, 2, "state_changed", "u")]
    [InlineData("org_kde_plasma_window", false, 8, "geometry", "6iiuu")]
    [InlineData("org_kde_kwin_fake_input", true, 9, "pointer_motion_absolute", "3ff")]
    public void The_generated_tables_hold_each_message_at_its_opcode(string iface, bool request, int opcode, string name, string signature)
    {
        var table = InterfaceTable.Read(Tables[iface]);
        Assert.Equal(iface, table.Name);
        var message = (request ? table.Requests : table.Events)[opcode];
        Assert.Equal((name, signature), (message.Name, message.Signature));
    }

    [Fact]
    public void A_new_object_and_an_object_argument_point_at_the_tables_of_their_interfaces()
    {
        var get = InterfaceTable.Read(ZwlrLayerShellV1.Interface).Requests[0];
        // The slots follow "no?ous": new layer surface, surface, nullable output, then zero for
        // the uint and the string, which refer to no interface.
        Assert.Equal([ZwlrLayerSurfaceV1.Interface, WlSurface.Interface, WlOutput.Interface, 0, 0], get.Types);
        // The core ones are libwayland's own, which the EGL driver's requests on the surface use too.
        Assert.Equal(WaylandClient.CoreInterface("wl_surface_interface"), WlSurface.Interface);
        var toplevel = InterfaceTable.Read(ZwlrForeignToplevelManagerV1.Interface).Events[0];
        Assert.Equal([ZwlrForeignToplevelHandleV1.Interface], toplevel.Types);
    }

    [Fact]
    public void A_broken_protocol_file_is_refused_with_what_is_wrong()
    {
        // The interface lacks its version attribute, so parsing itself throws, and the message has
        // to name what is missing.
        var e = Assert.Throws<ProtocolFormatException>(() => ProtocolModel.Parse("x.xml", "<protocol name=\"x\"><interface name=\"a\"/></protocol>"));
        Assert.Contains("version", e.Message, StringComparison.Ordinal);
        // An unknown argument type gets through Parse; it is refused only when the signature is
        // written.
        var bad = ProtocolModel.Parse("y.xml", "<protocol name=\"y\"><interface name=\"b\" version=\"1\"><request name=\"r\"><arg name=\"v\" type=\"float\"/></request></interface></protocol>");
        Assert.Throws<ProtocolFormatException>(() => BindingWriter.Signature(bad.Interfaces[0].Requests[0]));
    }

    // KDE's protocols write their flags as shifts.
    [Theory]
    [InlineData("0x10", 16u)]
    [InlineData("7", 7u)]
    [InlineData("1 << 0", 1u)]
    [InlineData("1 << 18", 1u << 18)]
    [InlineData("3<<4", 48u)]
    public void An_enum_value_is_read_in_decimal_hex_or_as_a_shift(string written, uint value)
    {
        // A raw "<" is not allowed in an XML attribute, so the shift is escaped; the parser hands
        // back "3<<4", which is 3 * 16 = 48.
        var protocol = ProtocolModel.Parse("z.xml", $"<protocol name=\"z\"><interface name=\"c\" version=\"1\"><enum name=\"e\"><entry name=\"v\" value=\"{written.Replace("<", "&lt;", StringComparison.Ordinal)}\"/></enum></interface></protocol>");
        Assert.Equal(value, protocol.Interfaces[0].Enums[0].Entries[0].Value);
    }

    /// <summary>
    /// The cases are a count past the last bit, a count that is no number, and a missing left side.
    /// C# masks a uint's shift count to five bits, so a bare 1u &lt;&lt; 32 would quietly give 1
    /// instead of failing.
    /// </summary>
    [Theory]
    [InlineData("1 << 32")]
    [InlineData("1 << x")]
    [InlineData("<< 2")]
    public void A_shift_that_is_not_a_32_bit_value_is_refused(string written)
    {
        Assert.Throws<ProtocolFormatException>(() =>
            ProtocolModel.Parse("z.xml", $"<protocol name=\"z\"><interface name=\"c\" version=\"1\"><enum name=\"e\"><entry name=\"v\" value=\"{written.Replace("<", "&lt;", StringComparison.Ordinal)}\"/></enum></interface></protocol>"));
    }

    /// <summary>
    /// Attribute arguments must be constants and cannot carry a native pointer, so the theory
    /// passes names and looks the pointers up here. An interface used in a new InlineData row needs
    /// an entry too, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, nint> Tables = new()
    {
        [ZwlrLayerShellV1.InterfaceName] = ZwlrLayerShellV1.Interface,
        [ZwlrLayerSurfaceV1.InterfaceName] = ZwlrLayerSurfaceV1.Interface,
        [ZwlrForeignToplevelManagerV1.InterfaceName] = ZwlrForeignToplevelManagerV1.Interface,
        [ZwlrForeignToplevelHandleV1.InterfaceName] = ZwlrForeignToplevelHandleV1.Interface,
        [ZwlrVirtualPointerV1.InterfaceName] = ZwlrVirtualPointerV1.Interface,
        [OrgKdePlasmaWindowManagement.InterfaceName] = OrgKdePlasmaWindowManagement.Interface,
        [OrgKdePlasmaWindow.InterfaceName] = OrgKdePlasmaWindow.Interface,
        [OrgKdeKwinFakeInput.InterfaceName] = OrgKdeKwinFakeInput.Interface,
    };
}
