using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.Core;

/// <summary>The splash screen's look: the game's name over a soft background and a loading bar.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        var camGo = new GameObject("SplashCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.FromHex("#FFE9C7");
        camGo.transform.position = new Vector3(0, 0, -10);

        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.sprite = "splash_background";
        bg.size = new Vector2(10.8f, 19.2f);
        bg.sortingOrder = -10;

        var logo = new GameObject("Logo").AddComponent<SpriteRenderer>();
        logo.sprite = "splash_logo";
        logo.size = new Vector2(8f, 4f);
        logo.transform.position = new Vector3(0, 2.5f, 0);

        var barBack = new GameObject("LoadingBarBack").AddComponent<SpriteRenderer>();
        barBack.sprite = "loading_bar_back";
        barBack.size = new Vector2(7f, 0.8f);
        barBack.transform.position = new Vector3(0, -5.5f, 0);
        barBack.sortingOrder = 1;

        var fillGo = new GameObject("LoadingBarFill");
        var fill = fillGo.AddComponent<SpriteRenderer>();
        fill.sprite = "loading_bar_fill";
        fill.size = new Vector2(6.7f, 0.56f);
        fill.pivot = new Vector2(0, 0.5f);
        fill.sortingOrder = 2;
        fillGo.transform.position = new Vector3(-3.35f, -5.5f, 0);
        fillGo.AddComponent<SplashLoadingBar>().Setup(fill, 3f);

        var title = new GameObject("LoadingText").AddComponent<TextMesh>();
        title.text = "Loading…";
        title.characterSize = 0.55f;
        title.boxSize = new Vector2(8, 1);
        title.color = Color.FromHex("#8A4B2A");
        title.transform.position = new Vector3(0, -4.4f, 0);
        title.sortingOrder = 3;
    }
}

/// <summary>Grows the splash's loading bar over the splash's minimum time.</summary>
public sealed class SplashLoadingBar : Component
{
    private SpriteRenderer? m_fill;
    private float m_duration = 3f;
    private float m_elapsed;
    private float m_fullWidth;

    public void Setup(SpriteRenderer fill, float duration)
    {
        m_fill = fill;
        m_duration = duration;
        m_fullWidth = fill.size.X;
        fill.size = new Vector2(0.001f, fill.size.Y);
    }

    public float progress => Math.Clamp(m_elapsed / m_duration, 0f, 1f);

    protected override void Update()
    {
        if (m_fill == null) return;
        m_elapsed += Time.deltaTime;
        m_fill.size = new Vector2(Math.Max(0.001f, m_fullWidth * progress), m_fill.size.Y);
    }
}
