using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Board;
using Numbloom.Game.Core.Localisation;
using Numbloom.Game.Level;

namespace Numbloom.Game.Core;

/// <summary>Scenes for developers to look at engine pieces on their own (the desktop host's --scene).</summary>
public static class DevScenes
{
    public const string UISample = "UISample";
    public const string PraiseSample = "PraiseSample";

    /// <summary>Registers the developer scenes in <paramref name="world"/>.</summary>
    public static void Register(GameWorld world)
    {
        using var scope = world.Enter();
        world.Scenes.Register(UISample, BuildUISample);
        world.Scenes.Register(PraiseSample, BuildPraiseSample);
    }

    /// <summary>A panel with a title, a button, a scrolling list of 20 rows and text in three scripts.</summary>
    public static void BuildUISample(Scene scene)
    {
        var canvas = UIBuilder.Canvas("UISampleCanvas");
        var root = canvas.transform;
        UIBuilder.Panel(root, "Background", null, Color.FromHex("#FFE9C7"));

        var panel = UIBuilder.Image(root, "SamplePanel", "panel", new Vector2(920, 1500));
        panel.type = Image.Type.Sliced;
        panel.border = new Vector4(60, 60, 60, 60);
        var sample = panel.gameObject.AddComponent<UISamplePanel>();

        var title = UIBuilder.Text(panel.transform, "Title", "UI Sample", 88, Color.FromHex("#8A4B2A"));
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 130), new Vector2(0, -50));
        title.bold = true;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 40;
        title.resizeTextMaxSize = 88;

        var greetings = new[] { ("Latin", "Hello, world"), ("Cyrillic", "Привет, мир"), ("Japanese", "こんにちは") };
        for (var i = 0; i < greetings.Length; i++)
        {
            var line = UIBuilder.Text(panel.transform, greetings[i].Item1, greetings[i].Item2, 60, Color.FromHex("#5A3A22"));
            line.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 80), new Vector2(0, -200 - i * 85));
        }

        var list = UIBuilder.ScrollList(panel.transform, "List", vertical: true, spacing: 12, padding: new RectOffset(16, 16, 16, 16));
        list.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(800, 700), new Vector2(0, -480));
        for (var i = 1; i <= 20; i++)
        {
            var row = UIBuilder.Image(list.content!, "Row" + i, "scroll_item", new Vector2(0, 110));
            row.type = Image.Type.Sliced;
            row.border = new Vector4(30, 30, 30, 30);
            var label = UIBuilder.Text(row.transform, "Label", "Row " + i, 48, Color.FromHex("#5A3A22"), TextAnchor.MiddleLeft);
            label.rectTransform.Stretch(40, 0, 40, 0);
        }

        var button = UIBuilder.Button(panel.transform, "SampleButton", "button_green", "Press me", new Vector2(520, 150), 64);
        button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(520, 150), new Vector2(0, 140));

        var status = UIBuilder.Text(panel.transform, "Status", "", 44, Color.FromHex("#5A3A22"));
        status.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(800, 70), new Vector2(0, 50));
        sample.status = status;
    }

    /// <summary>
    /// The four praise popups over the level background, one above the other from the weakest streak to the
    /// strongest, played again and again, each round in the next language.
    /// </summary>
    public static void BuildPraiseSample(Scene scene)
    {
        // An empty board on the first map, as the praise is seen in a level.
        var board = BoardSceneBuilder.Build();
        var level = new GameLevel { level = 1, map = 0, initialStrength = 5, tileProbability = new float[GameLevel.TileStrengths] };
        board.inGameManager.gameLevel = level;
        board.inGameManager.m_state = InGameManager.State.Game;

        var canvas = UIBuilder.Canvas("PraiseSampleCanvas");
        var caption = UIBuilder.Text(canvas.transform, "Language", "", 64, Color.FromHex("#5A3A22"));
        caption.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(900, 120), new Vector2(0, -120));
        caption.bold = true;

        var driver = new GameObject("PraiseSample").AddComponent<PraiseSampleDriver>();
        driver.caption = caption;
        driver.board = board.board;
        for (var i = 0; i < 4; i++) driver.praises.Add(LevelSceneBuilder.BuildPraise(new Vector3(0, 4.6f - i * 2.2f, 0)));
    }
}

/// <summary>The sample panel's owner: shows which button was clicked and how often.</summary>
public sealed class UISamplePanel : Component, IClickHandler
{
    public Text? status;
    public int clicks;

    public void ClickHandler(string buttonName)
    {
        clicks++;
        if (status != null) status.text = $"{buttonName} clicked {clicks}×";
    }
}

/// <summary>Plays the sample's praises (streaks of 2 to 5) together; each round is in the next language.</summary>
public sealed class PraiseSampleDriver : Component
{
    public readonly List<ComboAnimator> praises = new();
    public Text? caption;
    public Numbloom.Game.Board.Board? board;
    public int round = -1;

    private string Language => LocalisationManager.Languages[Math.Max(round, 0) % LocalisationManager.Languages.Count];

    protected override void Start()
    {
        board?.SetupBoard();
        foreach (var praise in praises)
            if (praise.m_animController?.GetComponent<PraiseWord>() is { } word) word.currentLanguage = () => Language;
    }

    protected override void Update()
    {
        if (praises.Any(p => p.m_animController != null && p.m_animController.gameObject.activeSelf)) return;
        round++;
        if (caption != null) caption.text = $"{DevScenes.PraiseSample} · {Language}";
        for (var i = 0; i < praises.Count; i++) praises[i].Show(i + 2);
    }
}
