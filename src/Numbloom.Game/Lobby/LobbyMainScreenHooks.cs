using System.Numerics;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Game.Lobby;

/// <summary>
/// The cat on the main page, as the page drives it. The cat's own component, placed under the page's cat place
/// ("CatPlace"), answers; the page finds it there when it starts.
/// </summary>
public interface ILobbyCat
{
    /// <summary>The page is shown (with its arguments): the cat is dressed and starts its idle messages.</summary>
    void OnPageShown(object[]? args);

    /// <summary>The idle messages of the page at rest: <paramref name="immidiateText"/> speaks at once,
    /// <paramref name="appendStates"/> adds them after what plays now instead of replacing it.</summary>
    void PlayContextIdleStates(bool immidiateText, bool appendStates);

    /// <summary>The cat idles happily and says nothing (while a popup talks for it).</summary>
    void PlayQuietIdle();

    /// <summary>A happy hop (the cat was tapped); <paramref name="done"/> when it ends.</summary>
    void PlayJoy(Action? done);

    /// <summary>The customisation button beside the cat follows the level and the mode.</summary>
    void UpdateHatButton();

    /// <summary>Whether the cat's wardrobe is open over the page.</summary>
    bool accessoriesOpen { get; }

    /// <summary>The cat jumps into the play button on the way into a level; <paramref name="done"/> when it is gone.</summary>
    void PlayToLevel(Action? done);

    /// <summary>
    /// Back from a won level, the cat waits for the level's end to be shown: when the star lands, or the run's panel
    /// is tapped, it jumps out and talks. Nothing when it is not waiting.
    /// </summary>
    void PlayFromLevel();
}

/// <summary>
/// What the crate buttons need of the loot crates: how far the next crate of each kind is, and opening one over
/// the page. Looked up in the world's services unless set on the page; the built-in stand-in answers until the
/// crates are there.
/// </summary>
public interface ILobbyCrates
{
    /// <summary>Paws the paws crate at position <paramref name="nextPawsLootCrate"/> needs.</summary>
    int PawsCrateRequirement(int nextPawsLootCrate);

    /// <summary>The level target of the levels crate at position <paramref name="nextLevelsLootCrate"/> (as the table holds it).</summary>
    int LevelsCrateRequirement(int nextLevelsLootCrate);

    /// <summary>
    /// Opens the next crate of the kind over <paramref name="page"/> and takes its price; <paramref name="onPrizes"/>
    /// gets the prizes (not yet granted) with their places on the page once the player has seen them. False when it
    /// cannot be opened now (the page then stays as it is).
    /// </summary>
    bool OpenCrate(LobbyMainScreen page, bool pawsCrate, Action<Prize[], Vector2[]> onPrizes);
}

/// <summary>The crates before the crate tables exist: a crate every ten paws and every five levels, none to open.</summary>
public sealed class DefaultLobbyCrates : ILobbyCrates
{
    public static readonly DefaultLobbyCrates Shared = new();

    public int PawsCrateRequirement(int nextPawsLootCrate) => 10;

    public int LevelsCrateRequirement(int nextLevelsLootCrate) => 5 * (Math.Max(0, nextLevelsLootCrate) + 1);

    public bool OpenCrate(LobbyMainScreen page, bool pawsCrate, Action<Prize[], Vector2[]> onPrizes) => false;
}
