/*
 * Each frame Update rebuilds the shadow texture if its properties changed, moves the object behind
 * the followed target and sorts casters between a waiting list and a drawn list by distance.
 * LateUpdate refills the command buffer from the drawn list on a shared timer, and the hidden
 * camera runs that buffer into the texture. The post-render callback then erases the texture's
 * border. Property setters only mark the texture dirty, so the work waits for the next Update.
 * Quality rows are static and outlast a manager, so a new one picks up the row in force when it
 * awakes.
 */
using Engine;
using Engine.Rendering;
using QVFramework;

/// <summary>
/// The projected-shadow manager: a hidden camera draws the casters near the followed target into a
/// square temporary texture through a command buffer, and the projector on the same object casts it as
/// "_ShadowTex" onto the receiving layers. A static quality table, filled by the scripts, says per key
/// whether shadows are on, how casters are drawn, the texture's size and antialiasing and the view
/// distance. The most recently awoken manager is current. Main thread only.
/// </summary>
public class QVShadow : Behaviour
{
    /// <summary>Antialiasing samples of the shadow texture.</summary>
    public enum TextureMultiSample { x1 = 1, x2 = 2, x4 = 4, x8 = 8 }

    /// <summary>One row of the quality table.</summary>
    public class ShadowQualityData
    {
        public int key;
        public bool enabled;
        public QVShadowObject.ShadowType targetShowType = QVShadowObject.ShadowType._Lite;
        public QVShadowObject.ShadowType otherShowType = QVShadowObject.ShadowType._None;
        public int textureWidth;
        /// <summary>
        /// Applying the row doubles this into mViewDistance, and updateView doubles it again: a
        /// value of 10 culls casters at 40 units.
        /// </summary>
        public float viewDistance;
        public TextureMultiSample multiSampling = TextureMultiSample.x1;
    }

    public static List<ShadowQualityData> sQualityData = new();
    public static ShadowQualityData currentQuality = new();
    /// <summary>
    /// Seconds between the timed refills of the command buffer, shared by all managers; at 0 or
    /// less the refill happens every LateUpdate.
    /// </summary>
    public static float CommonBuffUpdateRate = 0.1f;
    public static QVShadow? current;

    /// <summary>The table lives for the process; the client's reset starts it empty.</summary>
    internal static void resetState()
    {
        sQualityData.Clear();
        // The fresh row has key 0 and stands outside the table, so until a quality is set new
        // casters get its defaults: _Lite for the target, _None for others.
        currentQuality = new ShadowQualityData();
        CommonBuffUpdateRate = 0.1f;
        current = null;
    }

    public float mViewDistance = 15f;
    public int mTextureWidth = 1024;
    public TextureMultiSample mMultiSampling = TextureMultiSample.x4;
    public Material? mShadowShader;
    public Material? mEraseShadowShader;
    public bool mNeedEraseBoder = true;
    public LayerMask mLayerMask = -1;
    public LayerMask mReceiveLayerMask = -1;
    public Transform? mFollowTarget;
    [NonSerialized] public QVShadowObject? mFollowTargetObject;
    public Vector3 mFollowOffset;
    /// <summary>
    /// Casters waiting outside the cull radius or inactive; new ones start here. updateView moves
    /// them to the drawn list and back, and drops destroyed entries.
    /// </summary>
    [NonSerialized] public List<QVShadowObject?> mShadowTargetsList = new();
    /// <summary>
    /// Casters in range, the only ones updateCommandBuffer draws.
    /// </summary>
    [NonSerialized] public List<QVShadowObject?> mRenderTargetsList = new();
    /// <summary>
    /// Holds casters between the two passes of updateView, which empties it before returning.
    /// </summary>
    [NonSerialized] public List<QVShadowObject?> mAddRenderTargetsList = new();
    /// <summary>
    /// Time gathered since the last timed refill, compared with CommonBuffUpdateRate.
    /// </summary>
    [NonSerialized] public float currentCBUpdateRate;
    [NonSerialized] public CommandBuffer? mCommandBuffer;
    [NonSerialized] public RenderTexture? mShadowTexture;
    [NonSerialized] public Projector? mProjector;
    public Camera? mCamera;
    [NonSerialized] public bool mIsTexturePropertyChanged;
    [NonSerialized] public bool _needUpdateShadow;
    /// <summary>
    /// Seconds left until the requested rebuild; counts only while _needUpdateShadow is set.
    /// </summary>
    [NonSerialized] public float delayUpdateShadowTime;

