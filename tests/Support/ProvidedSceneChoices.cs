using System.Runtime.CompilerServices;
using Bettascape.App.Hosting;

namespace Bettascape.Tests.Support;

internal static class ProvidedSceneChoices
{
    // As the program does first thing: every settings screen read in the tests sees the scene's themes.
    [ModuleInitializer]
    internal static void Provide() => SceneChoices.Provide();
}
