using System.Numerics;

namespace Numbloom.Engine;

/// <summary>
/// The live pose of one skeleton: a <see cref="Slot"/> per part. "Bones" are the parts' placement (position,
/// scale, rotation); "slots" are what they show (sprite, alpha). Animations change only what they key, so a
/// frame held on one clip keeps whatever the clip does not touch.
/// </summary>
public sealed class Skeleton
{
    private readonly Slot[] m_slots;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        m_slots = new Slot[data.Parts.Count];
        for (var i = 0; i < m_slots.Length; i++) m_slots[i] = new Slot(this, data.Parts[i]);
        m_drawOrder = new Slot[m_slots.Length];
        for (var i = 0; i < m_slots.Length; i++)
        {
            m_drawOrder[i] = m_slots[data.DrawOrder[i]];
            m_drawOrder[i].m_drawIndex = i;
        }
        Skin = data.DefaultSkin;
        SetToSetupPose();
        // A set-up value equal to a slot's first one is not a change, so each slot says once whether it shows.
        foreach (var s in m_slots) s.ShownChanged();
    }

    public SkeletonData Data { get; }

    /// <summary>Counts the changes to any part's pose, so a clip held on the same frame can tell nothing moved it.</summary>
    internal int m_poseVersion;

    // The world renderer drawing this pose, told when it changes (a skeleton on a canvas is drawn every frame).
    internal Renderer? m_drawnBy;
    // Or the render world whose canvas draws it.
    internal RenderWorld? m_drawnOnCanvas;

    // The slots that show something (a named sprite and an alpha above nought), one bit per place in the draw order:
    // drawing the pose reads only those slots, about half of a piece's. A skeleton of more than 64 parts reads them all.
    internal ulong m_shown;

    internal void SetShown(int drawIndex, bool shown)
    {
        if ((uint)drawIndex >= 64) return;
        if (shown) m_shown |= 1UL << drawIndex;
        else m_shown &= ~(1UL << drawIndex);
    }

    internal void PoseChanged()
    {
        m_poseVersion++;
        m_drawnBy?.Changed();
        m_drawnOnCanvas?.OnUIChanged();
    }

    /// <summary>The skin worn now (never none: a skeleton without skins wears "default").</summary>
    public Skin Skin { get; private set; }

    public IReadOnlyList<Slot> Slots => m_slots;

    internal Slot[] SlotArray => m_slots;

    // The slots back to front, as they are drawn.
    private readonly Slot[] m_drawOrder;

    internal Slot[] DrawOrder => m_drawOrder;

    public Slot? FindSlot(string partName)
    {
        foreach (var s in m_slots)
            if (s.Part.Name == partName) return s;
        return null;
    }

    /// <summary>
    /// Wears the named skin: every part still showing the old skin's sprite switches to the new one. An unknown
    /// name is reported and the skin stays.
    /// </summary>
    public void SetSkin(string? skinName)
    {
        if (skinName == null) return;
        var skin = Data.FindSkin(skinName);
        if (skin == null)
        {
            Debug.LogError($"Skeleton '{Data.Name}' has no skin '{skinName}'; it keeps '{Skin.Name}'.");
            return;
        }
        SetSkin(skin);
    }

    public void SetSkin(Skin skin)
    {
        var old = Skin;
        Skin = skin;
        for (var i = 0; i < m_slots.Length; i++)
        {
            var slot = m_slots[i];
            if (slot.Sprite == SetupSprite(old, i)) slot.Sprite = SetupSprite(skin, i);
        }
    }

    /// <summary>The sprite a part shows in the set-up pose under a skin.</summary>
    private string? SetupSprite(Skin skin, int part) => skin.GetSprite(part) ?? Data.Parts[part].Sprite;

    /// <summary>Sprites and alpha back to the set-up pose under the current skin.</summary>
    public void SetSlotsToSetupPose()
    {
        for (var i = 0; i < m_slots.Length; i++)
        {
            var s = m_slots[i];
            s.Sprite = SetupSprite(Skin, i);
            s.Alpha = s.Part.Alpha;
        }
    }

    /// <summary>Positions, scales and rotations back to the set-up pose.</summary>
    public void SetBonesToSetupPose()
    {
        foreach (var s in m_slots)
        {
            s.Position = s.Part.Offset;
            s.Scale = s.Part.Scale;
            s.Rotation = s.Part.Rotation;
        }
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    /// <summary>Poses the keyed properties of <paramref name="animation"/> at <paramref name="time"/> seconds.</summary>
    internal void Apply(Animation animation, float time)
    {
        foreach (var tl in animation.Timelines)
        {
            var slot = m_slots[tl.part];
            var part = slot.Part;
            // Keys are relative to the set-up pose: an offset, a scale factor and a turn.
            if (tl.position != null) slot.Position = part.Offset + KeyMath.Sample(tl.position, time);
            if (tl.scale != null) slot.Scale = part.Scale * KeyMath.Sample(tl.scale, time);
            if (tl.rotation != null) slot.Rotation = part.Rotation + KeyMath.Sample(tl.rotation, time);
            if (tl.alpha != null) slot.Alpha = Math.Clamp(KeyMath.Sample(tl.alpha, time), 0f, 1f);
            if (tl.sprite != null && KeyMath.Sample(tl.sprite, time, out var sprite)) slot.Sprite = sprite;
        }
    }
}