    /// <summary>The cull radius: the setter stores twice its argument, the getter answers twice what is stored.</summary>
    public float viewDistance
    {
        get => mViewDistance * 2f;
        set => mViewDistance = value * 2f;
    }

    /// <summary>
    /// Sets the camera, the projector and the follow distance together so the target stays halfway
    /// through the projector's depth. With 8, the object sits 8 behind the target and the far plane
    /// lies at 16.
    /// </summary>
    public float orthographicSize
    {
        set
        {
            if (mCamera) mCamera!.OrthographicSize = value;
            if (mProjector)
            {
                mProjector!.OrthographicSize = value;
                mProjector.FarClipPlane = value * 2f;
            }
            mFollowOffset.Y = value;
        }
    }

    public bool needEraseBoder { get => mNeedEraseBoder; set => mNeedEraseBoder = value; }

    public int textureWidth
    {
        get => mTextureWidth;
        set
        {
            // Only a real change marks the texture dirty, so setting the same width again does not
            // cost a new texture.
            if (mTextureWidth != value) setTexturePropertyDirty();
            mTextureWidth = value;
        }
    }

    public TextureMultiSample multiSampling
    {
        get => mMultiSampling;
        set
        {
            if (mMultiSampling != value) setTexturePropertyDirty();
            mMultiSampling = value;
        }
    }

    public RenderTexture? shadowTexture => mShadowTexture;

    public bool cameraEnable
    {
        set { if (mCamera) mCamera!.Enabled = value; }
    }

    public Material? shadowShader { get => mShadowShader; set => mShadowShader = value; }
    public Material? eraseShadowShader { get => mEraseShadowShader; set => mEraseShadowShader = value; }

    /// <summary>The key of the quality in force; setting applies that key's row.</summary>
    public static int quality
    {
        get => currentQuality.key;
        set
        {
            var row = FindQuality(value);
            if (row is null)
            {
                QVLog.LogWarning("无法找到品质为:" + value);
                return;
            }
            // Stored before the manager is looked up, so a quality chosen while none exists is
            // applied by the next one's Awake.
            currentQuality = row;
            var m = current;
            if (m is null || m.IsDestroyed) return;
            m.Enabled = row.enabled;
            if (m.mProjector) m.mProjector!.Enabled = row.enabled;
            if (m.mCamera) m.mCamera!.Enabled = row.enabled;
            // A disabled row stops here: caster types, texture size and view distance keep their
            // earlier values until an enabled row is applied.
            if (!row.enabled) return;
            foreach (var list in new[] { m.mShadowTargetsList, m.mRenderTargetsList, m.mAddRenderTargetsList })
                foreach (var caster in list)
                    if (caster) SetShowType(caster!, row.otherShowType);
            // Must follow the loop, which has just given the target's caster the type meant for
            // the others if it is in a list.
            if (m.mFollowTargetObject) SetShowType(m.mFollowTargetObject!, row.targetShowType);
            m.textureWidth = row.textureWidth;
            m.mViewDistance = row.viewDistance * 2f;
            m.multiSampling = row.multiSampling;
        }
    }

