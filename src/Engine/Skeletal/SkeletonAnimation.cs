namespace Engine.Skeletal;

/// <summary>An animation playing on the track: its time, its loop flag and, while it fades in, how far.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonClip clip, bool loop, float mixDuration)
    {
        Animation = clip;
        Loop = loop;
        MixDuration = mixDuration;
    }

    public SkeletonClip Animation { get; }
    public bool Loop { get; }

    /// <summary>Seconds of the animation played (growing past its end; a loop wraps when it poses).</summary>
    public float TrackTime { get; internal set; }

    public float MixTime { get; internal set; }
    public float MixDuration { get; }

    /// <summary>True once an animation that does not loop has reached its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
}

/// <summary>
/// Plays a skeleton on its object: made from a <see cref="SkeletonDataRecord"/> by
/// <see cref="Initialize"/>, it poses the skeleton every update from the animation on track 0 (the
/// previous one crossfading out over the record's mix time) and draws it as one mesh on the object's
/// mesh renderer, one sub-mesh per run of parts on the same atlas page. Time runs at
/// <see cref="TimeScale"/>; <see cref="Color"/> tints the whole skeleton. Main thread only.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color> _colors = [];
    private readonly List<List<int>> _triangles = [];
    private readonly List<Material> _materials = [];
    private Mesh? _mesh;
    private TrackEntry? _current;
    private TrackEntry? _previous;
    private string? _animationName;

    /// <summary>The record the skeleton is made from; <see cref="Initialize"/> after changing it.</summary>
    public SkeletonDataRecord? SkeletonDataAsset { get; set; }

    /// <summary>The skeleton, once built; none before and when the record cannot be read.</summary>
    public Skeleton? Skeleton { get; private set; }

    /// <summary>True once the skeleton is built.</summary>
    public bool Valid => Skeleton is not null;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Whether an animation started through <see cref="AnimationName"/> loops.</summary>
    public bool Loop { get; set; }

    /// <summary>The animation on track 0; setting a new name starts it there with <see cref="Loop"/>.</summary>
    public string? AnimationName
    {
        get => _current?.Animation.Name ?? _animationName;
        set
        {
            _animationName = value;
            if (value is null) ClearTrack();
            else if (Valid && value != _current?.Animation.Name) SetAnimation(0, value, Loop);
        }
    }

    /// <summary>The entry playing on track 0, or none.</summary>
    public TrackEntry? Current => _current;

    /// <summary>The tint of the whole skeleton; white before it is built.</summary>
    public Color Color
    {
        get => Skeleton?.Color ?? Color.White;
        set { if (Skeleton is not null) Skeleton.Color = value; }
    }

    /// <summary>
    /// Builds the skeleton from the record (again with <paramref name="overwrite"/>, dropping the track
    /// and the pose), adding the mesh filter and renderer when missing. A record that cannot be read is
    /// logged and leaves the component without a skeleton.
    /// </summary>
    public void Initialize(bool overwrite)
    {
        if (Valid && !overwrite) return;
        Skeleton = null;
        _current = _previous = null;
        var data = SkeletonDataAsset?.GetSkeletonData(false);
        if (data is null) return;
        Skeleton = new Skeleton(data);
        if (GetComponent<MeshFilter>() is null) GameObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() is null) GameObject.AddComponent<MeshRenderer>();
        if (_animationName is not null && data.FindAnimation(_animationName) is not null) SetAnimation(0, _animationName, Loop);
        Pose();
        BuildMesh();
    }

    /// <summary>Chooses the skin by name; false (logged) when the skeleton has none of that name or is not built.</summary>
    public bool SetSkin(string name)
    {
        if (Skeleton is null) return false;
        if (Skeleton.SetSkin(name)) return true;
        Log.Warning($"Skeleton {Name}: no skin {name}");
        return false;
    }

    /// <summary>Starts the animation on the track (only track 0 is played); the one playing fades out over the record's mix time.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        if (trackIndex != 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "only track 0 is played");
        if (Skeleton?.Data.FindAnimation(name) is not { } clip)
        {
            Log.Warning($"Skeleton {Name}: no animation {name}");
            return null;
        }
        float mix = _current is null ? 0f : SkeletonDataAsset?.GetMix(_current.Animation.Name, name) ?? 0f;
        _previous = mix > 0f ? _current : null;
        _current = new TrackEntry(clip, loop, mix);
        _animationName = name;
        return _current;
    }

    /// <summary>Ends what plays on track 0; the skeleton keeps its setup pose.</summary>
    public void ClearTrack()
    {
        _current = _previous = null;
        _animationName = null;
    }

    /// <summary>Moves the track on by <paramref name="deltaTime"/> seconds (times the time scale) and poses the skeleton.</summary>
    public void Advance(float deltaTime)
    {
        if (Skeleton is null) return;
        float dt = deltaTime * TimeScale;
        if (_current is { } c)
        {
            c.TrackTime += dt;
            if (_previous is { } p)
            {
                p.TrackTime += dt;
                c.MixTime += dt;
                if (c.MixTime >= c.MixDuration) _previous = null;
            }
        }
        Pose();
    }

    private void Pose()
    {
        if (Skeleton is not { } s) return;
        s.SetToSetupPose();
        if (_previous is { } p) p.Animation.Apply(s, p.TrackTime, p.Loop, 1f);
        if (_current is { } c)
            c.Animation.Apply(s, c.TrackTime, c.Loop, _previous is null || c.MixDuration <= 0f ? 1f : Math.Clamp(c.MixTime / c.MixDuration, 0f, 1f));
        s.UpdateWorldTransform();
    }

    protected override void Update() => Advance(Time.DeltaTime);

    protected override void LateUpdate() => BuildMesh();

    /// <summary>Writes the posed skeleton into the object's mesh and the pages' materials into its renderer.</summary>
    public void BuildMesh()
    {
        if (Skeleton is not { } s || GetComponent<MeshFilter>() is not { } filter || GetComponent<MeshRenderer>() is not { } renderer) return;
        _vertices.Clear();
        _uvs.Clear();
        _colors.Clear();
        _materials.Clear();
        foreach (var list in _triangles) list.Clear();
        int sub = -1;
        foreach (int index in s.DrawOrder)
        {
            var part = s.Parts[index];
            if (part.Attachment is not { Region.Page.Material: { } material } attachment) continue;
            if (sub < 0 || !ReferenceEquals(_materials[sub], material))
            {
                sub++;
                _materials.Add(material);
                if (_triangles.Count <= sub) _triangles.Add([]);
            }
            var bone = s.Bones[part.Data.Bone];
            var tint = s.Color * part.Color;
            int first = _vertices.Count;
            switch (attachment)
            {
                case RegionAttachment r:
                    AddRegion(bone, r, tint, _triangles[sub], first);
                    break;
                case MeshAttachment m:
                    for (int i = 0; i < m.Vertices.Length; i++)
                    {
                        var w = bone.ToWorld(m.Vertices[i].X, m.Vertices[i].Y);
                        _vertices.Add(new Vector3(w.X, w.Y, 0f));
                        _uvs.Add(m.Region!.Uv(m.RegionUvs[i].X, m.RegionUvs[i].Y));
                        _colors.Add(tint);
                    }
                    foreach (int t in m.Triangles) _triangles[sub].Add(first + t);
                    break;
            }
        }
        var mesh = _mesh ??= new Mesh { Name = "Skeleton " + Name };
        mesh.Clear();
        mesh.Vertices = [.. _vertices];
        mesh.Uv = [.. _uvs];
        mesh.Colors = [.. _colors];
        mesh.SubMeshCount = Math.Max(1, sub + 1);
        for (int i = 0; i <= sub; i++) mesh.SetTriangles(_triangles[i], i);
        mesh.RecalculateBounds();
        filter.SharedMesh = mesh;
        renderer.SharedMaterials = [.. _materials];
    }

    private void AddRegion(Bone bone, RegionAttachment r, Color tint, List<int> triangles, int first)
    {
        float rad = r.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        float hw = r.Width / 2f, hh = r.Height / 2f;
        // Corners bottom left, bottom right, top right, top left, turned about the centre.
        ReadOnlySpan<(float X, float Y, float U, float V)> corners = [(-hw, -hh, 0f, 1f), (hw, -hh, 1f, 1f), (hw, hh, 1f, 0f), (-hw, hh, 0f, 0f)];
        foreach (var c in corners)
        {
            var w = bone.ToWorld(r.X + c.X * cos - c.Y * sin, r.Y + c.X * sin + c.Y * cos);
            _vertices.Add(new Vector3(w.X, w.Y, 0f));
            _uvs.Add(r.Region!.Uv(c.U, c.V));
            _colors.Add(tint);
        }
        triangles.AddRange([first, first + 2, first + 1, first, first + 3, first + 2]);
    }
}
