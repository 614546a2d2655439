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
    // Made once for the whole run, so a kill in play allocates no text.
    private static readonly string[] Texts = MakeTexts(100);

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

    private static string CountText(int count)
    {
        if (count < 0 || count >= Texts.Length)
            return "x" + count.ToString(CultureInfo.InvariantCulture);
        return Texts[count];
    }

    private static string[] MakeTexts(int count)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
            texts[i] = "x" + i.ToString(CultureInfo.InvariantCulture);
        return texts;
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
