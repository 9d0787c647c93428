namespace Numbloom.Game.UI;

/// <summary>A full screen with no behaviour of its own (something to stand on while nothing else is shown).</summary>
public sealed class EmptyScreen : MenuScreen
{
}
