using Kestrel.BonusLevel;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Ui;
using Kestrel.GameManager;

namespace Kestrel.Interface;

/// <summary>
/// Switches on the elements that belong to a running level (the kill counter, the pause button) at the
/// level's first touch; until then they sleep and hear nothing.
/// </summary>
public sealed class Interface : Component
{
    private InterfaceElement[] _activateElements = [];

    protected override void OnFirstFrame()
    {
        if (GameController.Instance?.LevelContoller is not { } level)
            return;
        Listen(level, () => level.LevelStarted += OnLevelStarted, () => level.LevelStarted -= OnLevelStarted);
    }

    private void OnLevelStarted()
    {
        foreach (var element in _activateElements)
            if (element is { IsDestroyed: false })
                element.Owner.SetActive(true);
        if (GameController.Instance?.LevelContoller is { } level)
            StopListening(level);
    }
}

/// <summary>Writes the level's number, unless the scene is a bonus or boss level or was opened on its own; then the file's text stays.</summary>
public sealed class LevelNumber : Component
{
    private UiText? _text;

    protected override void OnFirstFrame()
    {
        if (LevelManager.Instance is not { } levels || _text is not { IsDestroyed: false } text)
            return;
        if (BonusLevelController.Instance is { } bonus && (bonus.IsBonusLevel || bonus.IsBossLevel))
            return;
        text.Text = "关卡" + levels.CurrentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A marker that shows only in a scene started on its own, without the level selector of the first scene.</summary>
public sealed class LevelTester : Component
{
    private UiText? _text;

    protected override void OnCreate()
    {
        if (LevelManager.Instance != null)
        {
            Host.Destroy(Owner);
            return;
        }
        if (_text is { IsDestroyed: false } text)
            text.Color = Color.White;
    }
}
