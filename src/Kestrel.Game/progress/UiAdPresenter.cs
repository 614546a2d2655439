/*
 * Gives the player something to see and press while a StandInAdOverlay runs; the overlay keeps the
 * time and decides when it may close. Show builds the sheet if needed, binds the overlay to it and
 * fills it in, Refresh copies the countdown and button state across each frame, and Hide unbinds
 * it. The sheet is reused by switching it on and off, so one overlay is bound at a time. The
 * banner stands apart and shares no state with the sheet.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Core;
using Kestrel.Engine.Mathematics;
using Kestrel.Engine.Ui;

namespace SDKIntegration;

/// <summary>
/// Draws the advertisement stand-in with the interface toolkit: a full-screen dark sheet over everything
/// (which also takes every touch, so the game below gets none), the notice, the countdown and a close button;
/// and the banner, a thin strip along the bottom of the screen. Its objects are made once, on first use, and
/// kept across scene loads.
/// </summary>
public sealed class UiAdPresenter : IStandInAdPresenter
{
    /// <summary>
    /// One above the banner's order, so the sheet covers the banner too.
    /// </summary>
    public const int OverlaySortOrder = 1000;
    public const int BannerSortOrder = 999;
    public const float BannerHeight = 56f;

    private readonly EngineHost _host;
    private SceneObject? _sheet;
    private UiText? _title;
    private UiText? _countdown;
    private UiButton? _close;
    private UiImage? _closeImage;
    private StandInAdOverlay? _shown;
    /// <summary>
    /// The number now drawn. The overlay keeps SecondsLeft at zero or more, so -1 matches no real
    /// count and forces the next Refresh to write the text.
    /// </summary>
    private int _shownSeconds = -1;

    public UiAdPresenter(EngineHost host) => _host = host;

    /// <summary>The close button, for whoever needs to press it from code (tests, scripted runs).</summary>
    public UiButton? CloseButton => _close;

    /// <summary>The countdown as drawn: whole seconds left.</summary>
    public string CountdownText => _countdown?.Text ?? "";

    public void Show(StandInAdOverlay overlay)
    {
        EnsureSheet();
        _shown = overlay;
        _shownSeconds = -1;
        _title!.Text = overlay.Kind == StandInAdKind.Rewarded
            ? "Rewarded advertisement stand-in: wait for the end to earn the reward, close it now for nothing"
            : "Advertisement stand-in";
        // Filled in before the sheet is switched on, so it does not appear with the last overlay's
        // countdown or button state.
        Refresh(overlay);
        _sheet!.SetActive(true);
    }

    public void Refresh(StandInAdOverlay overlay)
    {
        // EnsureSheet makes the sheet, countdown and button together, so this one test covers the
        // forced accesses below.
        if (_sheet == null)
            return;
        // Rounds up: 4.2 seconds left reads 5, and 0 appears only once the countdown has run out.
        int seconds = (int)MathF.Ceiling(overlay.SecondsLeft);
        // The text changes once a second, so the string is only built then.
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            _countdown!.Text = seconds.ToString(CultureInfo.InvariantCulture);
        }
        _close!.Interactable = overlay.CanClose;
        _closeImage!.Color = overlay.CanClose ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.4f, 0.4f, 0.4f);
    }

    public void Hide(StandInAdOverlay overlay)
    {
        // With nothing bound, a later press of the button, even from code, does nothing.
        if (_shown == overlay)
            _shown = null;
        _sheet?.SetActive(false);
    }

    public void ShowBanner()
    {
        var canvasObject = _host.CreateObject("Advertisement stand-in banner");
        _host.KeepAcrossLoads(canvasObject);
        canvasObject.AddComponent<UiCanvas>().SortOrder = BannerSortOrder;
        // The anchors span the full width at the bottom edge with no height of their own, so
        // BannerHeight gives the whole height, and the pivot makes it grow upwards.
        var strip = Element("Strip", canvasObject.Transform, Vector2.Zero, new Vector2(1, 0), new Vector2(0, BannerHeight), new Vector2(0.5f, 0));
        strip.Owner.AddComponent<UiImage>().Color = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        var text = Element("Text", strip.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.5f, 0.5f)).Owner.AddComponent<UiText>();
        text.Text = "Banner advertisement stand-in";
        text.FontSize = 22f;
        text.Bold = false;
    }

    private void EnsureSheet()
    {
        if (_sheet != null)
            return;
        var canvasObject = _host.CreateObject("Advertisement stand-in");
        _host.KeepAcrossLoads(canvasObject);
        canvasObject.AddComponent<UiCanvas>().SortOrder = OverlaySortOrder;

        var sheet = Element("Sheet", canvasObject.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.5f, 0.5f));
        sheet.Owner.AddComponent<UiImage>().Color = new Color(0.05f, 0.05f, 0.08f, 0.96f);
        _sheet = sheet.Owner;

        var notice = Element("Notice", sheet.Transform, new Vector2(0.1f, 0.55f), new Vector2(0.9f, 0.75f), Vector2.Zero, new Vector2(0.5f, 0.5f)).Owner.AddComponent<UiText>();
        notice.Text = StandInAdOverlay.Notice;
        notice.FontSize = 30f;
        _title = Element("Title", sheet.Transform, new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.55f), Vector2.Zero, new Vector2(0.5f, 0.5f)).Owner.AddComponent<UiText>();
        _title.FontSize = 24f;
        _title.Bold = false;
        // Both anchors are the same point, so the size here is the full 120 by 80, not an addition
        // to a stretched area.
        _countdown = Element("Countdown", sheet.Transform, new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.2f), new Vector2(120, 80), new Vector2(0.5f, 0.5f)).Owner.AddComponent<UiText>();
        _countdown.FontSize = 56f;

        // Anchors and pivot all sit in the top right corner; the negative offset then brings the
        // button 24 units in from both edges.
        var close = Element("Close", sheet.Transform, Vector2.One, Vector2.One, new Vector2(72, 72), Vector2.One);
        close.AnchoredPosition = new Vector2(-24, -24);
        _closeImage = close.Owner.AddComponent<UiImage>();
        _close = close.Owner.AddComponent<UiButton>();
        _close.OnPress.Add(OnClosePressed);
        var cross = Element("Label", close.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0.5f, 0.5f)).Owner.AddComponent<UiText>();
        cross.Text = "X";
        cross.Color = new Color(0.1f, 0.1f, 0.1f);
        _sheet.SetActive(false);
    }

    /// <summary>
    /// Only asks the overlay, which refuses while CanClose is false. The sheet stays up until Hide
    /// is called.
    /// </summary>
    private void OnClosePressed() => _shown?.RequestClose();

    /// <summary>
    /// Anchors are fractions of the parent, and sizeDelta is added to the area they span, so a zero
    /// sizeDelta fills exactly that area.
    /// </summary>
    private UiRect Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot)
    {
        var rect = _host.CreateObject(name, parent).AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        return rect;
    }
}