    /// <summary>Adds a row, or overwrites every field of the row with this key where it stands.</summary>
    public static void AddQuality(int key, bool enabled, int targetShowType, int otherShowType, int textureWidth, float viewDistance, int multiSampling)
    {
        // Rows are changed in place, so overwriting the row in force changes the types given to
        // casters added from now on. The manager's texture size and distance follow only when
        // quality is set again.
        var row = FindQuality(key);
        if (row is null)
        {
            row = new ShadowQualityData();
            sQualityData.Add(row);
        }
        row.key = key;
        row.enabled = enabled;
        row.targetShowType = (QVShadowObject.ShadowType)targetShowType;
        row.otherShowType = (QVShadowObject.ShadowType)otherShowType;
        row.textureWidth = textureWidth;
        row.viewDistance = viewDistance;
        row.multiSampling = (TextureMultiSample)multiSampling;
    }

    /// <summary>
    /// The first row with the key, or null when there is none.
    /// </summary>
    private static ShadowQualityData? FindQuality(int key) => sQualityData.Find(q => q.key == key);

    private static void SetShowType(QVShadowObject caster, QVShadowObject.ShadowType type)
    {
        caster.shadowType = type; // _Lite prepares the blob
    }

    /// <summary>
    /// Asks for a refill half a second later. A new request restarts the countdown, while the timed
    /// refill in LateUpdate goes on regardless.
    /// </summary>
    public void needUpdateShadow() => RequestRebuild(0.5f);

    public void ResetQvShadow()
    {
        setTexturePropertyDirty();
        RequestRebuild(0.2f);
    }

    private void RequestRebuild(float delay)
    {
        _needUpdateShadow = true;
        delayUpdateShadowTime = delay;
    }

    public void reimportShader() { }

    public void setTexturePropertyDirty() => mIsTexturePropertyChanged = true;

    public LayerMask GetLayerMask() => mLayerMask;

    public void addShadowedObject(QVShadowObject caster)
    {
        // Null and destroyed casters are ignored; duplicates are not checked, so a caster added
        // twice is listed twice.
        if (!caster) return;
        // The first test may also record this caster as the target's own. The second catches
        // further casters below the target once one has been recorded.
        bool target = ShadowObjectIsFollowTarget(caster) || UnderFollowTarget(caster);
        SetShowType(caster, target ? currentQuality.targetShowType : currentQuality.otherShowType);
        // Joins the waiting list whatever its distance; the next updateView moves it on if it is
        // active and in range.
        mShadowTargetsList.Add(caster);
    }

    public void removeShadowedObject(QVShadowObject caster)
    {
        mRenderTargetsList.Remove(caster);
        mShadowTargetsList.Remove(caster);
    }

    public void followTarget(Transform? target)
    {
        mFollowTarget = target;
        // Searches the target and its children. Finding a caster here settles mFollowTargetObject
        // at once, without waiting for addShadowedObject.
        var caster = target ? target!.GetComponentInChildren<QVShadowObject>() : null;
        if (caster is null) return;
        mFollowTargetObject = caster;
        SetShowType(caster, currentQuality.targetShowType);
    }

    public void followTarget(Transform? target, Vector3 offset)
    {
        followTarget(target);
        mFollowOffset = offset;
    }

    /// <summary>
    /// Not a pure test: while no target caster is known, the first caster found at or below the
    /// target is recorded. From then on the answer is true for that caster alone.
    /// </summary>
    public bool ShadowObjectIsFollowTarget(QVShadowObject caster)
    {
        if (!mFollowTarget) return false;
        if (mFollowTargetObject) return mFollowTargetObject == caster;
        for (var t = caster.Transform; t is not null; t = t.Parent)
            if (t == mFollowTarget)
            {
                mFollowTargetObject = caster;
                return true;
            }
        return false;
    }

    private static bool UnderFollowTarget(QVShadowObject caster)
    {
        var target = current?.mFollowTarget;
        if (!target) return false;
        // Starts at the parent, so a caster sitting on the target itself does not count here.
        for (var t = caster.Transform.Parent; t is not null; t = t.Parent)
            if (t == target) return true;
        return false;
    }

    public void SetLayerMask(string names)
    {
        mLayerMask = MaskOf(names);
        UpdateRenderer();
    }

