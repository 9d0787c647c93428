using System.Numerics;
using Numbloom.Desktop;
using Numbloom.Engine;
using Numbloom.Game.Core.Profile;

namespace Numbloom.Tests.Desktop;

/// <summary>The way in played on a worker while the splash shows.</summary>
public sealed partial class DesktopWorldTests
{
    private static List<StartupRehearsal.ScreenSprites> Run(GameWorld world)
    {
        var rehearsal = StartupRehearsal.Begin(world);
        Assert.True(rehearsal.Wait(TimeSpan.FromMinutes(2)), "the rehearsal did not end");
        Assert.Null(rehearsal.failure);
        Assert.False(Directory.Exists(rehearsal.folder), "the rehearsal left its folder behind");
        var screens = new List<StartupRehearsal.ScreenSprites>();
        while (rehearsal.TryTake(out var s)) screens.Add(s);
        return screens;
    }

    private Dictionary<string, string> FolderContents() =>
        Directory.EnumerateFiles(m_dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    [Fact]
    public void A_returning_player_is_rehearsed_through_the_lobby_into_a_level_without_touching_the_data_folder()
    {
        var world = Create("--data-dir", m_dir);
        var prefs = world.Services.Require<IPreferences>();
        var profile = new PlayerProfile(5) { Level = 11, Lives = 3, LanguageSet = true, CurrentChapter = 1 };
        for (var t = PlayerProfile.TutorialType.Merge1; t < PlayerProfile.TutorialType.All; t++) profile.Tutorial[t] = true;
        prefs.SetString(PlayerManager.ProfileKey, PlayerProfile.Serialize(profile));
        prefs.SetInt("current_chapter", 1);
        prefs.Save();
        var before = FolderContents();

        var screens = Run(world);

        Assert.Equal(["lobby", "level"], screens.Select(s => s.screen).Where(s => s != StartupRehearsal.OnTheWay));
        // The clouds between the lobby and the level are listed as they first show, before the level.
        var level = screens.FindIndex(s => s.screen == "level");
        Assert.Contains(screens.Take(level).Where(s => s.screen == StartupRehearsal.OnTheWay).SelectMany(s => s.sprites), u => u.sprite == "cloud_big");
        var catalog = world.Services.Require<FileSpriteCatalog>();
        foreach (var screen in screens)
        {
            Assert.All(screen.sprites, u => Assert.True(catalog.Exists(u.sprite), $"{screen.screen}: '{u.sprite}' has no art"));
            if (screen.screen == StartupRehearsal.OnTheWay) continue;
            Assert.True(screen.sprites.Count >= 10, $"{screen.screen} lists only {screen.sprites.Count} sprites");
        }
        // The lobby shown is the player's own: a returning player's, with the chapter's map.
        var lobby = screens.Single(s => s.screen == "lobby");
        Assert.Contains(lobby.sprites, u => u.sprite == "map_background_1");
        // Its texts are listed for their glyphs to be made ahead, the level on the play button among them.
        Assert.Contains(lobby.texts, u => u.text == "12");
        Assert.Equal(before, FolderContents());
        Assert.Equal(PlayerProfile.Serialize(profile), prefs.GetString(PlayerManager.ProfileKey));
        Assert.DoesNotContain(m_log.Lines, l => l.level >= LogLevel.Warning);
    }

    [Fact]
    public void A_readied_rehearsal_waits_for_its_go_and_plays_the_way_in_as_it_was_when_readied()
    {
        var world = Create("--data-dir", m_dir);
        var rehearsal = StartupRehearsal.Ready(world);
        // The window starts it once its first picture is up; until then nothing runs.
        Thread.Sleep(100);
        Assert.False(rehearsal.finished);
        Assert.Null(rehearsal.folder);
        Assert.False(rehearsal.TryTake(out _));
        // What the world stores meanwhile does not change the way in it rehearses: the one read when it was readied.
        var profile = new PlayerProfile(5) { Level = 11, LanguageSet = true };
        for (var t = PlayerProfile.TutorialType.Merge1; t < PlayerProfile.TutorialType.All; t++) profile.Tutorial[t] = true;
        world.Services.Require<IPreferences>().SetString(PlayerManager.ProfileKey, PlayerProfile.Serialize(profile));

        rehearsal.Go();
        rehearsal.Go();
        Assert.True(rehearsal.Wait(TimeSpan.FromMinutes(2)), "the rehearsal did not end");
        Assert.Null(rehearsal.failure);
        var screens = new List<StartupRehearsal.ScreenSprites>();
        while (rehearsal.TryTake(out var s)) screens.Add(s);
        Assert.Equal(["level"], screens.Select(s => s.screen).Where(s => s != StartupRehearsal.OnTheWay));
    }

    [Fact]
    public void A_new_player_is_rehearsed_straight_into_the_first_level()
    {
        var world = Create("--data-dir", m_dir);
        var before = FolderContents();
        var screens = Run(world);
        Assert.Equal(["level"], screens.Select(s => s.screen).Where(s => s != StartupRehearsal.OnTheWay));
        // Each sprite on the way is listed once, the splash's first and the clouds before the level.
        var onTheWay = screens.TakeWhile(s => s.screen == StartupRehearsal.OnTheWay).SelectMany(s => s.sprites).Select(u => u.sprite).ToList();
        Assert.Equal(onTheWay.Distinct(), onTheWay);
        Assert.Contains("splash_background", onTheWay);
        Assert.Contains("cloud_big", onTheWay);
        // Its analytics, saves and profile stayed in its own folder.
        Assert.False(world.Services.Require<IPreferences>().HasKey(PlayerManager.ProfileKey));
        Assert.Equal(before, FolderContents());
    }

    [Fact]
    public void The_sprite_list_names_each_drawn_sprite_and_size_once_in_drawing_order()
    {
        var list = new DrawList();
        void Add(DrawKind kind, string? sprite, float w, float alpha = 1f, string? text = null)
        {
            ref var c = ref list.Add(kind);
            c.sprite = sprite;
            c.size = new Vector2(w, w);
            c.color = new Color(1, 1, 1, alpha);
            c.text = text;
        }
        Add(DrawKind.Sprite, "b", 10);
        Add(DrawKind.Rect, null, 50);
        Add(DrawKind.NineSlice, "panel", 200);
        Add(DrawKind.Sprite, "b", 10);          // the same sprite at the same size: once
        Add(DrawKind.Sprite, "b", 20);          // another size: its own raster
        Add(DrawKind.Sprite, "hidden", 10, 0f); // drawn fully transparent: nothing to raster
        Add(DrawKind.Sprite, RenderWorld.MissingSprite, 10);
        Add(DrawKind.Sprite, "", 10);
        Add(DrawKind.Text, null, 10, text: "12");
        Add(DrawKind.Sprite, "a", 10);

        Assert.Equal(
            [new("b", new Vector2(10), false), new("panel", new Vector2(200), true), new("b", new Vector2(20), false), new StartupRehearsal.SpriteUse("a", new Vector2(10), false)],
            StartupRehearsal.Sprites(list));
    }

    [Fact]
    public void The_text_list_names_each_drawn_text_once_per_size_with_its_height_on_the_canvas()
    {
        var list = new DrawList();
        void Add(string? text, float fontSize, Matrix3x2 transform, Vector2 box, float alpha = 1f, float outline = 0f, DrawKind kind = DrawKind.Text)
        {
            ref var c = ref list.Add(kind);
            c.text = text;
            c.fontSize = fontSize;
            c.transform = transform;
            c.size = box;
            c.color = new Color(1, 1, 1, alpha);
            c.outlineWidth = outline;
            c.outlineColor = new Color(0, 0, 0, 1);
        }
        // The transform takes the unit square to the box on the canvas: a 200×50 box drawn as it is has a scale of 1.
        var plain = Matrix3x2.CreateScale(200, 50) * Matrix3x2.CreateTranslation(10, 20);
        Add("PLAY", 40, plain, new Vector2(200, 50));
        Add("PLAY", 40, plain * Matrix3x2.CreateTranslation(300, 0), new Vector2(200, 50)); // elsewhere, same size: once
        Add("PLAY", 40, Matrix3x2.CreateScale(200, 100), new Vector2(200, 50));            // shown twice as tall
        Add("12", 30, Matrix3x2.CreateScale(60, 60) * Matrix3x2.CreateRotation(MathF.PI / 2), new Vector2(60, 60)); // turned: still its own height
        Add("hidden", 30, plain, new Vector2(200, 50), alpha: 0f);
        Add("outlined", 30, plain, new Vector2(200, 50), alpha: 0f, outline: 2f); // only its outline shows: its glyphs are drawn
        Add("", 30, plain, new Vector2(200, 50));
        Add(null, 30, plain, new Vector2(200, 50));
        Add("no size", 0, plain, new Vector2(200, 50));
        Add("no box", 30, plain, Vector2.Zero);
        Add("not text", 30, plain, new Vector2(200, 50), kind: DrawKind.Sprite);

        var uses = StartupRehearsal.Texts(list);

        Assert.Equal(["PLAY", "PLAY", "12", "outlined"], uses.Select(u => u.text));
        Assert.Equal([1f, 2f, 1f, 1f], uses.Select(u => MathF.Round(u.scale, 4)));
        Assert.Equal([40f, 40f, 30f, 30f], uses.Select(u => u.fontSize));
    }
}
