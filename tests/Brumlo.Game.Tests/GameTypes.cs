using System.Runtime.CompilerServices;
using Brumlo.Engine;

namespace Brumlo.Game.Tests;

/// <summary>Scene and template files name the game's behaviours: the tests register them as the program does.</summary>
static class GameTypes
{
#pragma warning disable CA2255 // every test of this assembly may load a scene file, in any order
    [ModuleInitializer]
    internal static void Register() => ComponentTypes.Register(typeof(camControll).Assembly);
#pragma warning restore CA2255
}