    public void SetReceiveLayerMask(string names)
    {
        mReceiveLayerMask = MaskOf(names);
        // The projector takes the layers to skip, so the receiving mask is inverted: receiving
        // only layer 3 means ignoring every bit but bit 3.
        if (mProjector) mProjector!.IgnoreLayers = ~mReceiveLayerMask.Value;
    }

    /// <summary>
    /// Turns a comma-separated list into a mask. "A, B,," gives the two names A and B, and null
    /// gives no names.
    /// </summary>
    private static int MaskOf(string? names) =>
        LayerMask.GetMask([.. (names ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]);

    public void UpdateRenderer()
    {
        foreach (var list in new[] { mShadowTargetsList, mRenderTargetsList, mAddRenderTargetsList })
            foreach (var caster in list.ToArray())
                if (caster) caster!.UpdateRenderer();
    }

    public void ResetShadowPosition()
    {
        // The offset's length Y is turned by the local rotation and only X and Z are taken from
        // the result. Without rotation both become 0; Y is kept.
        var r = Transform.LocalRotation * new Vector3(0f, -mFollowOffset.Y, 0f);
        mFollowOffset.X = r.X;
        mFollowOffset.Z = r.Z;
    }

    protected override void Awake()
    {
        current = this;
        Initialize();
        // Not a no-op: the setter applies the row in force to this manager, and must run after
        // Initialize, which finds the projector and enables the camera. If the key has no row, it
        // logs a warning and the component's own values stay.
        quality = quality;
    }

    public void Initialize()
    {
        // Makes the next Update create the first texture.
        setTexturePropertyDirty();
        mProjector = GetComponent<Projector>();
        if (mProjector) mProjector!.IgnoreLayers = ~mReceiveLayerMask.Value;
        // A camera assigned beforehand is reused, and its old buffers are removed so that a second
        // call does not leave two buffers drawing.
        if (!mCamera) mCamera = GetComponent<Camera>() ?? GameObject.AddComponent<Camera>();
        else mCamera!.RemoveAllCommandBuffers();
        // The low depth makes this camera render before those of higher depth, so the shadow
        // texture is ready when they draw the receivers.
        mCamera!.Depth = -100f;
        // No layer is drawn by the camera itself; everything in the texture comes from the command
        // buffer.
        mCamera.CullingMask = 0;
        // Until a texture is attached the camera has no target of its own, so it must not clear
        // what is there. createRenderTexture switches to a solid clear.
        mCamera.ClearFlags = CameraClearFlags.Nothing;
        mCamera.BackgroundColor = new Color(1f, 1f, 1f, 0f);
        mCamera.UseOcclusionCulling = false;
        mCamera.Enabled = true;
        mCommandBuffer = new CommandBuffer { Name = "QVShadow" };
        mCamera.AddCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, mCommandBuffer);
    }

    protected override void OnEnable()
    {
        // Removing first keeps a single subscription, however often the component is enabled.
        Camera.PostRender -= OnCameraPostRender;
        Camera.PostRender += OnCameraPostRender;
        if (mCamera) mCamera!.Enabled = true;
        if (mProjector) mProjector!.Enabled = true;
        // OnDisable gave the texture back, so a new one is needed.
        setTexturePropertyDirty();
    }

    protected override void OnDisable()
    {
        Camera.PostRender -= OnCameraPostRender;
        if (mCamera) mCamera!.Enabled = false;
        if (mProjector) mProjector!.Enabled = false;
        // The emptied buffer stays attached to the camera and is refilled after enabling.
        mCommandBuffer?.Clear();
        ReleaseTexture();
    }

    protected override void OnDestroy()
    {
        mShadowShader = mEraseShadowShader = null;
        mFollowTarget = null;
        mFollowTargetObject = null;
        mShadowTargetsList.Clear();
        mRenderTargetsList.Clear();
        mAddRenderTargetsList.Clear();
        if (mCommandBuffer is not null)
        {
            mCommandBuffer.Clear();
            if (mCamera) mCamera!.RemoveCommandBuffer(CameraEvent.BeforeImageEffectsOpaque, mCommandBuffer);
            mCommandBuffer = null;
        }
        // Must come before the projector and camera are dropped, because it clears the texture
        // from both.
        ReleaseTexture();
        if (mProjector) Destroy(mProjector);
        mProjector = null;
        mCamera = null;
        // A later manager may already be current and must not be cleared by this one.
        if (current == this) current = null;
    }

