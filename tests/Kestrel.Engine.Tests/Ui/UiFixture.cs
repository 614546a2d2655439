using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Ui;
using Kestrel.Engine.Tests.Support;

namespace Kestrel.Engine.Tests.Ui;

/// <summary>A host with one screen-space canvas at the reference resolution unless told otherwise.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
    {
        T = new TestHost();
        T.Host.Pointer.ScreenSize = new Vector2(width, height);
        Canvas = T.Host.CreateObject("Canvas").AddComponent<UiCanvas>();
    }

    public TestHost T { get; }
    public UiCanvas Canvas { get; }
    public UiWorld World => UiWorld.Of(T.Host);

    public UiRect Element(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Component? parent = null, Vector2? pivot = null)
    {
        var obj = T.Host.CreateObject(name, (parent ?? Canvas).Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    public UiRect Panel(string name, float x, float y, float w, float h, Component? parent = null)
    {
        // A box placed by its lower left corner from the parent's lower left corner.
        var rect = Element(name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), parent, Vector2.Zero);
        rect.Owner.AddComponent<UiImage>();
        return rect;
    }

    /// <summary>Presses at <paramref name="down"/> and releases at <paramref name="up"/>, each in its own frame.</summary>
    public void Tap(Vector2 down, Vector2? up = null)
    {
        T.Host.Pointer.FeedDown(down);
        T.Frame();
        T.Host.Pointer.FeedUp(up ?? down);
        T.Frame();
    }

    /// <summary>The screen rectangle of an unrotated element, from its transform.</summary>
    public static (Vector2 Min, Vector2 Max) ScreenBox(UiRect rect)
    {
        var local = rect.LocalRect;
        var min = rect.Transform.TransformPoint(new Vector3(local.Min, 0f));
        var max = rect.Transform.TransformPoint(new Vector3(local.Max, 0f));
        return (new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
    }
}

/// <summary>Writes every pointer event it gets to the journal as "name:Event".</summary>
internal sealed class PointerProbe : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public void OnPointerDown(in PointerData data) => Recorder.Journal?.Add($"{Owner.Name}:Down");
    public void OnPointerUp(in PointerData data) => Recorder.Journal?.Add($"{Owner.Name}:Up");
    public void OnPointerClick(in PointerData data) => Recorder.Journal?.Add($"{Owner.Name}:Click");
}

/// <summary>A button the way game code derives one, noting its press visuals.</summary>
internal sealed class ProbeButton : UiPressable
{
    public int Presses;
    public void Count() => Presses++;
    public void Add(int amount) => Presses += amount;
    protected override void OnPressBegan() => Recorder.Journal?.Add($"{Owner.Name}:Began");
    protected override void OnPressEnded(bool clicked) => Recorder.Journal?.Add($"{Owner.Name}:Ended({clicked})");
}
