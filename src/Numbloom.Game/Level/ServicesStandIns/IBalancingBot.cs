namespace Numbloom.Game.Level;

/// <summary>
/// The balancing bot's hooks into a play, present only when the bot runs (a world singleton under this
/// interface). The bot's own manager takes this over.
/// </summary>
public interface IBalancingBot
{
    /// <summary>Play has begun: the bot starts moving.</summary>
    void Play();

    /// <summary>The attempt ended.</summary>
    void Done(bool won);

    /// <summary>True once the bot has run all its levels: the game plays on normally.</summary>
    bool IsFinished => false;
}