    /// <summary>Gives the texture back and forgets it everywhere it was handed, so it is never given back twice.</summary>
    private void ReleaseTexture()
    {
        if (mShadowTexture is null) return;
        if (mCamera && mCamera!.TargetTexture == mShadowTexture) mCamera.TargetTexture = null;
        // The material is cleared only if it still holds this texture, so one set by someone else
        // stays.
        if (mProjector && mProjector!.Material is { } m && m.GetTexture("_ShadowTex") == mShadowTexture) m.SetTexture("_ShadowTex", null);
        // A temporary texture returns to a shared pool and may be handed to another user, which is
        // why the references to it are cleared first.
        RenderTexture.ReleaseTemporary(mShadowTexture);
        mShadowTexture = null;
    }

    private void createRenderTexture()
    {
        // Returns with the dirty flag still set, so Update tries again each frame until there is a
        // width and a projector.
        if (mTextureWidth <= 0 || !mProjector) return;
        ReleaseTexture();
        mShadowTexture = RenderTexture.GetTemporary(mTextureWidth, mTextureWidth, 16, RenderTextureFormat.ARGB32,
            RenderTextureReadWrite.Default, (int)mMultiSampling);
        // Beyond the texture the projection samples its edge, which carries no shadow.
        mShadowTexture.WrapMode = TextureWrapMode.Clamp;
        if (mProjector!.Material is { } material) material.SetTexture("_ShadowTex", mShadowTexture);
        if (mCamera)
        {
            mCamera!.TargetTexture = mShadowTexture;
            mCamera.ClearFlags = CameraClearFlags.SolidColor;
        }
        mIsTexturePropertyChanged = false;
    }

    protected override void Update()
    {
        if (mIsTexturePropertyChanged) createRenderTexture();
        updateTransform();
        // Runs before the rebuild below so that the buffer is filled from this frame's positions.
        updateView();
        if (_needUpdateShadow)
        {
            delayUpdateShadowTime -= Time.DeltaTime;
            if (delayUpdateShadowTime <= 0f)
            {
                _needUpdateShadow = false;
                updateCommandBuffer();
            }
        }
    }

    // The timed rebuild runs once a frame, before the hidden camera draws.
    protected override void LateUpdate()
    {
        currentCBUpdateRate += Time.DeltaTime;
        if (currentCBUpdateRate >= CommonBuffUpdateRate)
        {
            updateCommandBuffer();
            // Starts again from zero and drops the excess: at 0.03 seconds a frame and a rate of
            // 0.1, the refill comes on every fourth frame, at 0.12.
            currentCBUpdateRate = 0f;
        }
    }

    // The border is erased once the hidden camera has drawn the casters.
    private void OnCameraPostRender(Camera camera)
    {
        // The event fires for every camera, so the others are filtered out.
        if (mNeedEraseBoder && camera == mCamera && mCamera) eraseShadowOnBoarder();
    }

    private void updateTransform()
    {
        if (!mFollowTarget) return;
        // Steps back from the target against the viewing direction by Y, which keeps the target in
        // the centre of the projection.
        Transform.Position = mFollowTarget!.Position - Transform.Forward * mFollowOffset.Y;
    }

