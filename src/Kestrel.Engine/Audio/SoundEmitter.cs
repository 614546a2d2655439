using System.Numerics;
using Kestrel.Engine.Content;
using Kestrel.Engine.Core;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Services;

namespace Kestrel.Engine.Audio;

/// <summary>
/// Plays one of its clips when asked (<see cref="Play"/>), through the host's <see cref="AudioSystem"/>. A
/// positional emitter (the default) is panned by where the main camera sees its object and grows quieter with
/// its distance from the camera; a flat one (interface sounds) plays centred at its volume. The clip and pitch
/// of each play are picked with the emitter's own random numbers, seeded from its object's name, so runs repeat
/// and the game's seeded sequence is never drawn from.
/// </summary>
public sealed class SoundEmitter : Component, IContentChecked
{
    /// <summary>How far to the side an object at a screen edge sounds: mostly from that side, never from one speaker only.</summary>
    public const float EdgePan = 0.8f;

    private SoundClip[] _clips = Array.Empty<SoundClip>();
    private float _volume = 1f;
    private float _minPitch = 1f;
    private float _maxPitch = 1f;
    private bool _flat;
    private SoundChannel _channel = SoundChannel.Effects;
    private float _fullVolumeDistance = 25f;
    private float _silentDistance = 80f;
    private GameRandom? _random;

    ContentFault? IContentChecked.CheckContent()
    {
        if (_clips == null)
            return new ContentFault("_clips", "must be a list of sound files, got null");
        for (int i = 0; i < _clips.Length; i++)
            if (_clips[i] == null)
                return new ContentFault($"_clips[{i}]", "must name a sound file, got null");
        return ContentRanges.First(
            ContentRanges.From("_volume", _volume, 0f, 1f),
            ContentRanges.From("_minPitch", _minPitch, 0.1f, 10f),
            _maxPitch >= _minPitch && _maxPitch <= 10f ? null : new ContentFault("_maxPitch", $"must be from _minPitch ({_minPitch:G}) to 10, got {_maxPitch:G}"),
            ContentRanges.NotNegative("_fullVolumeDistance", _fullVolumeDistance, ContentRanges.MaxCoordinate)
                ?? (_silentDistance > _fullVolumeDistance && _silentDistance <= ContentRanges.MaxCoordinate ? null
                    : new ContentFault("_silentDistance", $"must be beyond _fullVolumeDistance ({_fullVolumeDistance:G}) and at most {ContentRanges.MaxCoordinate:G}, got {_silentDistance:G}")));
    }

    /// <summary>Makes the emitter's random numbers now: a pooled clone first played deep into a run then allocates nothing.</summary>
    protected internal override void OnCreate() => _random ??= new GameRandom(SeedOf(Owner.Name));

    /// <summary>The clips one is picked from per play; an empty list plays nothing. Code-made clips are shared by clones.</summary>
    public IReadOnlyList<SoundClip> Clips
    {
        get => _clips;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var clips = new SoundClip[value.Count];
            for (int i = 0; i < clips.Length; i++)
            {
                clips[i] = value[i] ?? throw new ArgumentException("a clip is null", nameof(value));
                Host.RegisterSharedAsset(clips[i]);
            }
            _clips = clips;
        }
    }

    /// <summary>The emitter's own volume, 0 to 1, before distance and the audio system's settings.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }

    /// <summary>The lowest pitch a play may pick (1 is as recorded).</summary>
    public float MinPitch { get => _minPitch; set => _minPitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : _minPitch; }

    /// <summary>The highest pitch a play may pick; a range of one value always plays at that pitch.</summary>
    public float MaxPitch { get => _maxPitch; set => _maxPitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : _maxPitch; }

    /// <summary>True plays centred at full volume wherever the object is: interface sounds.</summary>
    public bool Flat { get => _flat; set => _flat = value; }

    /// <summary>Which volume setting the emitter answers to.</summary>
    public SoundChannel Channel { get => _channel; set => _channel = value; }

    /// <summary>Up to this distance from the camera a positional sound plays at its full volume.</summary>
    public float FullVolumeDistance { get => _fullVolumeDistance; set => _fullVolumeDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _fullVolumeDistance; }

    /// <summary>From this distance on a positional sound is silent; between the two it fades linearly.</summary>
    public float SilentDistance { get => _silentDistance; set => _silentDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _silentDistance; }

    /// <summary>
    /// Plays one clip now, picked at random with a pitch from the range; returns whether a sound started (see
    /// <see cref="AudioSystem.Play"/>). Picks are drawn even when nothing starts, so what plays next does not
    /// depend on the volume settings. Allocates nothing.
    /// </summary>
    public bool Play()
    {
        if (_clips.Length == 0)
            return false;
        var random = _random ??= new GameRandom(SeedOf(Owner.Name));
        var clip = _clips.Length == 1 ? _clips[0] : _clips[random.Range(0, _clips.Length)];
        float pitch = _minPitch >= _maxPitch ? _minPitch : random.Range(_minPitch, _maxPitch);
        float volume = _volume, pan = 0f;
        // Looked up rather than made: a host that draws nothing has no render world and no camera to hear from.
        if (!_flat && Host.GetSystem<RenderWorld>()?.MainCamera is { } camera)
        {
            var (gain, side) = Placement(camera, Transform.Position);
            volume *= gain;
            pan = side;
        }
        return AudioSystem.Of(Host).Play(clip, _channel, volume, pan, pitch);
    }

    /// <summary>How loud (0 to 1) and how far to the side (-1 to 1) a sound at <paramref name="position"/> is for <paramref name="camera"/>.</summary>
    internal (float Gain, float Pan) Placement(CameraView camera, Vector3 position)
    {
        var offset = position - camera.Transform.Position;
        float distance = offset.Length();
        float gain = distance <= _fullVolumeDistance ? 1f
            : distance >= _silentDistance ? 0f
            : 1f - (distance - _fullVolumeDistance) / (_silentDistance - _fullVolumeDistance);
        var local = Vector3.Transform(offset, Quaternion.Inverse(camera.Transform.Rotation));
        // Behind the camera the side still counts; straight on the view axis it is centred.
        float depth = MathF.Max(MathF.Abs(local.Z), 1e-3f);
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float across = local.X / (depth * tanHalf * camera.Aspect);
        return (gain, Math.Clamp(across, -1f, 1f) * EdgePan);
    }

    // A fixed string hash (the framework's is randomised per process), so every run draws the same picks.
    private static int SeedOf(string name)
    {
        uint hash = 2166136261;
        foreach (char c in name)
            hash = (hash ^ c) * 16777619;
        return (int)hash;
    }
}
