using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device: each voice is a music stream over the clip's file bytes,
/// which stay pinned while it plays, and is fed once a frame (the early update, once installed as the audio device). The sound output is opened by the first
/// sound played, so a run that plays nothing never touches it; when the machine has none, that is
/// logged once and sound stays silent. Main thread only.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, (Music Music, GCHandle Data)> _voices = [];
    private int _next;
    private bool? _ready;

    private bool Ready()
    {
        if (_ready is { } ready) return ready;
        Raylib_cs.Raylib.InitAudioDevice();
        _ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (_ready == false) Log.Warning("No audio device: sound stays silent");
        return _ready.Value;
    }

    public int Play(AudioClip clip, float time, float volume, float pitch, bool loop)
    {
        if (!Ready()) return -1;
        var data = GCHandle.Alloc(clip.Data.ToArray(), GCHandleType.Pinned);
        var bytes = (byte[])data.Target!;
        var type = clip.Format == AudioFileFormat.Ogg ? ".ogg"u8 : ".wav"u8;
        Music music;
        fixed (byte* t = type.ToArray().Append((byte)0).ToArray())
            music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data.AddrOfPinnedObject(), bytes.Length);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            data.Free();
            Log.Warning("Audio clip " + clip.Name + " could not be opened by the audio device");
            return -1;
        }
        music.Looping = loop;
        Raylib_cs.Raylib.PlayMusicStream(music);
        if (time > 0f) Raylib_cs.Raylib.SeekMusicStream(music, time);
        Raylib_cs.Raylib.SetMusicVolume(music, volume);
        Raylib_cs.Raylib.SetMusicPitch(music, Math.Max(0.01f, Math.Abs(pitch)));
        int voice = ++_next;
        _voices[voice] = (music, data);
        return voice;
    }

    public void SetVolume(int voice, float volume, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Raylib_cs.Raylib.SetMusicVolume(v.Music, volume);
        Raylib_cs.Raylib.SetMusicPitch(v.Music, Math.Max(0.01f, Math.Abs(pitch)));
    }

    public void Pause(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (paused) Raylib_cs.Raylib.PauseMusicStream(v.Music);
        else Raylib_cs.Raylib.ResumeMusicStream(v.Music);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib_cs.Raylib.StopMusicStream(v.Music);
        Raylib_cs.Raylib.UnloadMusicStream(v.Music);
        v.Data.Free();
    }

    public void Feed()
    {
        foreach (var (_, v) in _voices) Raylib_cs.Raylib.UpdateMusicStream(v.Music);
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Keys.ToArray()) Stop(voice);
        if (_ready == true) Raylib_cs.Raylib.CloseAudioDevice();
        _ready = false;
    }
}
