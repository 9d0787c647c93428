using System.Runtime.CompilerServices;
using Numbloom.Engine;

namespace Numbloom.Tests.Engine;

internal static class RetainedDrawingCheck
{
    /// <summary>
    /// Every test world checks each frame whose camera commands were kept against a full build, so a field, pose or
    /// move that forgets to say it changed fails whichever test draws it.
    /// </summary>
    [ModuleInitializer]
    internal static void On() => RenderWorld.verifyRetainedDrawing = true;
}
