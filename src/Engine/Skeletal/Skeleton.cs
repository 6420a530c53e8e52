namespace Engine.Skeletal;

/// <summary>A bone's pose now and its place in the skeleton's space (a 2 × 2 matrix and a point).</summary>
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

    // World matrix: (A B; C D) with the origin at (WorldX, WorldY).
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public void SetToSetupPose() =>
        (X, Y, Rotation, ScaleX, ScaleY) = (Data.X, Data.Y, Data.Rotation, Data.ScaleX, Data.ScaleY);

    internal void UpdateWorld()
    {
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            (A, B, C, D, WorldX, WorldY) = (la, lb, lc, ld, X, Y);
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>A point of the bone's space in the skeleton's space.</summary>
    public Vector2 ToWorld(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);
}

/// <summary>A drawn part's state now: its colour and the attachment it shows.</summary>
public sealed class Part
{
    private readonly Skeleton _skeleton;

    internal Part(Skeleton skeleton, int index, PartData data)
    {
        _skeleton = skeleton;
        Index = index;
        Data = data;
        SetToSetupPose();
    }

    public int Index { get; }
    public PartData Data { get; }
    public Color Color { get; set; }

    /// <summary>The attachment shown, from the skeleton's skin, then the default skin; none when neither has it.</summary>
    public Attachment? Attachment { get; private set; }

    public string? AttachmentName { get; private set; }

    public void Show(string? attachmentName)
    {
        AttachmentName = attachmentName;
        Attachment = attachmentName is null ? null : _skeleton.FindAttachment(Index, attachmentName);
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Show(Data.Show);
    }
}

/// <summary>
/// A posed skeleton made from its data: bones, parts in their draw order, the chosen skin and a colour
/// that tints every part. Main thread only.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Part[] _parts;
    private int[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
            _bones[i] = new Bone(data.Bones[i], data.Bones[i].Parent < 0 ? null : _bones[data.Bones[i].Parent]);
        Skin = data.DefaultSkin;
        _parts = new Part[data.Parts.Count];
        for (int i = 0; i < _parts.Length; i++) _parts[i] = new Part(this, i, data.Parts[i]);
        _drawOrder = [.. Enumerable.Range(0, _parts.Length)];
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Part> Parts => _parts;
    public Skin? Skin { get; private set; }

    /// <summary>The tint of the whole skeleton (times each part's colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The parts' indices in the order they are drawn, back to front.</summary>
    public IReadOnlyList<int> DrawOrder => _drawOrder;

    public Bone? FindBone(string name) => Array.Find(_bones, b => b.Data.Name == name);

    public Part? FindPart(string name) => Array.Find(_parts, p => p.Data.Name == name);

    /// <summary>Chooses a skin by name; the parts show their current attachments from it. False (and nothing changed) for an unknown name.</summary>
    public bool SetSkin(string name)
    {
        var skin = Data.FindSkin(name);
        if (skin is null) return false;
        Skin = skin;
        foreach (var p in _parts) p.Show(p.AttachmentName);
        return true;
    }

    internal Attachment? FindAttachment(int part, string name) =>
        Skin?.Find(part, name) ?? Data.DefaultSkin?.Find(part, name);

    internal void SetDrawOrder(int[] order) => _drawOrder = order;

    public void SetToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
        foreach (var p in _parts) p.SetToSetupPose();
        _drawOrder = [.. Enumerable.Range(0, _parts.Length)];
    }

    /// <summary>Places every bone in the skeleton's space from its pose (parents come before children).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in _bones) b.UpdateWorld();
    }
}
