using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Tasks;

namespace Kestrel.Traps;

/// <summary>
/// A flame thrower on a turning stand: it turns leg and gun through its aims in order, burns at each for a
/// while and rests there before turning on. An aim is reached when the Euler angles the engine reports for
/// leg and gun come within 0.1 of it, so aims are written the way they are reported (270, not -90); an aim
/// written otherwise is never reached, and the gun stays turned at it without burning again.
/// </summary>
public class TrapFiregun : Trap
{
    private const float ArrivalDistance = 0.1f;

    private Transform? _leg;
    private Transform? _gun;
    private Fire? _fire;
    private List<RotateState> _rotateStates = new();
    private float _speed = 90f;
    private float _rotateDelay = 2f;
    private float _fireDelay = 1f;
    private int _currentPointNum;
    private RotateState _currentState;

    public Transform? Leg => _leg;

    public Transform? Gun => _gun;

    /// <summary>The index of the aim the gun turns to or rests at.</summary>
    public int CurrentPointNum => _currentPointNum;

    public void AddState(RotateState state) => _rotateStates.Add(state);

    public void ClearStates() => _rotateStates.Clear();

    protected override void OnFirstFrame()
    {
        _fire?.Init(_hitDelay, _damage);
        // A list written as null in a level is no aims at all.
        _rotateStates ??= new List<RotateState>();
        if (_rotateStates.Count <= 1)
            return;
        _currentPointNum = 0;
        StartTask(CorRotate());
    }

    private IEnumerator CorRotate()
    {
        _currentState = _rotateStates[_currentPointNum];
        while (true)
        {
            while (!RotateStep(_currentState))
                yield return Wait.EndOfFrame;
            _fire?.SetActiveDelay(true, _fireDelay);
            _currentPointNum = (_currentPointNum + 1) % _rotateStates.Count;
            _currentState = _rotateStates[_currentPointNum];
            yield return Wait.Seconds(_rotateDelay);
        }
    }

    /// <summary>One frame's turn of leg and gun towards the aim; true once both report its angles.</summary>
    private bool RotateStep(RotateState state)
    {
        float maxDegrees = _speed * Host.Clock.DeltaTime;
        bool arrived = true;
        if (_leg != null)
            arrived &= TurnTowards(_leg, state.Vector_1, maxDegrees);
        if (_gun != null)
            arrived &= TurnTowards(_gun, state.Vector_2, maxDegrees);
        return arrived;
    }

    private static bool TurnTowards(Transform part, Vector3 euler, float maxDegrees)
    {
        part.LocalRotation = Rotations.RotateTowards(part.LocalRotation, Rotations.FromEuler(euler), maxDegrees);
        return Vector3.Distance(part.LocalEulerAngles, euler) < ArrivalDistance;
    }
}
