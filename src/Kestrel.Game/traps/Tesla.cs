using System.Collections;
using System.Numerics;
using Kestrel.Engine.Audio;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Physics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.Tasks;

namespace Kestrel.Traps;

/// <summary>One coil of a tesla trap: the spark rests at its spark point.</summary>
public class Tesla : Component
{
    private Transform? _sparkPoint;

    /// <summary>Where the spark rests: the spark point's world position (the coil's own without one).</summary>
    public Vector3 Position => (_sparkPoint ?? Transform).Position;
}

/// <summary>The spark that runs along a tesla trap's coils: its particles show it, its collider hurts.</summary>
public class Spark : Component
{
    private const float ArrivalDistance = 0.1f;

    private ParticleEmitter? _particleSystem;
    private ShapeCollider? _collider;
    private SoundEmitter? _sound;
    private bool _lit;

    /// <summary>Whether the spark is lit: its collider is on.</summary>
    public bool IsActive => _collider != null && _collider.Enabled;

    protected override void OnCreate()
    {
        _particleSystem = Owner.GetComponent<ParticleEmitter>();
        _collider = Owner.GetComponent<ShapeCollider>();
        _sound = Owner.GetComponent<SoundEmitter>();
    }

    /// <summary>Moves towards <paramref name="point"/> by at most <paramref name="step"/>; true while it is still more than 0.1 away.</summary>
    public bool MoveAt(Vector3 point, float step)
    {
        var position = Vectors.MoveTowards(Transform.Position, point, step);
        Transform.Position = position;
        return Vector3.Distance(position, point) > ArrivalDistance;
    }

    public void SetPosition(Vector3 point) => Transform.Position = point;

    public void SetActive(bool value)
    {
        if (_particleSystem != null)
        {
            if (value)
                _particleSystem.Play();
            else
                _particleSystem.Stop();
        }
        if (_collider != null && !_collider.IsDestroyed)
            _collider.Enabled = value;
        // It zaps as it lights, not again while it runs on from coil to coil.
        if (value && !_lit)
            _sound?.Play();
        _lit = value;
    }
}

/// <summary>
/// A chain of coils with a spark running along it: the spark lights at the first coil, rests at each coil in
/// turn, goes out on reaching the last and lights at the first again after a longer pause. With one coil it
/// only blinks. A trap without coils has nothing to run along: it says so once and does nothing.
/// </summary>
public class TrapTesla : Trap
{
    private float _delay = 1f;
    private float _sparkSpeed = 4f;
    private float _fullPathDelay = 2f;
    private Tesla[] _teslas = Array.Empty<Tesla>();
    private Spark? _spark;
    private TrapDamager? _trapDamager;
    private Tesla? _currentTesla;
    private int _currentTeslaNum;

    /// <summary>The index of the coil the spark is heading for or rests at.</summary>
    public int CurrentTeslaNum => _currentTeslaNum;

    protected override void OnCreate()
    {
        if (!CheckConfiguration())
            return;
        _trapDamager?.Init(_hitDelay, _damage);
        _currentTeslaNum = 0;
        _currentTesla = _teslas[0];
        _spark!.SetPosition(_currentTesla.Position);
        StartTask(CorSpark());
    }

    private bool CheckConfiguration()
    {
        string? fault = null;
        if (_teslas == null || _teslas.Length == 0)
            fault = "has no coils";
        else if (Array.IndexOf(_teslas, null) is int missing and >= 0)
            fault = $"has no coil at {missing}";
        else if (_spark == null)
            fault = "has no spark";
        if (fault == null)
            return true;
        Host.Log.Error($"TrapTesla on '{Owner.Name}' {fault}: it stays still");
        return false;
    }

    private IEnumerator CorSpark()
    {
        var spark = _spark!;
        yield return Wait.EndOfFrame;
        while (true)
        {
            spark.SetActive(true);
            while (spark.MoveAt(_currentTesla!.Position, _sparkSpeed * Host.Clock.DeltaTime))
                yield return Wait.EndOfFrame;
            _currentTeslaNum = (_currentTeslaNum + 1) % _teslas.Length;
            _currentTesla = _teslas[_currentTeslaNum];
            if (_currentTeslaNum != 0)
            {
                yield return Wait.Seconds(_delay);
                continue;
            }
            spark.SetActive(false);
            spark.SetPosition(_currentTesla.Position);
            yield return Wait.Seconds(_fullPathDelay);
        }
    }
}
