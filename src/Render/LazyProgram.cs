/*
 * Build returns the program it holds, or loads it and then makes its material; the first failure
 * is rethrown as it came, and later calls wrap it in an InvalidOperationException without loading
 * again.
 */
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Bettascape.Render;

/// <summary>A program and its raylib material, built on first use; a build that failed is not tried again.</summary>
internal sealed class LazyProgram(string vertex, string fragment) : IDisposable
{
    private Exception? _failed;

    public ShaderProgram? Program { get; private set; }

    public RlMaterial Material { get; private set; }

    public ShaderProgram Build()
    {
        if (Program is not null) return Program;
        if (_failed is not null) throw new InvalidOperationException($"The program {vertex} + {fragment} could not be built: {_failed.Message}", _failed);
        try { Program = ShaderProgram.Load(vertex, fragment); }
        catch (Exception ex)
        {
            _failed = ex;
            throw;
        }
        Material = ProgramSet.MakeMaterial(Program);
        return Program;
    }

    public unsafe void Dispose()
    {
        if (Program is null) return;
        Program.Dispose();
        Raylib.MemFree(Material.Maps);
        // Clearing this makes a second Dispose return early, so the material's maps are not freed
        // twice.
        Program = null;
    }
}
