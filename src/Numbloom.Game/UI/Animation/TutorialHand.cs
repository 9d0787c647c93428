using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Game.UI.Animation;

/// <summary>The pointing hand of the menus' tutorials: a skeleton that taps at what it points to while shown.</summary>
public static class TutorialHand
{
    public const string SkeletonName = "tutorial_hand";

    /// <summary>A hidden hand under <paramref name="parent"/>, centred at <paramref name="at"/>, pointing up turned by <paramref name="rotation"/>.</summary>
    public static GameObject Build(Transform parent, string name, Vector2 size, Vector2 at, float rotation = 0)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform.Place(new Vector2(0.5f, 0.5f), size, at, new Vector2(0.5f, 0.5f));
        go.transform.localRotationZ = rotation;
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.skeletonName = SkeletonName;
        graphic.raycastTarget = false;
        var loop = go.AddComponent<SkeletonPlayOnEnable>();
        loop.m_anim = graphic;
        loop.m_loop = true;
        go.SetActive(false);
        return go;
    }
}
