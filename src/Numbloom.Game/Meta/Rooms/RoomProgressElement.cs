using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.UI.Animation;
using Numbloom.Game.UI.Easing;

namespace Numbloom.Game.Meta.Rooms;

/// <summary>
/// A room's star progress: a bar filled by the share of its stars spent, with a prize box per prize step (the
/// claimed ones hidden) and a spark that runs along while it fills.
/// </summary>
public sealed class RoomProgressElement : Component
{
    public const string PoolName = "RoomProgress";
    public const string SparkAnimation = "Anim_VfxProgress";

    public Image? m_front;
    public SkeletonUIAnimationController? m_progressAnimation;
    public Transform? m_progressAnimationStartLocator;
    public Transform? m_progressAnimationEndLocator;
    public GameObject[] m_boxes = Array.Empty<GameObject>();

    /// <summary>Where the boxes go along the bar (the pooled bar has room for the most steps a room has).</summary>
    public RectTransform? m_boxesParent;

    public float m_maxFillDuration = 1.5f;
    public float m_timer;
    public float m_fillDuration;
    public bool m_updatingProgress;
    public int m_targetProgress;
    public int m_currentProgress;
    public int m_maxProgress;

    protected override void Awake() => m_progressAnimation?.gameObject.SetActive(false);

    /// <summary>Shows <paramref name="progress"/> of <paramref name="maxProgress"/> at once; boxes from <paramref name="claimed"/> on.</summary>
    public void Activate(int progress, int maxProgress, int claimed)
    {
        m_currentProgress = m_targetProgress = progress;
        m_maxProgress = maxProgress;
        if (m_front != null) m_front.fillAmount = Fraction(progress);
        m_updatingProgress = false;
        m_progressAnimation?.gameObject.SetActive(false);
        for (var i = 0; i < m_boxes.Length; i++) m_boxes[i]?.SetActive(i >= claimed && i < m_stepCount);
    }

    /// <summary>Seconds a fill from <paramref name="current"/> to <paramref name="target"/> takes: in proportion, a third to all of the most.</summary>
    public static float FillDuration(float maxFillDuration, int max, int current, int target)
    {
        var share = max > 0 ? (float)(target - current) / max : 1f;
        return Math.Clamp(maxFillDuration * share, maxFillDuration / 3, maxFillDuration);
    }

    public void UpdateProgress(int newProgress)
    {
        m_updatingProgress = true;
        m_targetProgress = newProgress;
        m_fillDuration = FillDuration(m_maxFillDuration, m_maxProgress, m_currentProgress, newProgress);
        m_timer = 0;
        if (m_progressAnimation == null) return;
        var spark = m_progressAnimation.transform;
        spark.gameObject.SetActive(true);
        var p = spark.position;
        spark.position = new Vector3(SparkX(m_currentProgress), p.Y, 0);
        m_progressAnimation.PlayOnce(SparkAnimation, null, null, null, null, true);
        m_progressAnimation.SetAnimationTimeScaleBasedOnDuration(m_fillDuration, SparkAnimation);
    }

    protected override void Update()
    {
        if (!m_updatingProgress) return;
        m_timer += Time.deltaTime;
        var t = Math.Min(m_timer, m_fillDuration);
        if (m_front != null)
            m_front.fillAmount = VellEasing.EaseFloat(Fraction(m_currentProgress), Fraction(m_targetProgress), t, m_fillDuration, VellEasingType.LINEAR);
        if (m_progressAnimation != null)
        {
            var spark = m_progressAnimation.transform;
            var x = VellEasing.EaseFloat(SparkX(m_currentProgress), SparkX(m_targetProgress), t, m_fillDuration, VellEasingType.LINEAR);
            spark.position = new Vector3(x, spark.position.Y, 0);
        }
        if (m_timer < m_fillDuration) return;
        m_currentProgress = m_targetProgress;
        m_progressAnimation?.gameObject.SetActive(false);
        m_updatingProgress = false;
    }

    private float Fraction(int stars) => m_maxProgress > 0 ? (float)stars / m_maxProgress : 0f;

    private float SparkX(int stars)
    {
        if (m_progressAnimationStartLocator == null || m_progressAnimationEndLocator == null) return 0;
        var s = m_progressAnimationStartLocator.position;
        var length = Vector3.Distance(s, m_progressAnimationEndLocator.position);
        return s.X + Math.Clamp(Fraction(stars), 0, 1) * length;
    }

    /// <summary>
    /// Puts one box per prize step at its share of the bar; boxes beyond the steps stay away. Called before
    /// <see cref="Activate"/>, which then shows the unclaimed ones.
    /// </summary>
    public void PlaceBoxes(IReadOnlyList<float> shares)
    {
        if (m_boxes.Length < shares.Count)
            Debug.LogError($"The room progress bar has {m_boxes.Length} prize boxes for {shares.Count} prize steps; the last steps show none.");
        var start = m_progressAnimationStartLocator?.localPosition ?? Vector3.Zero;
        var end = m_progressAnimationEndLocator?.localPosition ?? Vector3.Zero;
        var count = Math.Min(shares.Count, m_boxes.Length);
        for (var i = 0; i < m_boxes.Length; i++)
        {
            var box = m_boxes[i];
            if (box == null) continue;
            if (i >= count)
            {
                box.SetActive(false);
                continue;
            }
            var at = Vector3.Lerp(start, end, Math.Clamp(shares[i], 0, 1));
            box.transform.localPosition = new Vector3(at.X, box.transform.localPosition.Y, 0);
        }
        m_stepCount = count;
    }

    private int m_stepCount = int.MaxValue;

    public void HideBox(int index)
    {
        if (index >= 0 && index < m_boxes.Length) m_boxes[index]?.SetActive(false);
    }

    public GameObject? GetBox(int index) => index >= 0 && index < m_boxes.Length ? m_boxes[index] : null;

    public bool IsUpdating() => m_updatingProgress;
}
