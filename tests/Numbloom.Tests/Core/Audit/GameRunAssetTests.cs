using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core;
using Numbloom.Game.Core.Profile;
using Numbloom.Game.Core.Sound;
using Numbloom.Game.Level;
using Numbloom.Game.Level.Screen;
using Numbloom.Game.UI;
using Numbloom.Tests.Startup;

namespace Numbloom.Tests.Core.Audit;

/// <summary>The sprite catalogue of the assets folder, noting every name the render world asks it about.</summary>
internal sealed class RecordingSpriteCatalog(FileSpriteCatalog files) : ISpriteCatalog, ISpriteSizes
{
    public readonly HashSet<string> asked = new(StringComparer.Ordinal);

    public bool Exists(string name)
    {
        lock (asked) asked.Add(name);
        return files.Exists(name);
    }

    public bool TryGetSize(string sprite, out Vector2 size) => files.TryGetSize(sprite, out size);
}

/// <summary>
/// The whole game headless, as the window runs it: from the splash to the lobby, into a level played with quick
/// merges (so the praise and the cat's cheer come), its settings popup, the lost popup and back to the lobby.
/// Every sprite drawn on the way must have art and every sound asked for a clip.
/// </summary>
public sealed class GameRunAssetTests
{
    [Fact]
    public void A_game_played_from_the_splash_through_a_level_draws_only_sprites_with_art_and_plays_only_sounds_with_clips()
    {
        var catalog = new RecordingSpriteCatalog(FileSpriteCatalog.FromAssets(AssetPaths.FindAssetsFolder()));
        using var run = new GameRun(before: world =>
        {
            world.Rendering.spriteCatalog = catalog;
            var profile = new PlayerProfile(5) { Level = 4 };
            foreach (var t in Enum.GetValues<PlayerProfile.TutorialType>()) profile.Tutorial[t] = true;
            world.Services.Require<IPreferences>().SetString("player_profile", PlayerProfile.Serialize(profile));
        });
        var host = run.host;
        run.PressPlay();
        var screen = (GameScreen)MenuManager.Instance!.currentScreen!;
        var controller = InGameManager.Instance!;
        Assert.True(host.StepUntil(() => screen.state == GameScreen.State.Idle && controller.IsInGame(), 15f));

        // Quick merges, one straight after another, until a streak has been praised.
        var sound = SoundManager.Instance!;
        bool Praised() => sound.played.Contains("DepartureBonusText");
        for (var tries = 0; tries < 300 && !Praised(); tries++)
        {
            var board = controller.m_board!;
            var move = controller.IsInGame() ? FindMerge(board) : null;
            if (move == null)
            {
                host.StepSeconds(0.2f);
                continue;
            }
            Drag(host, board, move);
        }
        Assert.True(Praised(), "no streak was praised");
        host.StepSeconds(0.3f);
        Assert.Contains(host.DrawList.Texts(), t => t is "Bravo!" or "Excellent!" or "Perfect!" or "Super!");
        Assert.True(host.StepUntil(() => !controller.m_comboAnimator!.m_animController!.gameObject.activeSelf, 3f));

        // The settings popup over the level, then the level lost and left.
        Assert.True(host.StepUntil(() => screen.state == GameScreen.State.Idle && controller.IsInGame(), 10f));
        screen.ClickHandler("Exit");
        host.StepSeconds(1f);
        screen.m_activePopup?.ClickHandler("BackToGameButton");
        host.StepSeconds(1f);
        screen.Death();
        host.StepSeconds(1f);
        screen.m_activePopup!.ClickHandler("CloseButton");
        Assert.True(host.StepUntil(() => GameMgr.Instance!.state == GameMgr.State.Menu, 8f));
        host.StepSeconds(2f);

        // What was shown: the splash, the lobby, the level's screen and board, the praise, a popup.
        Assert.Superset(new HashSet<string> { "splash_logo", "hud_top_bar", "board_frame", "tile_1", "panel", "button_green", "praise_burst" }, catalog.asked);
        Assert.Contains(catalog.asked, s => s.StartsWith("praise_ribbon_", StringComparison.Ordinal));
        var noArt = catalog.asked.Where(s => !FileSpriteCatalog.FromAssets(AssetPaths.FindAssetsFolder()).Exists(s)).Order().ToList();
        Assert.True(noArt.Count == 0, "Drawn without art: " + string.Join(", ", noArt));
        Assert.False(host.LogLines.Contains("has no art", LogLevel.Error));

        var noClip = sound.played.Distinct().Where(s => !sound.HasClip(s)).Order().ToList();
        Assert.True(noClip.Count == 0, "Played without a clip: " + string.Join(", ", noClip));
        Assert.False(host.LogLines.Contains("is not in the sound table", LogLevel.Error));
    }

    /// <summary>A move merging two equal tiles: neighbours, or the top tiles of two columns over the tiles between.</summary>
    private static (int x, int y)[]? FindMerge(Numbloom.Game.Board.Board board)
    {
        int Top(int x)
        {
            for (var y = board.m_height - 1; y >= 0; y--)
                if (board.m_slots[x, y].Entity != null) return y;
            return -1;
        }
        int Value(int x, int y) => board.IsOnBoard(x, y) && board.m_slots[x, y].Entity is Cube c && board.CanSlotBeMoved(board.m_slots[x, y])
            && c.m_state == Cube.State.Idle ? c.m_strength : -1;
        for (var x = 0; x < board.m_width; x++)
            for (var y = 0; y < board.m_height; y++)
            {
                var v = Value(x, y);
                if (v < 0) continue;
                if (Value(x, y - 1) == v) return [(x, y), (x, y - 1)];
                if (Value(x + 1, y) == v) return [(x, y), (x + 1, y)];
            }
        for (var a = 0; a < board.m_width; a++)
        {
            var ya = Top(a);
            var v = ya < 0 ? -1 : Value(a, ya);
            if (v < 0) continue;
            for (var b = 0; b < board.m_width; b++)
            {
                var yb = Top(b);
                if (b == a || yb < 0 || Value(b, yb) != v) continue;
                var travel = 0;
                for (var x = Math.Min(a, b); x <= Math.Max(a, b); x++) travel = Math.Max(travel, Top(x) + 1);
                if (travel >= board.m_height) continue;
                return [(a, ya), (a, travel), (b, travel), (b, yb)];
            }
        }
        return null;
    }

    /// <summary>The finger down on the first cell, along the cells in small steps, and up on the last.</summary>
    private static void Drag(HeadlessHost host, Numbloom.Game.Board.Board board, (int x, int y)[] cells)
    {
        var camera = GameMgr.Instance!.topCamera!;
        Vector2 Screen(Vector2 world)
        {
            var p = camera.WorldToScreenPoint(new Vector3(world, 0));
            return new Vector2(p.X, p.Y);
        }
        var points = cells.Select(c => board.SlotWorldCentre(c.x, c.y)).Select(v => new Vector2(v.X, v.Y)).ToArray();
        host.PointerDown(Screen(points[0]));
        host.Step();
        for (var i = 1; i < points.Length; i++)
        {
            var n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(points[i - 1], points[i]) / 0.3f));
            for (var k = 1; k <= n; k++)
            {
                host.PointerMove(Screen(Vector2.Lerp(points[i - 1], points[i], k / (float)n)));
                host.Step();
            }
        }
        host.PointerUp(Screen(points[^1]));
        host.Step();
    }
}
