using System.Globalization;
using Kestrel.Engine.Ui;
using Kestrel.Units;

namespace Kestrel.Interface;

/// <summary>
/// Counts the enemies killed in the level ("x3"), steps aside while the game is paused and stops for good
/// when the level ends, so kills after the end do not count.
/// </summary>
public sealed class KillCounter : InterfaceElement
{
    private static readonly string[] Texts = new string[100];

    private UiText? _textCounter;
    private readonly List<Enemy> _enemies = new();
    private int _killsCount;

    public int KillsCount => _killsCount;

    protected override void OnCreate()
    {
        base.OnCreate();
        Host.FindAll(_enemies);
        foreach (var enemy in _enemies)
            Listen(enemy, () => enemy.Died += OnEnemyDie, () => enemy.Died -= OnEnemyDie);
        SetText();
    }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        HearPause();
    }

    private void OnEnemyDie(Unit unit)
    {
        if (_isStoped)
            return;
        _killsCount++;
        Fire("Added");
        SetText();
    }

    private void SetText()
    {
        if (_textCounter is not { IsDestroyed: false } text)
            return;
        text.Text = CountText(_killsCount);
    }

    // A kill a second in a long level would otherwise make a string each time; the common counts are made once.
    private static string CountText(int count)
    {
        if (count < 0 || count >= Texts.Length)
            return "x" + count.ToString(CultureInfo.InvariantCulture);
        return Texts[count] ??= "x" + count.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnPauseOn() => EnableAndFire("Hide");

    protected override void OnPauseOff() => Fire("Show");

    protected override void OnLevelFeild() => Stop();

    protected override void OnLevelWin() => Stop();

    private void Stop()
    {
        if (_isStoped)
            return;
        _isStoped = true;
        Fire("Hide");
    }
}
