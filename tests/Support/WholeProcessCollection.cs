using Xunit;

namespace Bettascape.Tests.Support;

/// <summary>
/// Tests that measure the whole process (its managed heap) run with nothing beside them, after
/// the other collections. Nothing else runs then, so they may touch the wallpaper's statics too.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeProcessCollection
{
    public const string Name = "Whole process";
}
