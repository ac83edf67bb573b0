using System.Runtime.CompilerServices;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Tour;

/// <summary>
/// Registers the tour's scene component types for every test in this assembly, as the app's boot does, so
/// tests that load every scene file (the tour scene among them) can read it whichever test runs first.
/// </summary>
internal static class TourSceneTypesRegistration
{
    [ModuleInitializer]
    internal static void Register() => ShowcaseTourSceneTypes.Register();
}
