using Bettascape.Tests.Render.Window;
using Xunit;

namespace Bettascape.Tests.Support;

/// <summary>
/// Tests that touch the wallpaper's process-wide state (the bridge's class fields, the static
/// instances of the settings component, the manager and the behaviours) run one at a time, here.
/// Every test that touches that state in this process is in this collection (or runs alone, in
/// the <see cref="WholeProcessCollection"/>), so it runs as one lane beside the others. Its window tests (the whole aquarium) take the one
/// window in turn with the other window tests.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WallpaperStaticsCollection : ICollectionFixture<RenderWindowFixture>
{
    public const string Name = "Wallpaper statics";
}
