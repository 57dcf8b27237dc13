/*
 * Turns Wayland protocol XML into C# source while the compiler runs. Initialize sets up a pipeline
 * that parses each .xml file on its own through Read, then collects the results so that Emit gets
 * them as one batch, since a single BindingWriter writes all the protocols together. Failures
 * travel through the pipeline as data: Read returns a problem text instead of a model, and Emit
 * turns it into a diagnostic.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Bettascape.Desktop.Wayland.Generator;

/// <summary>
/// Generates the Wayland bindings from the protocol XML files given to the compiler as
/// AdditionalFiles: the interface tables libwayland reads, named requests and named events.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class WaylandBindingGenerator : IIncrementalGenerator
{
    private static readonly DiagnosticDescriptor Unreadable = new(
        "WLGEN001", "Protocol file cannot be read", "{0}: {1}", "Wayland", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var protocols = context.AdditionalTextsProvider
            .Where(f => f.Path.EndsWith(".xml", System.StringComparison.OrdinalIgnoreCase))
            .Select((f, token) => Read(f.Path, f.GetText(token)?.ToString()))
            .Collect();
        context.RegisterSourceOutput(protocols, Emit);
    }

    /// <summary>
    /// A null Protocol marks failure, and Problem then says why. Malformed XML and a rejected
    /// protocol description are both caught here, so one bad file does not stop the others from
    /// being parsed.
    /// </summary>
    private static (ProtocolModel? Protocol, string Path, string? Problem) Read(string path, string? text)
    {
        if (text is null) return (null, path, "the file cannot be read");
        try
        {
            return (ProtocolModel.Parse(path, text), path, null);
        }
        catch (ProtocolFormatException e)
        {
            return (null, path, e.Message);
        }
        catch (System.Xml.XmlException e)
        {
            return (null, path, e.Message);
        }
    }

    private static void Emit(SourceProductionContext context, System.Collections.Immutable.ImmutableArray<(ProtocolModel? Protocol, string Path, string? Problem)> files)
    {
        var good = new List<ProtocolModel>();
        // Sorting by ordinal path keeps the output independent of the order in which the compiler
        // lists the files.
        foreach (var (protocol, path, problem) in files.OrderBy(f => f.Path, System.StringComparer.Ordinal))
        {
            // A bad file is reported and left out, but the rest still go on to be generated.
            if (protocol is null) context.ReportDiagnostic(Diagnostic.Create(Unreadable, Location.None, path, problem));
            else good.Add(protocol);
        }
        if (good.Count == 0) return;
        // The core protocol first, so its interfaces keep the same places whatever else is added.
        good = [.. good.Where(p => p.IsCore), .. good.Where(p => !p.IsCore)];
        // The loop is inside the try as well, so a format error raised while the files are being
        // enumerated is also reported. It concerns the protocols as a set, so no single path is
        // named.
        try
        {
            foreach (var (name, text) in new BindingWriter(good).Files())
                context.AddSource(name, SourceText.From(text, System.Text.Encoding.UTF8));
        }
        catch (ProtocolFormatException e)
        {
            context.ReportDiagnostic(Diagnostic.Create(Unreadable, Location.None, "the protocols", e.Message));
        }
    }
}
