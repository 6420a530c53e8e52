/*
 * Each test builds the sample game in memory, opens the packages it needs by name and checks what
 * the engine's reader returns. The constructor resets the engine, hooks the log and runs the
 * build, and Dispose undoes this, because the engine loop and the log are static and outlive a
 * test. References between packages resolve only against open packages, so tests that follow them
 * open common.ab as well as ui/main.ab. Logged errors collect in one list, which is asserted empty
 * or searched for the expected line.
 */
using Engine;
using Engine.Assets;

namespace Pack.Tests;

/// <summary>Packs the sample game with the tool and reads every asset kind back through the engine's reader.</summary>
public sealed class RoundTripTests : IDisposable
{
    private readonly GameFixture _fixture = new();
    private readonly PackOutput _output;
    private readonly List<string> _errors = [];

    /// <summary>
    /// The log hook goes in before the build, so errors logged while packing land in the same list
    /// as those logged while loading.
    /// </summary>
    public RoundTripTests()
    {
        EngineLoop.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageReceivedThreaded += OnLog;
        _output = PackBuilder.Build(SampleGame.Write(_fixture));
    }

    /// <summary>
    /// The lock guards the list because this event may be raised on a thread other than the test's.
    /// Warnings and plain messages are ignored.
    /// </summary>
    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) lock (_errors) _errors.Add(message);
    }

    /// <summary>
    /// A package that does not open fails here with its name, rather than later as a null
    /// reference.
    /// </summary>
    private AssetPackage Open(string name) =>
        AssetPackage.LoadFromMemory(_output.Files[name], name) ?? throw new Xunit.Sdk.XunitException("did not open: " + name);

    [Fact]
    public void Every_asset_kind_reads_back_with_its_content()
    {
        var common = Open("common.ab");
        var main = Open("ui/main.ab");

        var icon = common.LoadAsset<Texture2D>("Icon")!;
        Assert.Equal((4, 2), (icon.Width, icon.Height));
        // The source image is one solid colour, so the first pixel does not depend on row order.
        Assert.Equal(new Color32(255, 0, 0, 255), icon.GetPixels32()[0]);

        var shader = common.LoadAsset<Shader>("UIShader")!;
        Assert.Equal("Game/UI", shader.Name);
        Assert.True(shader.HasProperty("_Color"));
        Assert.Same(shader, Shader.Find("Game/UI"));

        var click = common.LoadAsset<AudioClip>("Click")!;
        Assert.Equal((AudioFileFormat.Wav, 1, 22050, 4L), (click.Format, click.Channels, click.Frequency, click.Samples));

        var font = common.LoadAsset<Font>("Body")!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fixture.Root, "fonts/body.ttf")), font.GetData());

        var sprite = main.LoadAsset<Sprite>("IconSprite")!;
        // Same rather than Equal: the sprite must point at the very texture loaded from the other
        // package, not at a second copy.
        Assert.Same(icon, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);

        var atlas = main.LoadAsset<SpriteAtlas>("Atlas")!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(2f, atlas.GetSprite("Right")!.Rect.X);
        Assert.Same(icon, atlas.Texture);

        var material = main.LoadAsset<Material>("Panel")!;
        Assert.Same(shader, material.Shader);
        // The shader's default for _Color is white, so green shows that the material's own value
        // was stored and applied.
        Assert.Equal(new Color(0, 1, 0, 1), material.GetColor("_Color"));
        Assert.Same(icon, material.GetTexture("_MainTex"));
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));

        var quad = main.LoadAsset<Mesh>("Quad")!;
        Assert.Equal(4, quad.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], quad.Triangles);

        var blink = main.LoadAsset<AnimationClip>("Blink")!;
        Assert.True(blink.IsLooping);
        Assert.Equal(1f, blink.Length);
        // The keys are (0, 1) and (0.5, 0), so time 0.25 lies halfway between them and gives 0.5.
        Assert.Equal(0.5f, blink.Curves.Single().Evaluate(0.25f), 3);

        // The description names this asset Notes.txt, yet it loads as Notes, without the
        // extension.
        var notes = main.LoadAsset<TextAsset>("Notes")!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fixture.Root, "ui/notes.txt")), notes.Bytes);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Template_copies_remap_inside_references_and_share_assets_across_packages()
    {
        var common = Open("common.ab");
        var main = Open("ui/main.ab");
        var original = main.LoadAsset<GameObject>("MainPanel")!;
        // The untyped load must give the same object as the typed one, so a template's main asset
        // is its GameObject.
        Assert.Same(original, main.LoadAsset("MainPanel"));
        Assert.NotNull(main.LoadAsset<Template>("MainPanel"));
        // A loaded template is not part of the scene, so a search by name must not find it.
        Assert.Null(GameObject.Find("MainPanel"));

        var copy = EngineObject.Instantiate(original);
        var view = copy.GetComponent<PanelView>()!;
        // The label reference points inside the template, so the copy must refer to its own child.
        // Asset references stay shared with the package.
        Assert.Same(copy.Transform.Find("Label"), view.Label);
        Assert.NotSame(original.GetComponent<PanelView>()!.Label, view.Label);
        Assert.Same(main.LoadAsset<Sprite>("IconSprite"), view.Icon);
        Assert.Same(main.LoadAsset<Material>("Panel"), view.Material);
        Assert.Same(common.LoadAsset<Texture2D>("Icon"), view.Texture);
        Assert.Same(view.Texture, view.Icon!.Texture);
        Assert.Empty(_errors);

        main.Unload(true);
        // The variable still holds its reference, so this relies on the engine's own == treating a
        // destroyed object as null. Assert.Null would test the reference instead.
        Assert.True(original == null);
        Assert.True(copy != null);
    }

    [Fact]
    public void Manifest_assetsinfo_and_scripts_read_back()
    {
        // The manifest package is named after the description's platform, win.
        var manifest = Open("win").LoadAsset<AssetPackageManifest>("AssetBundleManifest")!;
        Assert.Equal(["common.ab"], manifest.GetDirectDependencies("ui/main.ab"));
        Assert.Equal(["common.ab"], manifest.GetAllDependencies("ui/main.ab"));
        Assert.Empty(manifest.GetAllDependencies("common.ab"));
        Assert.Contains("Scripts/tolua.script", manifest.GetAllAssetPackages());

        var info = Open("assetsinfo").LoadAsset<TextAsset>("assetsinfo")!;
        // Asset names come out sorted, Body before Icon, though the description lists Icon first.
        Assert.StartsWith("common.ab,Body,Click,Icon,UIShader;", info.Text);

        var scripts = Open("Scripts/tolua.script");
        // Scripts are stored under a derived key: UI/Login is looked up as ui_login.lua.bytes.
        var login = scripts.LoadAsset<TextAsset>(ScriptScrambling.ScriptKey("UI/Login"))!;
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fixture.Root, "scripts/UI/Login.lua")), ScriptScrambling.Unscramble(login.GetSpan()));
    }

    [Fact]
    public void A_reference_into_a_package_that_is_not_open_resolves_to_none_with_a_log_line()
    {
        // Only ui/main.ab is opened, so its references into common.ab have no target.
        var main = Open("ui/main.ab");
        Assert.Null(main.LoadAsset<Sprite>("IconSprite"));
        Assert.Contains(_errors, e => e.Contains("'Icon' of package 'common.ab', which is not open"));
        // The loss stays local: the sprite gives null, while the material still loads and only
        // lacks its texture.
        var material = main.LoadAsset<Material>("Panel")!;
        Assert.Null(material.GetTexture("_MainTex"));
    }

    public void Dispose()
    {
        // Unhooking comes first, so nothing logged during the reset reaches this test's list.
        Log.MessageReceivedThreaded -= OnLog;
        EngineLoop.Reset();
        Log.ConsoleEnabled = true;
        _fixture.Dispose();
    }
}
