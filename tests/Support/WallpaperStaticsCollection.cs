using Xunit;

namespace Bettascape.Tests.Support;

/// <summary>Tests that touch process-wide state (the bridge, the host registry, the wallpaper's static instances) run one at a time.</summary>
[CollectionDefinition("Wallpaper statics", DisableParallelization = true)]
public sealed class WallpaperStaticsCollection;
