using System.Collections;
using Numbloom.Engine;

namespace Numbloom.Game.Core.Utils;

/// <summary>Shortcuts on components.</summary>
public static class ComponentExtensions
{
    /// <summary>The component's transform when it is a UI rectangle, otherwise none.</summary>
    public static RectTransform? rectTransform(this Component cp) => cp.transform as RectTransform;
}

/// <summary>Lets a coroutine wait for a .NET task.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// A timed task that waits one frame at a time until <paramref name="task"/> has completed. A fault (or a
    /// cancellation) is raised again, which ends the coroutine with that error instead of carrying on as if the
    /// task had succeeded.
    /// </summary>
    public static IEnumerator AsIEnumerator(this Task task)
    {
        while (!task.IsCompleted) yield return null;
        task.GetAwaiter().GetResult();
    }
}
