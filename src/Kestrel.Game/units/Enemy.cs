namespace Kestrel.Units;

public delegate void EnemyDieHandler(Enemy enemy);

/// <summary>A unit that pays banknotes when it dies.</summary>
public abstract class Enemy : Unit
{
    private int _banknoteCount;

    public event EnemyDieHandler? EnemyDied;

    public int BanknoteCount => _banknoteCount;

    protected void DieHandler() => EnemyDied?.Invoke(this);
}
