using System.ComponentModel;
using System.Diagnostics;
using Engine;
using Engine.UI;
using Plugins.Media.Video;
using QVFramework;

namespace App.Demo;

/// <summary>
/// A skeletal 2D hero in a strip of its own under the title, made by the helper layer from the texts and
/// material of "fx/skeleton.ab": it walks from one end of the strip to the other, waves once there and
/// walks back (the animations crossfade). Over the lobby an intro clip plays once at the start: a three-second test
/// pattern that ffmpeg makes in the data directory on a worker the first time, shown by a video display
/// and hidden when it ends. Without ffmpeg the intro is logged and skipped; the rest runs as usual.
/// </summary>
public sealed class MediaDemo : Behaviour
{
    private const float Speed = 1.5f;
    private const float End = 6.5f;
    private const string IntroFile = "intro.mp4";

    // Far from the start screen's view and from the other demos' stages.
    private static readonly Vector3 _stageOrigin = new(600f, -400f, 0f);

    private int _hero;
    private float _x = -End + 0.01f;
    private float _direction = 1f;
    private bool _waving;
    private volatile int _introState; // 0 making, 1 made, 2 skipped
    private string _introPath = "";
    private MediaPlayer? _player;
    private VideoDisplay? _display;

    public static MediaDemo Create()
    {
        var root = new GameObject("Media Demo");
        var demo = root.AddComponent<MediaDemo>();
        demo.MakeHero(root.Transform);
        demo.StartIntro();
        return demo;
    }

    private void MakeHero(Transform root)
    {
        var assets = Singleton<AssetManager>.Instance;
        if (assets.LoadAssect("fx/skeleton.ab", "HeroMaterial") is not Material material
            || assets.LoadAssect("fx/skeleton.ab", "HeroAtlas") is not TextAsset atlas
            || assets.LoadAssect("fx/skeleton.ab", "HeroSkeleton") is not TextAsset json)
        {
            Log.Warning("MediaDemo: the hero's package is missing, no skeleton shown");
            return;
        }
        int layer = WidgetDemo.FreeLayer("Media Demo");
        var stage = new GameObject("Media Demo Stage") { Layer = layer };
        stage.Transform.SetParent(root, false);
        stage.Transform.Position = _stageOrigin;
        var eye = new GameObject("Media Demo Camera") { Layer = layer };
        eye.Transform.SetParent(stage.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0f, 1.15f, -10f);
        var camera = eye.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.Depth, camera.ClearFlags, camera.CullingMask) = (true, 1.25f, 4f, CameraClearFlags.Depth, 1 << layer);
        // the free strip between the title and the lobby panel
        camera.Rect = new Rect(0.276f, 0.707f, 0.418f, 0.125f);

        _hero = HX_StaticeHelper.createSkeletonAnimation([material], atlas, json, "");
        var hero = HX_StaticeHelper.getRefByObjectID(_hero)!;
        hero.Layer = layer;
        hero.Transform.SetParent(stage.Transform, false);
        HX_StaticeHelper.playSkeletonAnimation(_hero, "walk", 1, 1f);
        Log.Info("MediaDemo: 骨骼角色 walks");
    }

    protected override void Update()
    {
        UpdateHero(Time.DeltaTime);
        if (_introState == 1 && _player is null) PlayIntro();
    }

    private void UpdateHero(float dt)
    {
        if (_hero == 0 || HX_StaticeHelper.getRefByObjectID(_hero)?.GetComponent<Engine.Skeletal.SkeletonAnimation>() is not { Valid: true } hero) return;
        if (_waving)
        {
            if (hero.Current is not { IsComplete: true }) return;
            _waving = false;
            _direction = -_direction;
            HX_StaticeHelper.playSkeletonAnimation(_hero, "walk", 1, 1f);
        }
        _x += _direction * Speed * dt;
        if (MathF.Abs(_x) >= End)
        {
            _x = MathF.Sign(_x) * End;
            _waving = true;
            HX_StaticeHelper.playSkeletonAnimation(_hero, "wave", 2, 1f); // 2: once
            Log.Info("MediaDemo: 骨骼角色 waves");
        }
        hero.Transform.LocalPosition = new Vector3(_x, 0f, 0f);
    }

    // The clip is made once, off the main thread; a missing ffmpeg only skips the intro.
    private void StartIntro()
    {
        _introPath = Path.Combine(Application.PersistentDataPath, IntroFile);
        if (File.Exists(_introPath))
        {
            _introState = 1;
            return;
        }
        string path = _introPath;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                var info = new ProcessStartInfo(MediaPlayer.DecoderTool) { UseShellExecute = false, RedirectStandardError = true };
                string part = path + ".part.mp4";
                foreach (string a in (string[])["-nostdin", "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=25:duration=3",
                             "-c:v", "mpeg4", "-q:v", "4", "-y", part])
                    info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                string err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0)
                {
                    Log.Warning("MediaDemo: the intro clip could not be made, skipping it: " + err.Trim());
                    _introState = 2;
                    return;
                }
                File.Move(part, path, true);
                _introState = 1;
            }
            catch (Win32Exception e)
            {
                Log.Warning("MediaDemo: no ffmpeg to make the intro clip, skipping it: " + e.Message);
                _introState = 2;
            }
            catch (Exception e) // a worker must never let an exception end the process
            {
                Log.Warning("MediaDemo: the intro clip could not be made, skipping it: " + e.Message);
                _introState = 2;
            }
        });
    }

    private void PlayIntro()
    {
        var canvasObject = new GameObject("Media Demo Canvas", typeof(RectTransform));
        canvasObject.Transform.SetParent(Transform, false);
        canvasObject.AddComponent<Canvas>().SortingOrder = 6;
        var go = new GameObject("Intro Video", typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.SetParent(canvasObject.Transform, false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // over the upper left of the start panel, clear of its centre
        (rect.SizeDelta, rect.AnchoredPosition) = (new Vector2(240f, 135f), new Vector2(-160f, 67.5f));
        _player = go.AddComponent<MediaPlayer>();
        _display = go.AddComponent<VideoDisplay>();
        (_display.Player, _display.RaycastTarget, _display.Color) = (_player, false, new Color(1f, 1f, 1f, 0f));
        _player.Events.AddListener(OnIntroEvent);
        HX_StaticeHelper.PlayerVideo(_player, _introPath);
    }

    private void OnIntroEvent(MediaPlayer player, MediaEventType type, MediaErrorCode code)
    {
        Log.Info($"MediaDemo: intro video {type}" + (code == MediaErrorCode.None ? "" : " " + code));
        switch (type)
        {
            case MediaEventType.ReadyToPlay:
                player.Play();
                break;
            case MediaEventType.FirstFrameReady:
                _display!.Color = Color.White;
                break;
            case MediaEventType.FinishedPlaying or MediaEventType.Error:
                _display!.GameObject.SetActive(false);
                break;
        }
    }
}