/// <summary>One part's current pose.</summary>
public sealed class Slot
{
    private readonly Skeleton m_skeleton;

    internal Slot(Skeleton skeleton, PartData part)
    {
        m_skeleton = skeleton;
        Part = part;
        m_size = part.Size;
    }

    public PartData Part { get; }

    // The part's size, kept here so drawing a slot reads nothing but the slot.
    internal readonly Vector2 m_size;

    private Vector2 m_position;
    private Vector2 m_scale = Vector2.One;
    private float m_rotation;
    // The unit square placed on the part's box in skeleton units, worked out again only after the part moved: a held
    // pose is set to the same values every frame.
    private bool m_placementKnown;
    private Matrix3x2 m_placement;
    internal SpriteAnswer m_answer;

    /// <summary>Centre in skeleton units (y up).</summary>
    public Vector2 Position { get => m_position; set => Move(ref m_position, value); }

    public Vector2 Scale { get => m_scale; set => Move(ref m_scale, value); }

    /// <summary>Degrees, anticlockwise.</summary>
    public float Rotation
    {
        get => m_rotation;
        set
        {
            if (SameBits(m_rotation, value)) return;
            m_rotation = value;
            m_placementKnown = false;
            m_skeleton.PoseChanged();
        }
    }

    private void Move(ref Vector2 field, Vector2 value)
    {
        if (SameBits(field.X, value.X) && SameBits(field.Y, value.Y)) return;
        field = value;
        m_placementKnown = false;
        m_skeleton.PoseChanged();
    }

    // Bit for bit, so a change of the sign of a zero still counts.
    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Unit square (y down) onto the part's box, scaled and turned about its centre, at its position.</summary>
    internal Matrix3x2 Placement()
    {
        if (m_placementKnown) return m_placement;
        // The part's box scaled, written out rather than multiplied: it is worked out for every part a clip moves.
        var w = m_size.X * m_scale.X;
        var h = m_size.Y * m_scale.Y;
        var m = Affine.Of(w, 0, 0, -h, -w / 2f, h / 2f);
        if (m_rotation != 0f) m = Affine.Times(m, Matrix3x2.CreateRotation(m_rotation * (MathF.PI / 180f)));
        m.M31 += m_position.X;
        m.M32 += m_position.Y;
        m_placement = m;
        m_placementKnown = true;
        return m;
    }

    public float Alpha
    {
        get => m_alpha;
        set
        {
            if (SameBits(m_alpha, value)) return;
            m_alpha = value;
            ShownChanged();
            m_skeleton.PoseChanged();
        }
    }

    private float m_alpha = 1f;

    /// <summary>The sprite shown now; none hides the part.</summary>
    public string? Sprite
    {
        get => m_sprite;
        set
        {
            if ((object?)m_sprite == value) return;
            m_sprite = value;
            m_hasSprite = !string.IsNullOrEmpty(value);
            ShownChanged();
            m_skeleton.PoseChanged();
        }
    }

    private string? m_sprite;
    // Whether the sprite has a name, kept so drawing the part never reads the string itself.
    internal bool m_hasSprite;

    // Its place in the skeleton's draw order.
    internal int m_drawIndex = -1;

    internal void ShownChanged() => m_skeleton.SetShown(m_drawIndex, m_hasSprite && !(m_alpha <= 0f));

    public override string ToString() => $"{Part.Name}: {Sprite}";
}