    private void updateView()
    {
        var reference = mFollowTarget ? mFollowTarget!.Position : Transform.Position;
        // Squared lengths avoid a square root per caster. The default mViewDistance of 15 gives a
        // radius of 30 and a limit of 900; a caster exactly on the limit is in range.
        float r = 2f * mViewDistance, r2 = r * r;
        for (int i = 0; i < mShadowTargetsList.Count;)
        {
            var c = mShadowTargetsList[i];
            if (!c || c!.Transform is null) { mShadowTargetsList.RemoveAt(i); continue; }
            if (c.GameObject.ActiveInHierarchy && (c.Transform.Position - reference).SqrMagnitude <= r2)
            {
                // The next entry slides into index i, so i is not advanced after a removal.
                mShadowTargetsList.RemoveAt(i);
                // Parked here rather than in the drawn list, so the second pass does not test it
                // again.
                mAddRenderTargetsList.Add(c);
                continue;
            }
            i++;
        }
        for (int i = 0; i < mRenderTargetsList.Count;)
        {
            var c = mRenderTargetsList[i];
            if (!c || c!.Transform is null) { mRenderTargetsList.RemoveAt(i); continue; }
            // The exact opposite of the first pass's test: casters that left the radius or were
            // deactivated go back to waiting.
            if (!c.GameObject.ActiveInHierarchy || (c.Transform.Position - reference).SqrMagnitude > r2)
            {
                mRenderTargetsList.RemoveAt(i);
                mShadowTargetsList.Add(c);
                continue;
            }
            i++;
        }
        foreach (var c in mAddRenderTargetsList)
            if (c) mRenderTargetsList.Add(c);
        mAddRenderTargetsList.Clear();
    }

    /// <summary>The draw list: full casters with the shadow material, blobs with their own materials.</summary>
    public void updateCommandBuffer()
    {
        var buffer = mCommandBuffer;
        if (buffer is null) return;
        // Cleared before refilling, as the buffer keeps its commands from frame to frame. With no
        // casters it stays empty and the camera only clears the texture.
        buffer.Clear();
        foreach (var caster in mRenderTargetsList)
        {
            if (!caster) continue;
            foreach (var record in caster!.GetShadowRenderer() ?? [])
            {
                var renderer = record?.renderer;
                if (record is null || !renderer) continue;
                if (record.rendererType == QVShadowObject.ShadowType._Lite)
                {
                    if (!renderer!.GameObject.ActiveInHierarchy) continue;
                    var mats = renderer.SharedMaterials;
                    // The index is also the submesh, so an empty material slot is skipped without
                    // shifting the later ones.
                    for (int i = 0; i < mats.Length; i++)
                        if (mats[i]) buffer.DrawRenderer(renderer, mats[i]!, i);
                }
                else if (renderer!.IsVisible && renderer.Enabled && renderer.GameObject.ActiveInHierarchy && mShadowShader)
                {
                    int n = renderer.SharedMaterials.Length;
                    // One draw per material slot, all with the same shadow material, so each
                    // submesh adds to the silhouette.
                    for (int i = 0; i < n; i++) buffer.DrawRenderer(renderer, mShadowShader!, i);
                }
            }
        }
    }

    /// <summary>
    /// Draws the rectangle through the texture's outermost pixel centres with the erase material's
    /// first pass, so that the projection's edge carries no shadow (without the material the texture
    /// is only selected).
    /// </summary>
    public void eraseShadowOnBoarder()
    {
        if (mShadowTexture is null) return;
        ImmediateLines.Begin(mShadowTexture);
        if (mEraseShadowShader && ImmediateLines.SetPass(mEraseShadowShader, 0))
        {
            // Coordinates run from -1 to 1, so a pixel is 2 / width wide and its centre lies 1 /
            // width from the edge. For 1024 that gives about 0.99902. The texture is square, so
            // the width serves both axes.
            float a = 1f - 1f / mShadowTexture.Width, b = 1f - 1f / mShadowTexture.Width;
            Vector3[] corners = [new(-a, -b, 0f), new(a, -b, 0f), new(a, b, 0f), new(-a, b, 0f)];
            for (int i = 0; i < 4; i++)
            {
                ImmediateLines.Vertex(corners[i]);
                // The modulo closes the rectangle: the sides are 0-1, 1-2, 2-3 and 3-0.
                ImmediateLines.Vertex(corners[(i + 1) % 4]);
            }
        }
        // Runs even when no lines were drawn, to match the Begin above.
        ImmediateLines.End();
    }
}
