using Numbloom.Game.UI.Animation;

namespace Numbloom.Game.Meta.Cat;

/// <summary>What the cat and its bubble need of a skeleton: play a clip once, hear its end and one named event.</summary>
public interface ICatAnimationPlayer
{
    /// <summary>Plays <paramref name="animation"/> once; a later play replaces it, and its callbacks are then never called.</summary>
    void PlayOnce(string animation, Action? onComplete, string? eventName = null, Action<string>? onEvent = null);
}

/// <summary>The skeleton player of the user interface behind <see cref="ICatAnimationPlayer"/>.</summary>
public sealed class SkeletonCatAnimationPlayer(SkeletonUIAnimationController controller) : ICatAnimationPlayer
{
    public SkeletonUIAnimationController controller { get; } = controller;

    public void PlayOnce(string animation, Action? onComplete, string? eventName = null, Action<string>? onEvent = null) =>
        controller.PlayOnce(animation, null, eventName, onComplete, onEvent, false);
}
