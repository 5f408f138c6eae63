namespace Varn.Engine;

/// <summary>A posed bone: its place relative to its parent now, and (after <see cref="Skeleton.UpdateWorldTransform"/>)
/// its transform in the skeleton's space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;

    /// <summary>The skeleton-space transform: x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY.</summary>
    public float A { get; private set; } = 1f;
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; } = 1f;
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    internal void UpdateWorld()
    {
        float r = Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is null)
        {
            A = la; B = lb; C = lc; D = ld;
            WorldX = X;
            WorldY = Y;
            return;
        }
        Bone p = Parent;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    /// <summary>A point of the bone's space in the skeleton's space (valid after the world transform was updated).</summary>
    public Vector2 LocalToWorld(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);
}

/// <summary>A posed slot: its colour and the attachment it shows now.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color;
    public RegionAttachment? Attachment;

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.Attachment;
    }
}

/// <summary>
/// One posed instance of <see cref="SkeletonData"/>: bones and slots that an animation state poses, a colour
/// (<see cref="R"/>, <see cref="G"/>, <see cref="B"/>, <see cref="A"/>) that tints every slot, and the draw order.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] bones;
    private readonly Slot[] slots;
    private readonly Slot[] drawOrder;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            BoneData bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent >= 0 ? bones[bd.Parent] : null);
        }
        slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].Bone]);
        drawOrder = (Slot[])slots.Clone();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;
    public IReadOnlyList<Slot> Slots => slots;
    /// <summary>The slots in the order they draw (first drawn first).</summary>
    public ReadOnlySpan<Slot> DrawOrder => drawOrder;

    public float R = 1f, G = 1f, B = 1f, A = 1f;

    public Color Color
    {
        get => new(R, G, B, A);
        set { R = value.r; G = value.g; B = value.b; A = value.a; }
    }

    public Bone? FindBone(string name)
    {
        foreach (Bone b in bones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (Slot s in slots) if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>Bones, slots and the draw order as the data sets them up.</summary>
    public void SetToSetupPose()
    {
        foreach (Bone b in bones) b.SetToSetupPose();
        foreach (Slot s in slots) s.SetToSetupPose();
        slots.CopyTo(drawOrder, 0);
    }

    /// <summary>Works out every bone's skeleton-space transform, parents first.</summary>
    public void UpdateWorldTransform()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorld();
    }

    /// <summary>
    /// The four corners of a slot's region in the skeleton's space, in the order lower left, upper left, upper right,
    /// lower right (valid after <see cref="UpdateWorldTransform"/>); false when the slot shows nothing.
    /// </summary>
    public static bool RegionCorners(Slot slot, Span<Vector2> corners)
    {
        RegionAttachment? a = slot.Attachment;
        if (a is null) return false;
        float hw = a.Width * 0.5f * a.ScaleX, hh = a.Height * 0.5f * a.ScaleY;
        float r = a.Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        Span<Vector2> local = stackalloc Vector2[4] { new(-hw, -hh), new(-hw, hh), new(hw, hh), new(hw, -hh) };
        for (int i = 0; i < 4; i++)
        {
            float x = local[i].x * cos - local[i].y * sin + a.X;
            float y = local[i].x * sin + local[i].y * cos + a.Y;
            corners[i] = slot.Bone.LocalToWorld(x, y);
        }
        return true;
    }

    /// <summary>The texture coordinates of a region (xMin, yMin, xMax, yMax) on a texture of that size.</summary>
    public static Vector4 RegionUv(RegionAttachment a, Texture? texture)
    {
        if (texture is null || texture.Width <= 0 || texture.Height <= 0) return new Vector4(0f, 0f, 1f, 1f);
        Rect r = a.Region;
        float w = texture.Width, h = texture.Height;
        return new Vector4(r.xMin / w, r.yMin / h, r.xMax / w, r.yMax / h);
    }
}
