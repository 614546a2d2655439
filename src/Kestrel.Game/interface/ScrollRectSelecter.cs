using System.Collections;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Tasks;
using Kestrel.Engine.Ui;

namespace Inteface.Cells;

/// <summary>A snapping row was released and glides to the cell of this number.</summary>
public delegate void CellChangedHandler(int cellNumber);

/// <summary>
/// Makes a horizontal row of equal cells snap: when the finger that pressed the row lifts, the row glides to
/// a cell and says which. Code can also send the row to a cell by number. It sits on the row itself, with the
/// scroll view (whose content is the row) and the grid that lays the cells out.
/// </summary>
public sealed class ScrollRectSelecter : Component
{
    private float _sensetivity = 5f;
    private bool _isDragged;
    private UiRect? _rect;
    private UiScrollView? _scrollRect;
    private UiGrid? _grid;
    private int _childsCount;
    private float _cellSize;
    private float _width;
    private FrameTask? _moveCoroutine;
    private FrameTask? _mainCoroutine;
    // Finished tasks kept to be started again, so snapping after snapping allocates nothing.
    private FrameTask? _spareMove;
    private FrameTask? _spareMain;
    private readonly Routine<float> _glide;

    public ScrollRectSelecter() => _glide = new Routine<float>(CorGlide);

    /// <summary>The player let go of the row and it now glides to the cell given.</summary>
    public event CellChangedHandler? CellChanged;

    /// <summary>The number of cells counted by the last <see cref="UpdateScale"/>.</summary>
    public int CellCount => _childsCount;

    /// <summary>True while a press that began on the row goes on.</summary>
    public bool IsDragged => _isDragged;

    /// <summary>True while a glide is running (after a release or a <see cref="SetCellNum"/>).</summary>
    public bool IsGliding => _moveCoroutine is { IsRunning: true } || _mainCoroutine is { IsRunning: true };

    protected override void OnCreate()
    {
        _scrollRect = Owner.GetComponent<UiScrollView>();
        _rect = Owner.GetComponent<UiRect>();
        _grid = Owner.GetComponent<UiGrid>();
    }

    /// <summary>Counts the cells again and sizes the row to them, so that the first cell can stand in the middle of the view.</summary>
    public void UpdateScale()
    {
        _childsCount = Transform.ChildCount;
        float cellWidth = _grid?.CellSize.X ?? 0f;
        _cellSize = (_grid?.Spacing.X ?? 0f) + cellWidth;
        _width = _cellSize * _childsCount;
        if (_rect is { IsDestroyed: false } rect)
        {
            rect.Size = new Vector2(_width, rect.Size.Y);
            rect.AnchoredPosition = Vector2.Zero;
        }
        if (_grid is { IsDestroyed: false } grid)
        {
            float viewport = _scrollRect?.ViewportWidth ?? 0f;
            grid.PaddingLeft = (int)(viewport / 2f - cellWidth / 2f);
        }
    }

    /// <summary>Glides the row to cell <paramref name="num"/> without telling <see cref="CellChanged"/>; a release meanwhile does not snap.</summary>
    public void SetCellNum(int num)
    {
        if (_childsCount <= 0)
            return;
        StopGlide(ref _moveCoroutine, ref _spareMove);
        StopGlide(ref _mainCoroutine, ref _spareMain);
        _mainCoroutine = StartTask(_glide.Next(num / (float)_childsCount), _spareMain);
        _spareMain = _mainCoroutine;
    }

    protected override void OnFrame()
    {
        var pointer = Host.Pointer;
        if (_isDragged)
        {
            if (pointer.WentUp)
            {
                _isDragged = false;
                Snap();
            }
            return;
        }
        if (pointer.WentDown && _rect is { IsDestroyed: false } rect && rect.ContainsScreenPoint(pointer.Position))
        {
            StopGlide(ref _moveCoroutine, ref _spareMove);
            _isDragged = true;
        }
    }

    protected override void OnDisable() => _isDragged = false;

    // The first cell, counting from 1, whose mark k/(n-1) is not below the position, summed in single precision as marks are.
    private static int CellAt(float position, int count)
    {
        if (count < 2 || position <= 0f)
            return 0;
        int k = 1;
        float step = 1f / (count - 1);
        float mark = step;
        while (k <= count - 2 && mark < position)
        {
            k++;
            mark += step;
        }
        return k;
    }

    private void Snap()
    {
        if (_mainCoroutine is { IsRunning: true } || _childsCount <= 0 || _scrollRect is not { IsDestroyed: false } scroll)
            return;
        int cell = CellAt(scroll.HorizontalNormalizedPosition, _childsCount);
        StopGlide(ref _moveCoroutine, ref _spareMove);
        _moveCoroutine = StartTask(_glide.Next(cell / (float)_childsCount), _spareMove);
        _spareMove = _moveCoroutine;
        CellChanged?.Invoke(cell);
    }

    private void StopGlide(ref FrameTask? task, ref FrameTask? spare)
    {
        if (task != null)
        {
            StopTask(task);
            spare = task;
        }
        task = null;
    }

    private IEnumerator CorGlide(RoutineRun<float> run)
    {
        while (true)
        {
            yield return Routine.WaitForStart;
            float target = run.Args;
            float speed = _sensetivity;
            while (true)
            {
                if (_scrollRect is not { IsDestroyed: false } scroll)
                    break;
                float from = scroll.HorizontalNormalizedPosition;
                float position = from + (target - from) * Math.Clamp(speed * Host.Clock.DeltaTime, 0f, 1f);
                scroll.HorizontalNormalizedPosition = position;
                speed *= 1.01f;
                if (MathF.Abs(position * 100f - target * 100f) <= 0.2f)
                {
                    _moveCoroutine = null;
                    _mainCoroutine = null;
                    break;
                }
                yield return Wait.EndOfFrame;
                if (run.Stopped)
                    break;
            }
        }
    }
}
