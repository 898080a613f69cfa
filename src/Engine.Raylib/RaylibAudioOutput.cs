using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mosswick.Engine.Raylib;

/// <summary>
/// Plays engine clips through raylib. Where no audio device exists it stays silent: IsReady is
/// false and Start answers -1. Short clips are sounds (several voices of one clip share its
/// samples through aliases); long loops are music streams so they loop without a gap.
/// A device that takes sound faster than it can play it (ALSA's null device on a machine without a
/// sound card) is closed again, and the output stays silent: nobody hears it, and its mixing thread
/// would otherwise spin a whole core for as long as the game runs.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Looped clips at least this long play as a seamless stream; shorter loops restart when they end.</summary>
    public const float StreamLoopSeconds = 1f;
    private const int SlotBits = 12;
    private const int AliasRoom = 16;
    private const int MaxVoices = 1 << SlotBits;

    private static int _users;
    private static bool _weOpenedDevice;

    private readonly List<ClipData?> _clips = new();
    private Voice[] _voices = new Voice[32];
    private bool _disposed;

    private sealed class ClipData(AudioClip clip)
    {
        public readonly AudioClip Clip = clip;
        public Sound Base;
        public bool HasBase, BaseBusy;
        // Room for a clip played by several voices at once (a cube pop per cleared cube).
        public readonly Stack<Sound> FreeAliases = new(AliasRoom);
        public readonly List<Sound> Aliases = new(AliasRoom);
        public byte* Wav;
        public int WavBytes;
        public readonly Stack<Music> FreeMusic = new();
        public readonly List<Music> AllMusic = new();
    }

    private struct Voice
    {
        public int Generation;
        public bool Active, Loop, IsMusic, IsBase;
        public ClipData? Clip;
        public Sound Sound;
        public Music Music;
    }

    /// <summary>How long a newly opened device is watched for keeping time.</summary>
    private static readonly TimeSpan PacingWatch = TimeSpan.FromMilliseconds(40);
    /// <summary>No real device plays faster; the fastest in use today run at 192 kHz.</summary>
    private const double FastestDeviceRate = 192_000;
    /// <summary>
    /// A real device may take up to this much sound ahead of the clock when it starts (its buffer;
    /// a sound server's can be large). ALSA's null device takes millions of frames in the first 5 ms.
    /// </summary>
    private const double LargestDeviceBufferSeconds = 2;
    private static long _framesMixed;

    public RaylibAudioOutput()
    {
        if (_users++ == 0 && !IsAudioDeviceReady())
        {
            InitAudioDevice();
            _weOpenedDevice = IsAudioDeviceReady();
            if (!IsAudioDeviceReady()) SilentBecause = "no sound device could be opened";
            else if (!DeviceKeepsRealTime())
            {
                CloseAudioDevice();
                _weOpenedDevice = false;
                SilentBecause = "the sound device takes sound faster than it can play it, so nobody is listening";
            }
        }
        IsReady = IsAudioDeviceReady();
    }

    /// <summary>
    /// True unless a device has taken more frames in <paramref name="seconds"/> than the fastest
    /// real one could, buffer included.
    /// </summary>
    public static bool KeepsRealTime(long framesTaken, double seconds) =>
        framesTaken <= FastestDeviceRate * (Math.Max(0, seconds) + LargestDeviceBufferSeconds);

    /// <summary>Counts what the device takes for a moment; a sink without a listener gives itself away within a few milliseconds.</summary>
    private static bool DeviceKeepsRealTime()
    {
        Volatile.Write(ref _framesMixed, 0);
        AttachAudioMixedProcessor(&CountMixedFrames);
        try
        {
            var start = Stopwatch.GetTimestamp();
            while (true)
            {
                Thread.Sleep(5);
                var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
                if (!KeepsRealTime(Volatile.Read(ref _framesMixed), seconds)) return false;
                if (seconds >= PacingWatch.TotalSeconds) return true;
            }
        }
        finally
        {
            DetachAudioMixedProcessor(&CountMixedFrames);
        }
    }

    // Runs on the device's mixing thread, under raylib's audio lock: it only counts.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountMixedFrames(void* frames, uint count) => Interlocked.Add(ref _framesMixed, count);

    /// <summary>
    /// Opens the output on a worker thread (opening a sound device takes a while), with raylib's
    /// INFO lines already off as the window's are. One output at a time may be opening.
    /// </summary>
    public static Task<RaylibAudioOutput> OpenInBackground()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        return Task.Run(() => new RaylibAudioOutput());
    }

    public bool IsReady { get; }
    /// <summary>Why the output is silent, when it is and the reason is known; null while it plays.</summary>
    public string? SilentBecause { get; }
    /// <summary>Voices running now.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _voices.Length; i++) if (_voices[i].Active) n++;
            return n;
        }
    }

    public int Start(AudioClip clip, bool loop, float volume)
    {
        if (!IsReady || _disposed || clip.SampleCount == 0) return -1;
        var slot = FreeSlot();
        if (slot < 0) return -1;
        var data = DataOf(clip);
        ref var v = ref _voices[slot];
        v.Clip = data;
        v.Loop = loop;
        v.IsMusic = loop && clip.Length >= StreamLoopSeconds;
        volume = MathF.Max(0, volume);
        if (v.IsMusic)
        {
            if (!TakeMusic(data, out v.Music)) return -1;
            SetMusicVolume(v.Music, volume);
            PlayMusicStream(v.Music);
        }
        else
        {
            if (!TakeSound(data, out v.Sound, out v.IsBase)) return -1;
            SetSoundVolume(v.Sound, volume);
            PlaySound(v.Sound);
        }
        v.Active = true;
        return (v.Generation << SlotBits) | slot;
    }

    public void Prepare(AudioClip clip)
    {
        if (IsReady && !_disposed && clip.Samples.Length > 0) DataOf(clip);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!TryGet(voice, out var slot)) return;
        ref var v = ref _voices[slot];
        volume = MathF.Max(0, volume);
        if (v.IsMusic) SetMusicVolume(v.Music, volume);
        else SetSoundVolume(v.Sound, volume);
    }

    public void Stop(int voice)
    {
        if (TryGet(voice, out var slot)) Free(slot);
    }

    public bool IsPlaying(int voice)
    {
        if (!TryGet(voice, out var slot)) return false;
        ref var v = ref _voices[slot];
        return v.Loop || IsSoundPlaying(v.Sound);
    }

    public void Update(float deltaTime)
    {
        if (!IsReady || _disposed) return;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active) continue;
            if (v.IsMusic) UpdateMusicStream(v.Music);
            else if (!IsSoundPlaying(v.Sound))
            {
                if (v.Loop) PlaySound(v.Sound);
                else Free(i);
            }
        }
    }

    private bool TryGet(int voice, out int slot)
    {
        slot = voice & (MaxVoices - 1);
        return voice >= 0 && slot < _voices.Length && _voices[slot].Active && _voices[slot].Generation == voice >> SlotBits;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < _voices.Length; i++) if (!_voices[i].Active) return i;
        if (_voices.Length >= MaxVoices) return -1;
        var n = _voices.Length;
        Array.Resize(ref _voices, n * 2);
        return n;
    }

    private void Free(int slot)
    {
        ref var v = ref _voices[slot];
        var data = v.Clip!;
        if (v.IsMusic)
        {
            StopMusicStream(v.Music);
            data.FreeMusic.Push(v.Music);
        }
        else
        {
            StopSound(v.Sound);
            if (v.IsBase) data.BaseBusy = false;
            else data.FreeAliases.Push(v.Sound);
        }
        v.Active = false;
        v.Clip = null;
        // A stale id must not reach whatever plays in this slot next.
        v.Generation = (v.Generation + 1) & 0x7FFFF;
    }

    private ClipData DataOf(AudioClip clip)
    {
        var h = clip.BackendHandle;
        if ((uint)h < (uint)_clips.Count && _clips[h] is { } known && ReferenceEquals(known.Clip, clip)) return known;
        var data = new ClipData(clip);
        clip.BackendHandle = _clips.Count;
        _clips.Add(data);
        return data;
    }

    private static bool TakeSound(ClipData data, out Sound sound, out bool isBase)
    {
        isBase = false;
        if (!data.HasBase)
        {
            var clip = data.Clip;
            var pcm16 = clip.Pcm16;
            var floats = pcm16 == null ? clip.Samples : null;
            fixed (short* p16 = pcm16)
            fixed (float* p32 = floats)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate,
                    SampleSize = pcm16 != null ? 16u : 32u, Channels = 1, Data = pcm16 != null ? p16 : p32,
                };
                // Copies (and converts) the samples into the device format.
                data.Base = LoadSoundFromWave(wave);
            }
            if (!IsSoundValid(data.Base))
            {
                sound = default;
                return false;
            }
            data.HasBase = true;
            // raylib holds its own copy now.
            clip.DropSamples();
        }
        if (!data.BaseBusy)
        {
            data.BaseBusy = true;
            isBase = true;
            sound = data.Base;
            return true;
        }
        if (data.FreeAliases.Count > 0)
        {
            sound = data.FreeAliases.Pop();
            return true;
        }
        sound = LoadSoundAlias(data.Base);
        data.Aliases.Add(sound);
        return true;
    }

    private static bool TakeMusic(ClipData data, out Music music)
    {
        if (data.FreeMusic.Count > 0)
        {
            music = data.FreeMusic.Pop();
            return true;
        }
        if (data.Wav == null) EncodeWav(data);
        // raylib reads the stream straight from this memory, which therefore lives until Dispose.
        fixed (byte* ext = ".wav"u8)
            music = LoadMusicStreamFromMemory((sbyte*)ext, data.Wav, data.WavBytes);
        if (!IsMusicValid(music)) return false;
        music.Looping = true;
        data.AllMusic.Add(music);
        return true;
    }

    /// <summary>16-bit mono PCM in a RIFF header, in native memory: the one copy of a streamed loop.</summary>
    private static void EncodeWav(ClipData data)
    {
        var clip = data.Clip;
        var rate = clip.SampleRate;
        var count = clip.SampleCount;
        var dataBytes = count * 2;
        var total = 44 + dataBytes;
        var p = (byte*)NativeMemory.Alloc((nuint)total);
        var span = new Span<byte>(p, total);
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], total - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], rate);
        BitConverter.TryWriteBytes(span[28..], rate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        var pcm = new Span<short>(p + 44, count);
        if (clip.Pcm16 is { } pcm16) pcm16.CopyTo(pcm);
        else
        {
            var samples = clip.Samples;
            for (var i = 0; i < count; i++)
                pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
        }
        data.Wav = p;
        data.WavBytes = total;
        // The stream reads this copy from now on.
        clip.DropSamples();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (IsReady)
        {
            for (var i = 0; i < _voices.Length; i++) if (_voices[i].Active) Free(i);
            for (var c = 0; c < _clips.Count; c++)
            {
                var data = _clips[c];
                if (data == null) continue;
                foreach (var alias in data.Aliases) UnloadSoundAlias(alias);
                if (data.HasBase) UnloadSound(data.Base);
                foreach (var m in data.AllMusic) UnloadMusicStream(m);
                if (data.Wav != null) NativeMemory.Free(data.Wav);
                data.Wav = null;
                if (data.Clip.BackendHandle == c) data.Clip.BackendHandle = -1;
            }
        }
        _clips.Clear();
        if (--_users == 0 && _weOpenedDevice)
        {
            CloseAudioDevice();
            _weOpenedDevice = false;
        }
    }
}
