// Game code keeps single instances in statics, as the game's managers do; tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace HopTower.Tests
{
    internal static class StrictTestLoops
    {
        // Every loop of the tests checks its scene's wiring strictly, in Release as in Debug.
#pragma warning disable CA2255 // set before any test makes a loop
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void TurnOn() => HopTower.Engine.GameLoop.StrictWiringByDefault = true;
#pragma warning restore CA2255
    }
}
